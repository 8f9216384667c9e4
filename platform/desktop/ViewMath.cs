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
