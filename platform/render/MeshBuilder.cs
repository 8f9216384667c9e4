using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// Low-poly primitives, flat shaded: every face owns its vertices so lighting shows the facets.
/// All are centred on the origin. Faces wind counter-clockwise seen from outside in our
/// left-handed world, which means the plain cross product (b - a) x (c - a) of a front face points
/// inwards; <see cref="Builder"/> orders every face by its outward normal so no primitive gets it wrong.
/// </summary>
public static class MeshBuilder
{
    /// <summary>Axis-aligned box of the given size, uv 0..1 on every face.</summary>
    public static Mesh Cube(Vector3 size)
    {
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            var c = n * h;
            var r = right * h;
            var u = up * h;
            b.Quad(c - r - u, c + r - u, c + r + u, c - r + u, n);
        }
        return b.Build("Cube");
    }

    public static Mesh Cube(float size = 1f) => Cube(new Vector3(size));

    /// <summary>Cylinder along y, from -height/2 to +height/2, with both caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int slices = 12)
    {
        slices = Math.Max(3, slices);
        var b = new Builder(slices * 4 + slices * 6, slices * 12);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i < slices; i++)
        {
            var (p0, p1, mid) = Rim(radius, slices, i);
            var n = new Vector3(mid.X, 0, mid.Y);
            float u0 = i / (float)slices, u1 = (i + 1) / (float)slices;
            b.Quad(At(p0, y0), At(p1, y0), At(p1, y1), At(p0, y1), n,
                new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1));
            b.Triangle(new(0, y1, 0), At(p0, y1), At(p1, y1), Vector3.UnitY);
            b.Triangle(new(0, y0, 0), At(p0, y0), At(p1, y0), -Vector3.UnitY);
        }
        return b.Build("Cylinder");
    }

    /// <summary>Cone along y: base disc at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int slices = 12)
    {
        slices = Math.Max(3, slices);
        var b = new Builder(slices * 6, slices * 6);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var apex = new Vector3(0, y1, 0);
        for (int i = 0; i < slices; i++)
        {
            var (p0, p1, mid) = Rim(radius, slices, i);
            // The slant normal leans up by the cone's opening angle.
            var n = Vector3.Normalize(new Vector3(mid.X * height, radius, mid.Y * height));
            b.Triangle(At(p0, y0), At(p1, y0), apex, n);
            b.Triangle(new(0, y0, 0), At(p0, y0), At(p1, y0), -Vector3.UnitY);
        }
        return b.Build("Cone");
    }

    /// <summary>Latitude-longitude sphere; <paramref name="segments"/> around, half as many rings.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12)
    {
        segments = Math.Max(4, segments);
        int rings = Math.Max(2, segments / 2);
        var b = new Builder(segments * rings * 4, segments * rings * 6);
        for (int ring = 0; ring < rings; ring++)
        {
            float t0 = MathF.PI * ring / rings, t1 = MathF.PI * (ring + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                var v00 = OnSphere(radius, t0, a0);
                var v01 = OnSphere(radius, t0, a1);
                var v10 = OnSphere(radius, t1, a0);
                var v11 = OnSphere(radius, t1, a1);
                var n = Vector3.Normalize(OnSphere(1, (t0 + t1) * 0.5f, (a0 + a1) * 0.5f));
                float u0 = s / (float)segments, u1 = (s + 1) / (float)segments;
                float w0 = 1 - ring / (float)rings, w1 = 1 - (ring + 1) / (float)rings;
                if (ring == 0)
                    b.Triangle(v00, v10, v11, n, new(u0, w0), new(u0, w1), new(u1, w1));
                else if (ring == rings - 1)
                    b.Triangle(v00, v01, v10, n, new(u0, w0), new(u1, w0), new(u0, w1));
                else
                    b.Quad(v00, v01, v11, v10, n, new(u0, w0), new(u1, w0), new(u1, w1), new(u0, w1));
            }
        }
        return b.Build("Sphere");
    }

    /// <summary>Flat rectangle on the xz plane facing +y; uv runs 0..1 along +x and +z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        var b = new Builder(4, 6);
        float x = width * 0.5f, z = depth * 0.5f;
        b.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY,
            new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b.Build("Plane");
    }

    /// <summary>Rectangle on the xy plane facing -z, towards a camera that looks along +z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder(4, 6);
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0), -Vector3.UnitZ,
            new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b.Build("Quad");
    }

    /// <summary>
    /// Bakes parts into one mesh: positions and normals transformed, and each part's colour (white
    /// when null) written as vertex colour, so a whole car can be one draw.
    /// </summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 transform, Color? color)> parts, string name = "Merged")
    {
        var list = parts as IReadOnlyCollection<(Mesh mesh, Matrix4x4 transform, Color? color)> ?? parts.ToList();
        int vertexCount = 0, indexCount = 0;
        foreach (var p in list) { vertexCount += p.mesh.vertices.Length; indexCount += p.mesh.triangles.Length; }
        if (vertexCount > ushort.MaxValue + 1)
            throw new ArgumentException($"Merged mesh '{name}' would have {vertexCount} vertices; 16-bit indices allow 65536.");

        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var triangles = new ushort[indexCount];
        int vBase = 0, iBase = 0;
        foreach (var (mesh, transform, color) in list)
        {
            var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
            // A mirroring transform turns faces inside out unless their order flips too.
            bool mirrored = transform.GetDeterminant() < 0;
            var tint = color ?? Color.white;
            int n = mesh.vertices.Length;
            for (int i = 0; i < n; i++)
            {
                vertices[vBase + i] = Vector3.Transform(mesh.vertices[i], transform);
                var nrm = i < mesh.normals.Length ? Vector3.TransformNormal(mesh.normals[i], normalMatrix) : Vector3.UnitY;
                normals[vBase + i] = nrm.LengthSquared() > 0 ? Vector3.Normalize(nrm) : Vector3.UnitY;
                uv[vBase + i] = i < mesh.uv.Length ? mesh.uv[i] : default;
                var own = mesh.colors is { } c && i < c.Length ? c[i] : Color.white;
                colors[vBase + i] = own * tint;
            }
            var tris = mesh.triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                triangles[iBase + i] = (ushort)(tris[i] + vBase);
                triangles[iBase + i + 1] = (ushort)(tris[mirrored ? i + 2 : i + 1] + vBase);
                triangles[iBase + i + 2] = (ushort)(tris[mirrored ? i + 1 : i + 2] + vBase);
            }
            vBase += n;
            iBase += tris.Length;
        }
        return new Mesh { name = name, vertices = vertices, normals = normals, uv = uv, colors = colors, triangles = triangles };
    }

    static (Vector2 p0, Vector2 p1, Vector2 mid) Rim(float radius, int slices, int i)
    {
        float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices, am = (a0 + a1) * 0.5f;
        return (new Vector2(Trig.Cos(a0), Trig.Sin(a0)) * radius,
                new Vector2(Trig.Cos(a1), Trig.Sin(a1)) * radius,
                new Vector2(Trig.Cos(am), Trig.Sin(am)));
    }

    static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    static Vector3 OnSphere(float r, float theta, float phi) =>
        new(r * Trig.Sin(theta) * Trig.Cos(phi), r * Trig.Cos(theta), r * Trig.Sin(theta) * Trig.Sin(phi));

    /// <summary>Accumulates flat faces, winding each one by its outward normal.</summary>
    public sealed class Builder(int vertexCapacity = 64, int indexCapacity = 96)
    {
        readonly List<Vector3> vertices = new(vertexCapacity);
        readonly List<Vector3> normals = new(vertexCapacity);
        readonly List<Vector2> uv = new(vertexCapacity);
        readonly List<ushort> triangles = new(indexCapacity);

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
            Triangle(a, b, c, n, new(0, 0), new(1, 0), new(0.5f, 1));

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            int i = Add(a, n, ua); Add(b, n, ub); Add(c, n, uc);
            Wind(i, i + 1, i + 2, a, b, c, n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n) =>
            Quad(a, b, c, d, n, new(0, 0), new(1, 0), new(1, 1), new(0, 1));

        /// <summary>Corners in order around the rim (either direction).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int i = Add(a, n, ua); Add(b, n, ub); Add(c, n, uc); Add(d, n, ud);
            Wind(i, i + 1, i + 2, a, b, c, n);
            Wind(i, i + 2, i + 3, a, c, d, n);
        }

        /// <summary>A face whose normal points away from an interior point; texture coordinates from x and z.</summary>
        public void QuadAwayFrom(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + c + d) * 0.25f - inside) < 0) n = -n;
            TriangleAlong(a, b, c, n);
            TriangleAlong(a, c, d, n);
        }

        public void TriangleAwayFrom(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) n = -n;
            TriangleAlong(a, b, c, n);
        }

        void TriangleAlong(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            // Slivers left by flattening would only flicker.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) return;
            Triangle(a, b, c, n, new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z));
        }

        int Add(Vector3 p, Vector3 n, Vector2 t)
        {
            vertices.Add(p); normals.Add(n); uv.Add(t);
            return vertices.Count - 1;
        }

        void Wind(int i0, int i1, int i2, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            // Counter-clockwise from outside in a left-handed world: the raw cross product points in.
            bool inward = Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0;
            triangles.Add((ushort)i0);
            triangles.Add((ushort)(inward ? i1 : i2));
            triangles.Add((ushort)(inward ? i2 : i1));
        }

        public Mesh Build(string name) => new()
        {
            name = name,
            vertices = [.. vertices],
            normals = [.. normals],
            uv = [.. uv],
            triangles = [.. triangles],
        };
    }
}
