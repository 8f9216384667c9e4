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
        float half = MathF.Tan(fieldOfView * (MathF.PI / 360f)) * keepWidthBelowAspect / aspect;
        return MathF.Atan(half) * (360f / MathF.PI);
    }

    /// <summary>The enabled camera tagged "MainCamera" (the first one when several are).</summary>
    public static Camera? main
    {
        get
        {
            var list = Engine.Host.Registry<Camera>();
            Camera? best = null;
            foreach (var c in list)
                if (c.CompareTag("MainCamera") && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    /// <summary>
    /// The camera the frame is drawn through: of the enabled cameras, the one with the highest depth
    /// (the earliest enabled of equals). A camera switched on over the main one, like the garage's,
    /// takes the screen until it is switched off again.
    /// </summary>
    public static Camera? onScreen
    {
        get
        {
            var list = Engine.Host.Registry<Camera>();
            Camera? best = null;
            foreach (var c in list)
                if (best == null || c.depth > best.depth) best = c;
            return best;
        }
    }

    internal override void EngineEnable() => Engine.Host.Registry<Camera>().Add(this);
    internal override void EngineDisable() => Engine.Host.Registry<Camera>().Remove(this);
}

/// <summary>A directional light; it shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color color = new(1f, 0.96f, 0.88f, 1f);
    public float intensity = 1f;

    public Vector3 direction => transform.forward;

    internal override void EngineEnable() => Engine.Host.Registry<Light>().Add(this);
    internal override void EngineDisable() => Engine.Host.Registry<Light>().Remove(this);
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

public sealed partial class GameHost
{
    public readonly RenderSettings renderSettings = new();
}
