using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// Angle and rotation arithmetic in the world's conventions: y up, +z forward, +x right; a positive
/// yaw turns forward towards right. Euler angles are degrees (pitch x, yaw y, roll z), applied roll,
/// then pitch, then yaw, and reported each in [0, 360).
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>b - a wrapped into (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Shortest-arc interpolation: a plus the wrapped difference times t clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector has zero length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return Trig.Acos(dot) * Rad2Deg;
    }

    /// <summary>Nearest whole number, halves to the even neighbour.</summary>
    public static float RoundHalfEven(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Angle wrapped into [0, 360).</summary>
    public static float WrapDegrees(float deg)
    {
        // Most angles are already in range, and the remainder is a slow library call.
        if (deg >= 0f && deg < 360f) return deg;
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        // -0.00001 % 360 + 360 rounds to 360 in float
        return r >= 360f ? 0f : r;
    }

    /// <summary>The turn by <paramref name="radians"/> about a unit axis, as Quaternion.CreateFromAxisAngle makes it, with our own sine and cosine.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        var (s, c) = Trig.SinCos(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    public static Quaternion Euler(float pitch, float yaw, float roll)
    {
        // Single-axis turns (a car's heading, a body's drift, a chassis's lean) are the common case.
        if (pitch == 0f && roll == 0f) return AxisAngle(Vector3.UnitY, yaw * Deg2Rad);
        if (pitch == 0f && yaw == 0f) return AxisAngle(Vector3.UnitZ, roll * Deg2Rad);
        if (yaw == 0f && roll == 0f) return AxisAngle(Vector3.UnitX, pitch * Deg2Rad);
        var qy = AxisAngle(Vector3.UnitY, yaw * Deg2Rad);
        var qx = AxisAngle(Vector3.UnitX, pitch * Deg2Rad);
        var qz = AxisAngle(Vector3.UnitZ, roll * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r12 = 2f * (y * z - w * x);
        float sinPitch = Math.Clamp(-r12, -1f, 1f);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = Trig.Asin(sinPitch);
            float r00 = 1f - 2f * (y * y + z * z);
            float r20 = 2f * (x * z - w * y);
            yaw = Trig.Atan2(-r20, r00);
            roll = 0f;
        }
        else
        {
            pitch = Trig.Asin(sinPitch);
            float r02 = 2f * (x * z + w * y);
            float r22 = 1f - 2f * (x * x + y * y);
            float r10 = 2f * (x * y + w * z);
            float r11 = 1f - 2f * (x * x + z * z);
            yaw = Trig.Atan2(r02, r22);
            roll = Trig.Atan2(r10, r11);
        }
        return new Vector3(WrapDegrees(pitch * Rad2Deg), WrapDegrees(yaw * Rad2Deg), WrapDegrees(roll * Rad2Deg));
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up hint: any right axis will do, keep it stable.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns of the rotation are (r, u, f); System.Numerics matrices are row-vector, so rows here.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
