using System.Numerics;
using Tarvolt.Desktop;

namespace Tarvolt.Tests.Desktop;

public class ViewMathTests
{
    static Vector3 ToNdc(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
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
        var camPos = new Vector3(0.1f, 0.2f, -5f);
        int front = 0;
        for (int t = 0; t < cube.triangles.Length; t += 3)
        {
            if (cube.normals[cube.triangles[t]] != -Vector3.UnitZ) continue;
            var a = ToNdc(cube.vertices[cube.triangles[t]], camPos, Quaternion.Identity);
            var b = ToNdc(cube.vertices[cube.triangles[t + 1]], camPos, Quaternion.Identity);
            var c = ToNdc(cube.vertices[cube.triangles[t + 2]], camPos, Quaternion.Identity);
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(signedArea > 0, "GL's default front face is counter-clockwise");
            front++;
        }
        Assert.Equal(2, front);
    }
}
