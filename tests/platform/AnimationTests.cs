/*
 * Checks when an animation writes to the parts it moves, using a one-second slide whose position
 * can be read as its time. xUnit builds a new instance of the class for each test, so each has its
 * own host, which Dispose releases.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class AnimationTests : IDisposable
{
    readonly GameHost host = TestHost.Make();

    public void Dispose() => host.Dispose();

    /// <summary>An object whose child "Part" slides from x = 0 to x = 1 over a second and stays there.</summary>
    (Animation anim, Transform part) Slider(AnimWrap wrap = AnimWrap.ClampForever)
    {
        var root = new SceneObject("Root", host.scenes.activeScene);
        var part = new SceneObject("Part", root.transform).transform;
        var anim = root.AddComponent<Animation>();
        anim.clip = new AnimationClip("Slide", 1f, wrap)
            .Add("Part", CurveProperty.LocalPosition, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, Vector3.UnitX));
        // Without smoothing the slide is linear, so x equals the elapsed seconds: 0.4 s gives 0.4.
        anim.clip.curves[0].smooth = false;
        return (anim, part);
    }

    [Fact]
    public void A_culled_animation_keeps_time_and_moves_nothing_until_it_is_in_view_again()
    {
        var (anim, part) = Slider();
        host.Frames(1, 0.1f);
        float before = part.localPosition.X;
        anim.culled = true;
        host.Frames(3, 0.1f);
        Assert.Equal(before, part.localPosition.X);
        // One visible and three culled frames make 0.4 s of clip time, although the part still
        // stands where the first frame left it.
        Assert.Equal(0.4f, anim["Slide"]!.time, 3);

        anim.culled = false;
        host.Frames(1, 0.1f);
        // The fifth frame moves the part straight to 0.5, with no catching up from 0.1.
        Assert.Equal(0.5f, part.localPosition.X, 3);
    }

    [Fact]
    public void A_held_pose_leaves_its_part_untouched_frame_after_frame()
    {
        var (_, part) = Slider();
        // 1.2 s is past the end of the clip, so the part is now held at its last key.
        host.Frames(12, 0.1f);
        Assert.Equal(1f, part.localPosition.X, 4);
        // Comparing versions catches a rewrite of the same value, which comparing positions would
        // miss.
        int version = part.version;
        host.Frames(5, 0.1f);
        Assert.Equal(version, part.version);
    }
}
