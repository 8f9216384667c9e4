/*
 * Checks the camera mathematics: which way the world appears on screen, the depth range, face
 * winding, and the culling of spheres. ToNdc carries a world point through view and projection,
 * and the first three tests judge the result by sign, depth or signed area. The culling tests use
 * Frustum instead, built from the same two matrices, and also check that the sphere given for a
 * transformed mesh encloses its vertices.
 */
using System.Numerics;
using Tarvolt.Desktop;

namespace Tarvolt.Tests.Desktop;

public class ViewMathTests
{
    static Vector3 ToNdc(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        // With row vectors the view comes first and the projection second. Dividing by W
        // afterwards brings visible points into -1 to 1.
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMath.View(camPos, camRot) * ViewMath.Perspective(60, 16f / 9f, 0.5f, 100f));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    // A camera behind the car looking along +z: +x is on the right, +y up.
    [InlineData(0f, 2f, 0f, 10f, 1, 0)]
    [InlineData(0f, -2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 2f, 10f, 0, 1)]
    // Turned by positive yaw (towards the right), the camera sees +x straight ahead and +z on its left.
    [InlineData(90f, 10f, 0f, 2f, -1, 0)]
    [InlineData(90f, 10f, 0f, -2f, 1, 0)]
    public void Our_world_is_not_mirrored_on_screen(float yawDegrees, float x, float y, float z, int expectRight, int expectUp)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var ndc = ToNdc(new Vector3(x, y, z), Vector3.Zero, rot);
        // A point straight ahead may come out a hair off zero after the turn, and Sign would then
        // give 1 or -1. Rounding to four places first makes it 0.
        Assert.Equal(expectRight, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(expectUp, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_gl_depth()
    {
        Assert.Equal(-1f, ToNdc(new Vector3(0, 0, 0.5f), Vector3.Zero, Quaternion.Identity).Z, 4);
        Assert.Equal(1f, ToNdc(new Vector3(0, 0, 100f), Vector3.Zero, Quaternion.Identity).Z, 4);
    }

    [Fact]
    public void Counter_clockwise_faces_seen_from_outside_stay_counter_clockwise_on_screen()
    {
        // The -z face of a cube in front of the camera, as MeshBuilder winds it.
        var cube = Tarvolt.Platform.MeshBuilder.Cube(1f);
        // The camera sits slightly off the axis, so the face is seen at a small angle and not dead
        // centre.
        var camPos = new Vector3(0.1f, 0.2f, -5f);
        int front = 0;
        for (int t = 0; t < cube.triangles.Length; t += 3)
        {
            if (cube.normals[cube.triangles[t]] != -Vector3.UnitZ) continue;
            var a = ToNdc(cube.vertices[cube.triangles[t]], camPos, Quaternion.Identity);
            var b = ToNdc(cube.vertices[cube.triangles[t + 1]], camPos, Quaternion.Identity);
            var c = ToNdc(cube.vertices[cube.triangles[t + 2]], camPos, Quaternion.Identity);
            // Twice the triangle's area, positive when its corners run counter-clockwise with y
            // up: (0,0), (1,0), (0,1) gives 1.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(signedArea > 0, "GL's default front face is counter-clockwise");
            front++;
        }
        // A square face is two triangles. Without this count the test would pass even if no
        // triangle had matched the normal.
        Assert.Equal(2, front);
    }

    static readonly Frustum Ahead = new(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 16f / 9f, 0.5f, 100f));

    [Theory]
    // A camera at the origin looking along +z; at z = 10 the view reaches 10.26 to each side and 5.77 up and down.
    [InlineData(0f, 0f, 10f, 0.1f, true)]
    [InlineData(0f, 0f, -5f, 1f, false)]
    [InlineData(0f, 0f, -0.3f, 1f, true)]
    [InlineData(0f, 0f, 112f, 10f, false)]
    [InlineData(0f, 0f, 105f, 10f, true)]
    [InlineData(12f, 0f, 10f, 0.5f, false)]
    [InlineData(12f, 0f, 10f, 2f, true)]
    [InlineData(-12f, 0f, 10f, 0.5f, false)]
    [InlineData(0f, 7f, 10f, 0.5f, false)]
    [InlineData(0f, 7f, 10f, 1.5f, true)]
    [InlineData(0f, -7f, 10f, 0.5f, false)]
    public void A_sphere_is_culled_only_when_wholly_outside_the_view(float x, float y, float z, float radius, bool seen)
    {
        // The radius counts at right angles to a plane. The point x = 12, z = 10 is 1.74 past the
        // edge sideways but about 1.21 from the slanted side plane, so radius 0.5 is outside and
        // radius 2 reaches in.
        Assert.Equal(seen, Ahead.Sees(new Vector3(x, y, z), radius));
    }

    /// <summary>
    /// The cases run from no change through uneven scale with a move, then with a turn as well, to
    /// a mirrored and turned world.
    /// </summary>
    public static TheoryData<Matrix4x4> Worlds => new()
    {
        Matrix4x4.Identity,
        Matrix4x4.CreateScale(2f, 3f, 0.5f) * Matrix4x4.CreateTranslation(5f, -1f, 2f),
        Matrix4x4.CreateScale(0.3f, 1f, 4f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.9f) * Matrix4x4.CreateTranslation(-3f, 8f, 1f),
        Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationX(1.2f),
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void The_world_sphere_of_a_mesh_holds_every_vertex_it_is_drawn_with(Matrix4x4 world)
    {
        var mesh = Tarvolt.Platform.MeshBuilder.Cylinder(0.4f, 2.5f, 9);
        // Off its own origin, so the sphere's centre has to be carried too.
        for (int i = 0; i < mesh.vertices.Length; i++) mesh.vertices[i] += new Vector3(1.5f, 0f, -0.5f);
        // Read after the vertices have moved, so that the box describes the shifted mesh.
        var b = mesh.bounds;
        var (center, radius) = Frustum.WorldSphere(world, b.center, b.extents.Length());
        // Each vertex goes through the same world matrix and must lie within the radius; the small
        // allowance absorbs float rounding for corners right on the sphere.
        foreach (var v in mesh.vertices)
            Assert.InRange(Vector3.Distance(Vector3.Transform(v, world), center), 0f, radius + 1e-4f);
    }
}
