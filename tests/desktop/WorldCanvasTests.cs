/*
 * Checks the geometry of health bars that hang in the world: their size, the part a fill covers
 * and the way they face. The tests build a car with a bar above it through HealthBar and hand its
 * transforms or its fill image to WorldCanvasMath. Where a camera matters, PlaneFor gives a plane
 * whose At turns canvas coordinates into world points, and those points or the plane's axes are
 * measured against the camera's right and up.
 */
using System.Numerics;
using Tarvolt.Desktop;
using Tarvolt.Platform;

namespace Tarvolt.Tests.Desktop;

public sealed class WorldCanvasTests
{
    /// <summary>
    /// The numbers here fix what the tests expect: a 120 by 16 canvas at scale 0.01 is 1.2 by 0.16
    /// in the world, and a fill of 0.25 covers 30 canvas units, or 0.3. Changing one means changing
    /// the assertions too.
    /// </summary>
    static (SceneObject bar, Image fill) HealthBar(Scene scene, Vector3 carPosition)
    {
        var car = new SceneObject("car", scene);
        car.transform.position = carPosition;
        var bar = new SceneObject("HealthBar", car.transform);
        bar.transform.localPosition = new Vector3(0, 2, 0);
        bar.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = bar.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldSize = new Vector2(120, 16);
        var full = new SceneObject("Full", bar.transform).AddComponent<Image>();
        full.size = new Vector2(120, 16);
        full.type = ImageType.Filled;
        full.fillAmount = 0.25f;
        return (bar, full);
    }

    [Theory]
    [InlineData(true, 0f, 4f, -10f)]
    [InlineData(false, 0f, 4f, -10f)]
    [InlineData(true, 12f, 9f, 7f)]
    [InlineData(false, -6f, 1f, 15f)]
    public void A_bar_is_its_canvas_size_times_the_scale_and_fills_from_the_left_seen_from_the_camera(
        bool aimedAtCamera, float cx, float cy, float cz)
    {
        using var host = TestHost.Make();
        var (bar, fill) = HealthBar(host.scenes.activeScene, new Vector3(3, 0, 5));
        var camPos = new Vector3(cx, cy, cz);
        var cam = new SceneObject("cam", host.scenes.activeScene);
        cam.transform.position = camPos;
        // The camera must look at the bar before its right and up are read below, since those
        // stand for screen right and up.
        cam.transform.LookAt(bar.transform.position, Vector3.UnitY);
        // Aimed with LookAt its forward points at the camera; otherwise it looks the camera's way.
        var target = aimedAtCamera ? camPos : bar.transform.position + cam.transform.forward;
        bar.transform.LookAt(target, Vector3.UnitY);

        // The bar's forward points towards the camera in some cases and away in others, so
        // PlaneFor also gets the camera position; the assertions on side and size are the same for
        // both.
        var plane = WorldCanvasMath.PlaneFor(bar.transform.localToWorldMatrix, camPos);
        var r = fill.GetRect(1280, 720);
        Assert.Equal(1.2f, Vector3.Distance(plane.At(r.min.X, r.min.Y), plane.At(r.max.X, r.min.Y)), 1e-4f);
        Assert.Equal(0.16f, Vector3.Distance(plane.At(r.min.X, r.min.Y), plane.At(r.min.X, r.max.Y)), 1e-4f);

        var right = cam.transform.right;
        var up = cam.transform.up;
        var (min, max, uv) = WorldCanvasMath.Filled(fill, r.min, r.max);
        // A dot product with the camera's right orders points from left to right on screen, so the
        // fill must start leftmost and stop short of the bar's end.
        float left = Vector3.Dot(plane.At(min.X, min.Y), right), filledEnd = Vector3.Dot(plane.At(max.X, min.Y), right);
        float barEnd = Vector3.Dot(plane.At(r.max.X, r.min.Y), right);
        Assert.True(left < filledEnd && filledEnd < barEnd, $"fill runs {left} -> {filledEnd}, bar ends at {barEnd}");
        Assert.Equal(0.3f, Vector3.Distance(plane.At(min.X, min.Y), plane.At(max.X, min.Y)), 1e-4f);
        Assert.True(Vector3.Dot(plane.At(min.X, max.Y) - plane.At(min.X, min.Y), up) > 0f, "bar upside down");
        // The texture is cut with the shape: a quarter fill shows the first quarter of its width
        // at full height, not a squeezed whole.
        Assert.Equal(new Vector4(0, 0, 0.25f, 1), uv);
    }

    /// <summary>
    /// With a fill of 0.25, a horizontal cut keeps 120 * 0.25 = 30 units and a vertical one 16 *
    /// 0.25 = 4. Origin 1 keeps them at the far end, so 90 to 120 or 12 to 16. A radial fill leaves
    /// the rectangle whole.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 1, 90f, 120f, 0f, 16f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 120f, 0f, 4f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 120f, 12f, 16f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 120f, 0f, 16f)]
    public void Other_fills_cut_the_side_they_start_from(FillMethod method, int origin, float x0, float x1, float y0, float y1)
    {
        using var host = TestHost.Make();
        var (_, fill) = HealthBar(host.scenes.activeScene, Vector3.Zero);
        fill.fillMethod = method;
        fill.fillOrigin = origin;
        var (min, max, _) = WorldCanvasMath.Filled(fill, Vector2.Zero, new Vector2(120, 16));
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-9f, -6f)]
    [InlineData(11f, 4f)]
    public void A_bar_facing_the_camera_lies_level_on_screen_wherever_the_car_is(float carX, float carZ)
    {
        using var host = TestHost.Make();
        var (bar, _) = HealthBar(host.scenes.activeScene, new Vector3(carX, 0, carZ));
        var cam = new SceneObject("cam", host.scenes.activeScene);
        cam.transform.position = new Vector3(0, 14, -12);
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f);

        // Facing takes the camera's rotation and not its position, so moving the car must not turn
        // the bar.
        var world = WorldCanvasMath.Facing(bar.transform, cam.transform.rotation);
        var plane = WorldCanvasMath.PlaneFor(world, cam.transform.position);
        // Level on screen: the bar's width runs along the camera's right, not tilted by where the car is.
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(plane.axisX), cam.transform.right), 1e-4f);
        // The axes carry the bar's scale, so they are normalized first; a dot product of 1 then
        // means the same direction.
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(plane.axisY), cam.transform.up), 1e-4f);
    }
}
