using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Collects coloured primitive parts and bakes them into one mesh, so a whole car body or rock is a
/// single draw. Colours go into vertex colours; the material stays white.
/// </summary>
public sealed class LowPoly
{
    readonly List<(Mesh mesh, Matrix4x4 transform, Color? color)> parts = new();

    public LowPoly Add(Mesh mesh, Vector3 position, Color color, Vector3? euler = null, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One);
        if (euler is { } e) m *= Matrix4x4.CreateFromQuaternion(Mathx.Euler(e.X, e.Y, e.Z));
        m *= Matrix4x4.CreateTranslation(position);
        parts.Add((mesh, m, color));
        return this;
    }

    public LowPoly Box(Vector3 center, Vector3 size, Color color, Vector3? euler = null) =>
        Add(MeshBuilder.Cube(size), center, color, euler);

    /// <summary>A box whose top face is smaller and may slide forward: cabins, wedges, bumpers.</summary>
    public LowPoly Frustum(Vector3 center, Vector2 bottom, Vector2 top, float height, Color color, float topShiftZ = 0f, Vector3? euler = null) =>
        Add(Shapes.Frustum(bottom, top, height, topShiftZ), center, color, euler);

    /// <summary>A cylinder lying along x (wheels, exhausts, logs).</summary>
    public LowPoly CylinderX(Vector3 center, float radius, float length, Color color, int slices = 10) =>
        Add(MeshBuilder.Cylinder(radius, length, slices), center, color, new Vector3(0, 0, 90));

    public LowPoly Cylinder(Vector3 center, float radius, float height, Color color, int slices = 10, Vector3? euler = null) =>
        Add(MeshBuilder.Cylinder(radius, height, slices), center, color, euler);

    public LowPoly Cone(Vector3 center, float radius, float height, Color color, int slices = 8, Vector3? euler = null) =>
        Add(MeshBuilder.Cone(radius, height, slices), center, color, euler);

    public LowPoly Sphere(Vector3 center, float radius, Color color, int segments = 8, Vector3? scale = null) =>
        Add(MeshBuilder.Sphere(radius, segments), center, color, null, scale);

    public Mesh Build(string name) => MeshBuilder.Merge(parts, name);
}

/// <summary>Shapes the engine's primitives lack, flat shaded the same way.</summary>
public static class Shapes
{
    /// <summary>Eight-corner hull: a bottom rectangle at -height/2 and a top one at +height/2.</summary>
    public static Mesh Frustum(Vector2 bottom, Vector2 top, float height, float topShiftZ = 0f)
    {
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var b = bottom * 0.5f;
        var t = top * 0.5f;
        Vector3[] c =
        [
            new(-b.X, y0, -b.Y), new(b.X, y0, -b.Y), new(b.X, y0, b.Y), new(-b.X, y0, b.Y),
            new(-t.X, y1, -t.Y + topShiftZ), new(t.X, y1, -t.Y + topShiftZ), new(t.X, y1, t.Y + topShiftZ), new(-t.X, y1, t.Y + topShiftZ),
        ];
        int[][] faces = [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]];
        var f = new MeshBuilder.Builder();
        var centre = Vector3.Zero;
        foreach (var p in c) centre += p / 8f;
        foreach (var q in faces) f.QuadAwayFrom(c[q[0]], c[q[1]], c[q[2]], c[q[3]], centre);
        return f.Build("Frustum");
    }

    /// <summary>
    /// Moves every vertex by a function of its position and re-derives flat normals per triangle.
    /// Vertices shared between faces move alike because the offset depends only on where they are.
    /// </summary>
    public static Mesh Deform(Mesh source, Func<Vector3, Vector3> move, string name)
    {
        var f = new MeshBuilder.Builder();
        var centre = source.bounds.center;
        var tris = source.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = move(source.vertices[tris[i]]);
            var b = move(source.vertices[tris[i + 1]]);
            var c = move(source.vertices[tris[i + 2]]);
            f.TriangleAwayFrom(a, b, c, centre);
        }
        return f.Build(name);
    }

    /// <summary>A rugged rock: a coarse sphere pushed in and out by hashed noise, flattened at the base.</summary>
    public static Mesh Rock(float radius, int seed, float roughness = 0.28f, Vector3? stretch = null)
    {
        var s = stretch ?? new Vector3(1f, 0.75f, 1f);
        return Deform(MeshBuilder.Sphere(radius, 7), p =>
        {
            var n = p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitY;
            float k = 1f + roughness * (Noise.Hash3(MathF.Round(n.X * 8), MathF.Round(n.Y * 8), MathF.Round(n.Z * 8), seed) * 2f - 1f);
            var q = p * k * s;
            if (q.Y < -radius * 0.25f) q.Y = -radius * 0.25f;
            return q;
        }, "Rock");
    }
}

/// <summary>Deterministic hashed value noise, periodic where asked, for textures and shapes.</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    public static float Hash3(float x, float y, float z, int seed) =>
        Hash((int)x * 73856093 ^ (int)z * 19349663, (int)y, seed);

    /// <summary>Smooth value noise on a lattice that repeats every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float v00 = Hash(Wrap(x0, period), Wrap(y0, period), seed);
        float v10 = Hash(Wrap(x0 + 1, period), Wrap(y0, period), seed);
        float v01 = Hash(Wrap(x0, period), Wrap(y0 + 1, period), seed);
        float v11 = Hash(Wrap(x0 + 1, period), Wrap(y0 + 1, period), seed);
        return (v00 + (v10 - v00) * fx) + ((v01 + (v11 - v01) * fx) - (v00 + (v10 - v00) * fx)) * fy;
    }

    /// <summary>Fractal noise in 0..1 that tiles over the unit square (u, v in 0..1).</summary>
    public static float Tiled(float u, float v, int basePeriod, int octaves, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u * period, v * period, period, seed + o * 131) * amp;
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }

    static int Wrap(int i, int p) => ((i % p) + p) % p;
}
