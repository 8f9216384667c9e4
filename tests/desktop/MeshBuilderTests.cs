/*
 * Checks the geometry MeshBuilder produces: winding, normals, sizes, and what Merge does to parts
 * that are moved, tinted or mirrored. Facing works out a triangle's outward direction from its
 * winding alone, and the tests compare that with the stored normals and with the direction away
 * from the shape's centre. Make maps the names in Primitives to small meshes, so one theory covers
 * both closed and flat shapes.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests.Desktop;

public class MeshBuilderTests
{
    public static TheoryData<string> Primitives => ["cube", "cylinder", "cone", "sphere", "plane", "quad"];

    /// <summary>
    /// The last arm takes any other name, so a name added to Primitives without an arm here would
    /// quietly test the quad again.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "cube" => MeshBuilder.Cube(new Vector3(2, 1, 3)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 10),
        "cone" => MeshBuilder.Cone(0.5f, 1f, 8),
        "sphere" => MeshBuilder.Sphere(1f, 10),
        "plane" => MeshBuilder.Plane(4, 6),
        _ => MeshBuilder.Quad(2, 1),
    };

    /// <summary>Geometric facing of a triangle in our left-handed world: the raw cross product points inwards.</summary>
    static Vector3 Facing(Mesh m, int t)
    {
        // For corners (0,0,0), (1,0,0), (0,1,0) the cross product is +z and the result -z. The
        // length is twice the triangle's area, which lets callers spot triangles with no area.
        var a = m.vertices[m.triangles[t]];
        var b = m.vertices[m.triangles[t + 1]];
        var c = m.vertices[m.triangles[t + 2]];
        return -Vector3.Cross(b - a, c - a);
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_face_winds_counter_clockwise_seen_from_outside_and_agrees_with_its_normals(string kind)
    {
        var m = Make(kind);
        // Normals and texture coordinates are looked up by vertex index, so the three arrays must
        // be equally long.
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0);
        var centre = m.bounds.center;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var facing = Facing(m, t);
            // A triangle with almost no area has no dependable direction, so it is left out of
            // both checks.
            if (facing.LengthSquared() < 1e-10f) continue;
            var n = m.normals[m.triangles[t]];
            Assert.True(Vector3.Dot(facing, n) > 0, $"{kind} triangle {t / 3} faces against its normal");
            var mid = (m.vertices[m.triangles[t]] + m.vertices[m.triangles[t + 1]] + m.vertices[m.triangles[t + 2]]) / 3f;
            // Closed primitives face away from their centre; flat ones face their stated side.
            if (kind is not ("plane" or "quad"))
                Assert.True(Vector3.Dot(facing, mid - centre) > 0, $"{kind} triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Flat_pieces_face_the_side_they_promise()
    {
        var plane = MeshBuilder.Plane(4, 6);
        Assert.All(plane.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(4, 0, 6), plane.bounds.size);
        var quad = MeshBuilder.Quad(2, 1);
        Assert.All(quad.normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(2f, 0.5f, -3f)]
    public void Merge_moves_parts_turns_normals_and_keeps_faces_outward_under_mirroring(float sx, float sy, float sz)
    {
        var cube = MeshBuilder.Cube(1f);
        // Row vectors apply the matrices from left to right: scale, quarter turn, then move. With
        // the move last, the cube's centre lands at (5, 0, 0) whatever the scale.
        var transform = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0);
        var tint = new Color(1, 0, 0);
        var merged = MeshBuilder.Merge([(cube, Matrix4x4.Identity, null), (cube, transform, tint)]);

        Assert.Equal(cube.vertices.Length * 2, merged.vertices.Length);
        Assert.Equal(cube.triangles.Length * 2, merged.triangles.Length);
        Assert.NotNull(merged.colors);
        // The first part passes a null tint and must come out white, since one tinted part gives
        // the whole merged mesh colours.
        Assert.Equal(Color.white, merged.colors![0]);
        Assert.Equal(tint, merged.colors[^1]);

        var second = new Vector3(5, 0, 0);
        // The second part's triangles follow the first's, so starting at the cube's own index
        // count visits only the transformed copy.
        for (int t = cube.triangles.Length; t < merged.triangles.Length; t += 3)
        {
            var a = merged.vertices[merged.triangles[t]];
            var mid = (a + merged.vertices[merged.triangles[t + 1]] + merged.vertices[merged.triangles[t + 2]]) / 3f;
            var n = merged.normals[merged.triangles[t]];
            Assert.Equal(1f, n.Length(), 3);
            Assert.True(Vector3.Dot(n, mid - second) > 0, "normal points into the part");
            Assert.True(Vector3.Dot(Facing(merged, t), mid - second) > 0, "face winds inwards");
        }
    }

    [Fact]
    public void Merge_refuses_more_vertices_than_16_bit_indices_reach()
    {
        var sphere = MeshBuilder.Sphere(1f, 64);
        // Integer division plus one always passes the limit: with 1000 vertices a part it gives 66
        // parts, or 66000 vertices.
        var parts = Enumerable.Repeat((sphere, Matrix4x4.Identity, (Color?)null), 65536 / sphere.vertices.Length + 1);
        Assert.Throws<ArgumentException>(() => MeshBuilder.Merge(parts));
    }
}
