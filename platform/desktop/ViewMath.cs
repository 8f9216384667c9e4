using System.Numerics;

namespace Tarvolt.Desktop;

/// <summary>
/// Camera matrices for our left-handed world (x right, y up, z forward). OpenGL's clip space does not
/// care about handedness, only raylib's helpers assume a right-handed world, so we build the view and
/// projection ourselves: view space keeps +x right and +z forward, and the projection puts +z into
/// the screen. Nothing is mirrored, so counter-clockwise faces seen from outside stay counter-clockwise
/// on screen and GL's default back-face culling applies unchanged.
/// Matrices here are System.Numerics (row vectors); <see cref="ToRaylib"/> converts for raylib calls
/// that take a matrix by value.
/// </summary>
public static class ViewMath
{
    /// <summary>World-to-view matrix of a camera at <paramref name="position"/> looking along its local +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }

    /// <summary>Perspective projection from left-handed view space to GL clip space (depth -1..1).</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * (MathF.PI / 360f));
        aspect = aspect > 0 ? aspect : 1f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>raylib's Matrix is the transpose of System.Numerics' layout when passed by value.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}

/// <summary>
/// The six planes of a camera's view, taken from its world-to-clip matrix (row vectors), each facing
/// inwards with a unit normal, so a sphere is tested with six dot products.
/// </summary>
public readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 worldToClip)
    {
        var m = worldToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Unit(w + x); right = Unit(w - x);
        bottom = Unit(w + y); top = Unit(w - y);
        near = Unit(w + z); far = Unit(w - z);
    }

    static Vector4 Unit(Vector4 p)
    {
        float n = new Vector3(p.X, p.Y, p.Z).Length();
        return n > 0f ? p / n : p;
    }

    /// <summary>True unless the sphere lies wholly outside one of the planes.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var c = new Vector4(center, 1f);
        return Vector4.Dot(left, c) >= -radius && Vector4.Dot(right, c) >= -radius
            && Vector4.Dot(bottom, c) >= -radius && Vector4.Dot(top, c) >= -radius
            && Vector4.Dot(near, c) >= -radius && Vector4.Dot(far, c) >= -radius;
    }

    /// <summary>A sphere round a mesh's local bounds, carried into the world by <paramref name="world"/> (its largest axis scale).</summary>
    public static (Vector3 center, float radius) WorldSphere(in Matrix4x4 world, Vector3 localCenter, float localRadius)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return (Vector3.Transform(localCenter, world), localRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }
}
