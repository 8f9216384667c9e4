/*
 * Checks which camera is chosen for the screen and how the field of view widens on narrow screens.
 * Make adds cameras to the active scene of a host that xUnit renews for each test.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class CameraTests : IDisposable
{
    readonly GameHost host = TestHost.Make();

    public void Dispose() => host.Dispose();

    Camera Make(string name, int depth, bool active = true, string tag = "Untagged")
    {
        var o = new SceneObject(name, host.scenes.activeScene) { tag = tag };
        var c = o.AddComponent<Camera>();
        c.depth = depth;
        o.SetActive(active);
        return c;
    }

    [Fact]
    public void The_enabled_camera_of_highest_depth_is_on_screen_and_main_stays_the_tagged_one()
    {
        Assert.Null(Camera.onScreen);
        var main = Make("Main", 0, tag: "MainCamera");
        var over = Make("Over", 2, active: false);
        // Ties with main on depth; the one made earlier wins, so this one shows only after main is
        // deactivated.
        var equal = Make("Equal", 0);
        Assert.Same(main, Camera.onScreen);

        over.gameObject.SetActive(true);
        Assert.Same(over, Camera.onScreen);
        Assert.Same(main, Camera.main);

        over.enabled = false;
        Assert.Same(main, Camera.onScreen);
        main.gameObject.SetActive(false);
        Assert.Same(equal, Camera.onScreen);
    }

    /// <summary>
    /// Below the kept aspect the half-angle's tangent grows by keepBelow / aspect: for 4:3,
    /// tan(20°) * 1.775 / 1.333 = 0.4845, an angle of 51.70°. Zero turns this off.
    /// </summary>
    [Theory]
    [InlineData(0f, 16f / 9f, 40f)]
    [InlineData(1.775f, 16f / 9f, 40f)]
    [InlineData(1.775f, 21f / 9f, 40f)]
    [InlineData(1.775f, 4f / 3f, 51.70f)]
    [InlineData(1.775f, 1f, 65.73f)]
    public void A_camera_can_keep_its_width_on_screens_narrower_than_the_canvas(float keepBelow, float aspect, float expected)
    {
        var c = Make("Cam", 0);
        c.fieldOfView = 40f;
        c.keepWidthBelowAspect = keepBelow;
        Assert.Equal(expected, c.FieldOfViewFor(aspect), 1);
    }
}
