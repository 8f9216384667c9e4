using System.Numerics;

namespace Tarvolt.Platform;

internal enum ShapeKind : byte { Sphere, Box }

/// <summary>A collider's shape in world space at one moment: a sphere or an oriented box, with its bounds.</summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    public float radius;
    public Vector3 ax, ay, az;
    public Vector3 half;
    public Vector3 min, max;

    public static WorldShape Sphere(Vector3 c, float r)
    {
        var e = new Vector3(r);
        return new WorldShape { kind = ShapeKind.Sphere, center = c, radius = r, min = c - e, max = c + e };
    }

    public static WorldShape Box(in Matrix4x4 m, Vector3 localCenter, Vector3 size)
    {
        var s = new WorldShape { kind = ShapeKind.Box, center = Vector3.Transform(localCenter, m) };
        var h = Vector3.Abs(size) * 0.5f;
        s.ax = Axis(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX, ref h.X);
        s.ay = Axis(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY, ref h.Y);
        s.az = Axis(new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ, ref h.Z);
        s.half = h;
        var e = Vector3.Abs(s.ax) * h.X + Vector3.Abs(s.ay) * h.Y + Vector3.Abs(s.az) * h.Z;
        s.min = s.center - e;
        s.max = s.center + e;
        return s;
    }

    // A scaled matrix row becomes a unit axis, its length folded into the half extent.
    static Vector3 Axis(Vector3 row, Vector3 fallback, ref float half)
    {
        float len = row.Length();
        if (len < 1e-12f) { half = 0f; return fallback; }
        half *= len;
        return row / len;
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - center;
        return new Vector3(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));
    }

    public readonly Vector3 ToWorldDir(Vector3 v) => ax * v.X + ay * v.Y + az * v.Z;

    public readonly bool BoundsOverlap(in WorldShape o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
}

/// <summary>Narrow-phase tests. Normals point from b towards a: the way to push a out of b.</summary>
internal static class Narrow
{
    /// <summary>True when the shapes overlap by more than -skin; depth is the penetration along normal.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, float skin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.kind == ShapeKind.Sphere)
        {
            if (b.kind == ShapeKind.Sphere) return SphereSphere(a, b, skin, out normal, out depth, out point);
            return SphereBox(a, b, skin, out normal, out depth, out point);
        }
        if (b.kind == ShapeKind.Sphere)
        {
            bool hit = SphereBox(b, a, skin, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, skin, out normal, out depth, out point);
    }

    /// <summary>True when the shapes overlap (touching does not count): the test a trigger needs, without the contact's normal and depth.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Box && Upright(a) && Upright(b)) return UprightBoxes(a, b);
        return Overlap(a, b, 0f, out _, out _, out _);
    }

    // Within rounding of world up: the turned boxes of cars and props on flat ground.
    static bool Upright(in WorldShape s) => s.ay.Y > 0.999999f;

    /// <summary>
    /// Two boxes standing upright overlap when their heights overlap and no face axis of either
    /// separates them across the ground: the other axes of the general test are those same axes again.
    /// </summary>
    static bool UprightBoxes(in WorldShape a, in WorldShape b)
    {
        var t = a.center - b.center;
        if (!(a.half.Y + b.half.Y - MathF.Abs(t.Y) > 0f)) return false;
        return OverlapOn(a, b, t, a.ax) && OverlapOn(a, b, t, a.az) && OverlapOn(a, b, t, b.ax) && OverlapOn(a, b, t, b.az);
    }

    static bool OverlapOn(in WorldShape a, in WorldShape b, Vector3 t, Vector3 l)
    {
        float ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, l)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, l));
        float rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, l)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, l));
        return ra + rb - MathF.Abs(Vector3.Dot(t, l)) > 0f;
    }

    static bool SphereSphere(in WorldShape a, in WorldShape b, float skin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = a.center - b.center;
        float dist = d.Length();
        depth = a.radius + b.radius - dist;
        normal = dist > 1e-9f ? d / dist : Vector3.UnitY;
        point = b.center + normal * b.radius;
        return depth > -skin;
    }

    static bool SphereBox(in WorldShape s, in WorldShape box, float skin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var p = box.ToLocal(s.center);
        var h = box.half;
        var q = Vector3.Clamp(p, -h, h);
        var diff = p - q;
        float d2 = diff.LengthSquared();
        if (d2 > 0f)
        {
            float dist = MathF.Sqrt(d2);
            depth = s.radius - dist;
            normal = box.ToWorldDir(diff / dist);
        }
        else
        {
            // Centre inside the box: leave through the nearest face.
            float dx = h.X - MathF.Abs(p.X), dy = h.Y - MathF.Abs(p.Y), dz = h.Z - MathF.Abs(p.Z);
            Vector3 n;
            float inside;
            if (dx <= dy && dx <= dz) { n = new Vector3(p.X < 0 ? -1 : 1, 0, 0); inside = dx; }
            else if (dy <= dz) { n = new Vector3(0, p.Y < 0 ? -1 : 1, 0); inside = dy; }
            else { n = new Vector3(0, 0, p.Z < 0 ? -1 : 1); inside = dz; }
            depth = s.radius + inside;
            normal = box.ToWorldDir(n);
        }
        point = box.center + box.ToWorldDir(q);
        return depth > -skin;
    }

    static bool BoxBox(in WorldShape a, in WorldShape b, float skin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var t = a.center - b.center;
        normal = Vector3.UnitY;
        depth = float.MaxValue;
        point = (a.center + b.center) * 0.5f;
        Span<Vector3> axesA = [a.ax, a.ay, a.az];
        Span<Vector3> axesB = [b.ax, b.ay, b.az];
        for (int i = 0; i < 3; i++)
        {
            if (!TryAxis(a, b, t, axesA[i], skin, 1f, ref normal, ref depth)) return false;
            if (!TryAxis(a, b, t, axesB[i], skin, 1f, ref normal, ref depth)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(axesA[i], axesB[j]);
                float len = l.Length();
                // Parallel edges give no axis of their own; the face axes already cover them.
                if (len < 1e-5f) continue;
                // Edge axes must win clearly, or resting boxes flicker between face and edge normals.
                if (!TryAxis(a, b, t, l / len, skin, 1.05f, ref normal, ref depth)) return false;
            }
        }
        var pl = b.ToLocal(a.center);
        point = b.center + b.ToWorldDir(Vector3.Clamp(pl, -b.half, b.half));
        return true;
    }

    static bool TryAxis(in WorldShape a, in WorldShape b, Vector3 t, Vector3 l, float skin, float bias, ref Vector3 normal, ref float depth)
    {
        float ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, l)) + a.half.Y * MathF.Abs(Vector3.Dot(a.ay, l)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, l));
        float rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, l)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, l)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, l));
        float dist = Vector3.Dot(t, l);
        float overlap = ra + rb - MathF.Abs(dist);
        if (overlap <= -skin) return false;
        if (overlap * bias < depth)
        {
            depth = overlap;
            normal = dist >= 0f ? l : -l;
        }
        return true;
    }

    /// <summary>Ray against a shape; a ray that starts inside the shape does not hit it.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        return s.kind == ShapeKind.Sphere ? RaySphere(s, o, d, maxT, out t, out normal) : RayBox(s, o, d, maxT, out t, out normal);
    }

    static bool RaySphere(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - s.center;
        float b = Vector3.Dot(m, d);
        float c = m.LengthSquared() - s.radius * s.radius;
        if (c < 0f || (c >= 0f && b > 0f)) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxT) return false;
        var n = o + d * t - s.center;
        float len = n.Length();
        normal = len > 1e-9f ? n / len : -d;
        return true;
    }

    static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var p = o - s.center;
        float lx = Vector3.Dot(p, s.ax), ly = Vector3.Dot(p, s.ay), lz = Vector3.Dot(p, s.az);
        var h = s.half;
        if (MathF.Abs(lx) < h.X && MathF.Abs(ly) < h.Y && MathF.Abs(lz) < h.Z) return false;
        float tmin = 0f, tmax = maxT, sign = 0f;
        int axis = -1;
        // The three slabs written out: a crowd's feelers test thousands of boxes a frame.
        if (!Slab(lx, Vector3.Dot(d, s.ax), h.X, 0, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(ly, Vector3.Dot(d, s.ay), h.Y, 1, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lz, Vector3.Dot(d, s.az), h.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (axis < 0)
        {
            // Starting on the surface: the face it lies on is the one with the largest relative offset.
            float rx = h.X > 0f ? MathF.Abs(lx) / h.X : 0f, ry = h.Y > 0f ? MathF.Abs(ly) / h.Y : 0f, rz = h.Z > 0f ? MathF.Abs(lz) / h.Z : 0f;
            if (rx >= ry && rx >= rz) { axis = 0; sign = lx < 0f ? -1f : 1f; }
            else if (ry >= rz) { axis = 1; sign = ly < 0f ? -1f : 1f; }
            else { axis = 2; sign = lz < 0f ? -1f : 1f; }
        }
        t = tmin;
        normal = (axis == 0 ? s.ax : axis == 1 ? s.ay : s.az) * sign;
        return true;
    }

    static bool Slab(float o, float d, float h, int axis, ref float tmin, ref float tmax, ref int entered, ref float sign)
    {
        if (MathF.Abs(d) < 1e-12f) return !(o < -h || o > h);
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 >= tmin)
        {
            tmin = t1;
            entered = axis;
            sign = d > 0f ? -1f : 1f;
        }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>Sphere query against a shape, touching included.</summary>
    public static bool SphereTouches(in WorldShape s, Vector3 c, float r)
    {
        if (s.kind == ShapeKind.Sphere)
        {
            float rr = s.radius + r;
            return Vector3.DistanceSquared(s.center, c) <= rr * rr;
        }
        var p = s.ToLocal(c);
        var q = Vector3.Clamp(p, -s.half, s.half);
        return Vector3.DistanceSquared(p, q) <= r * r;
    }
}
