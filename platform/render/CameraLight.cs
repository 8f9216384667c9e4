using System.Numerics;

namespace Tarvolt.Platform;

public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 400f;
    public Color backgroundColor = new(0.55f, 0.72f, 0.9f, 1f);
    public int depth;
    /// <summary>
    /// Below this aspect (width over height) the view widens its vertical angle so it keeps the width it
    /// has at this aspect, as screen canvases keep their width; a 3D stage framed for the canvas then
    /// stays lined up with it. 0 keeps the vertical angle at every shape.
    /// </summary>
    public float keepWidthBelowAspect;

    /// <summary>The vertical field of view, in degrees, for a screen of that aspect.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (keepWidthBelowAspect <= 0f || aspect <= 0f || aspect >= keepWidthBelowAspect) return fieldOfView;
        float half = Trig.Tan(fieldOfView * (MathF.PI / 360f)) * keepWidthBelowAspect / aspect;
        return Trig.Atan(half) * (360f / MathF.PI);
    }

    /// <summary>The current host's main camera; see <see cref="GameHost.mainCamera"/>.</summary>
    public static Camera? main => Engine.Host.mainCamera;

    /// <summary>The camera the current host's frame is drawn through; see <see cref="GameHost.cameraOnScreen"/>.</summary>
    public static Camera? onScreen => Engine.Host.cameraOnScreen;

    internal override void EngineEnable(GameHost host) => host.Registry<Camera>().Add(this);
    internal override void EngineDisable(GameHost host) => host.Registry<Camera>().Remove(this);
}

/// <summary>A directional light; it shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color color = new(1f, 0.96f, 0.88f, 1f);
    public float intensity = 1f;

    public Vector3 direction => transform.forward;

    internal override void EngineEnable(GameHost host) => host.Registry<Light>().Add(this);
    internal override void EngineDisable(GameHost host) => host.Registry<Light>().Remove(this);
}

/// <summary>Ambient light and fog of the running scene.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.42f, 0.45f, 0.52f, 1f);
    public bool fog = true;
    public Color fogColor = new(0.62f, 0.74f, 0.88f, 1f);
    public float fogStart = 40f;
    public float fogEnd = 110f;

    public void Reset()
    {
        var d = new RenderSettings();
        ambientLight = d.ambientLight; fog = d.fog; fogColor = d.fogColor; fogStart = d.fogStart; fogEnd = d.fogEnd;
    }
}
