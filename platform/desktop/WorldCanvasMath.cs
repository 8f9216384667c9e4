using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

/// <summary>
/// Where a world canvas's plane lies: a canvas point (x, y) in canvas units sits at
/// origin + x * axisX + y * axisY. The axes carry the canvas object's scale.
/// </summary>
public readonly record struct CanvasPlane(Vector3 origin, Vector3 axisX, Vector3 axisY)
{
    public Vector3 At(float x, float y) => origin + axisX * x + axisY * y;
    public Vector3 At(Vector2 p) => At(p.X, p.Y);
}

/// <summary>The geometry of world canvases, kept apart from raylib so it can be checked without a window.</summary>
public static class WorldCanvasMath
{
    /// <summary>
    /// The canvas's matrix turned to lie in the camera's image plane. Aiming it at the camera's
    /// position instead would tilt bars towards the screen's edges, where they look like planks.
    /// </summary>
    public static Matrix4x4 Facing(Transform t, Quaternion cameraRotation) =>
        Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(t.position);

    /// <summary>
    /// The canvas plane as a camera at <paramref name="cameraPosition"/> should see it. Seen from the
    /// side its forward points to (the way a bar aimed at the camera with LookAt is seen), the plane is
    /// flipped left to right, so the canvas reads left-to-right from either side.
    /// </summary>
    public static CanvasPlane PlaneFor(in Matrix4x4 canvasToWorld, Vector3 cameraPosition)
    {
        var origin = canvasToWorld.Translation;
        var ax = new Vector3(canvasToWorld.M11, canvasToWorld.M12, canvasToWorld.M13);
        var ay = new Vector3(canvasToWorld.M21, canvasToWorld.M22, canvasToWorld.M23);
        var az = new Vector3(canvasToWorld.M31, canvasToWorld.M32, canvasToWorld.M33);
        if (Vector3.Dot(cameraPosition - origin, az) > 0f) ax = -ax;
        return new CanvasPlane(origin, ax, ay);
    }

    /// <summary>
    /// The part of an image's rectangle (canvas units) its fill shows, and the matching part of its
    /// 0..1 texture rectangle (u right, v down). Radial fills keep the whole rectangle.
    /// </summary>
    public static (Vector2 min, Vector2 max, Vector4 uv) Filled(Image image, Vector2 min, Vector2 max)
    {
        var uv = new Vector4(0, 0, 1, 1);
        if (image.type != ImageType.Filled || image.fillAmount >= 1f) return (min, max, uv);
        float f = image.fillAmount;
        if (image.fillMethod == FillMethod.Horizontal)
        {
            float w = (max.X - min.X) * f;
            if (image.fillOrigin == 1) { min.X = max.X - w; uv.X = 1f - f; }
            else { max.X = min.X + w; uv.Z = f; }
        }
        else if (image.fillMethod == FillMethod.Vertical)
        {
            float h = (max.Y - min.Y) * f;
            // Texture v grows downwards while canvas y grows upwards.
            if (image.fillOrigin == 1) { min.Y = max.Y - h; uv.W = f; }
            else { max.Y = min.Y + h; uv.Y = 1f - f; }
        }
        return (min, max, uv);
    }
}
