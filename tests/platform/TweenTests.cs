using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class TweenTests
{
    // Values at the half-way point, worked out by hand from each curve's textbook formula.
    [Theory]
    [InlineData(EaseType.easeInQuad, 0.25f)]
    [InlineData(EaseType.easeOutQuad, 0.75f)]
    [InlineData(EaseType.easeInOutQuad, 0.5f)]
    [InlineData(EaseType.easeInCubic, 0.125f)]
    [InlineData(EaseType.easeOutCubic, 0.875f)]
    [InlineData(EaseType.easeInOutCubic, 0.5f)]
    [InlineData(EaseType.easeInQuart, 0.0625f)]
    [InlineData(EaseType.easeOutQuart, 0.9375f)]
    [InlineData(EaseType.easeInOutQuart, 0.5f)]
    [InlineData(EaseType.easeInQuint, 0.03125f)]
    [InlineData(EaseType.easeOutQuint, 0.96875f)]
    [InlineData(EaseType.easeInOutQuint, 0.5f)]
    [InlineData(EaseType.easeInSine, 0.2928932f)]
    [InlineData(EaseType.easeOutSine, 0.7071068f)]
    [InlineData(EaseType.easeInOutSine, 0.5f)]
    [InlineData(EaseType.easeInExpo, 0.03125f)]
    [InlineData(EaseType.easeOutExpo, 0.96875f)]
    [InlineData(EaseType.easeInOutExpo, 0.5f)]
    [InlineData(EaseType.easeInCirc, 0.1339746f)]
    [InlineData(EaseType.easeOutCirc, 0.8660254f)]
    [InlineData(EaseType.easeInOutCirc, 0.5f)]
    [InlineData(EaseType.linear, 0.5f)]
    [InlineData(EaseType.easeInBounce, 0.234375f)]
    [InlineData(EaseType.easeOutBounce, 0.765625f)]
    [InlineData(EaseType.easeInOutBounce, 0.5f)]
    [InlineData(EaseType.easeInBack, -0.0876975f)]
    [InlineData(EaseType.easeOutBack, 1.0876975f)]
    [InlineData(EaseType.easeInOutBack, 0.5f)]
    [InlineData(EaseType.easeInElastic, -0.015625f)]
    [InlineData(EaseType.easeOutElastic, 1.015625f)]
    [InlineData(EaseType.easeInOutElastic, 0.5f)]
    public void Each_ease_starts_at_0_ends_at_1_and_matches_its_curve_half_way(EaseType ease, float half)
    {
        Assert.Equal(0f, Ease.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Ease.Evaluate(ease, 1f), 5);
        Assert.Equal(half, Ease.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void The_numeric_values_designers_use_name_the_expected_eases()
    {
        Assert.Equal(EaseType.easeInQuad, (EaseType)0);
        Assert.Equal(EaseType.easeOutExpo, (EaseType)16);
        Assert.Equal(EaseType.linear, (EaseType)21);
        Assert.Equal(EaseType.spring, (EaseType)22);
        Assert.Equal(EaseType.easeOutBack, (EaseType)27);
        // Spring overshoots and settles.
        var samples = Enumerable.Range(1, 99).Select(i => Ease.Evaluate(EaseType.spring, i / 100f));
        Assert.True(samples.Max() > 1f);
    }

    sealed class Done : Behaviour
    {
        public int calls;
        public void Finished() => calls++;
    }

    [Fact]
    public void A_tween_waits_its_delay_reaches_its_target_and_calls_back_by_name()
    {
        using var host = TestHost.Make();
        var obj = new SceneObject("o", host.scenes.activeScene);
        var receiver = new SceneObject("r", host.scenes.activeScene).AddComponent<Done>();
        Tweens.MoveTo(obj, new Vector3(0, 6, 0), new TweenArgs
        {
            time = 0.5f,
            delay = 0.25f,
            easeType = EaseType.linear,
            onComplete = nameof(Done.Finished),
            onCompleteTarget = receiver.gameObject,
        });
        host.Frames(15, 1f / 60f); // 0.25 s: still waiting
        Assert.Equal(0f, obj.transform.position.Y, 4);
        host.Frames(15, 1f / 60f);
        Assert.Equal(3f, obj.transform.position.Y, 2);
        host.Frames(30, 1f / 60f);
        Assert.Equal(6f, obj.transform.position.Y, 4);
        Assert.Equal(1, receiver.calls);
    }

    /// <summary>A host's first burst of pictures in flight (a row of coins, three tweens each) makes no garbage.</summary>
    [Fact]
    public void A_first_burst_of_tweens_allocates_nothing()
    {
        using var host = TestHost.Make();
        var objects = Enumerable.Range(0, 20).Select(i => new SceneObject("o" + i, host.scenes.activeScene)).ToArray();
        var args = new TweenArgs { time = 0.5f, easeType = EaseType.linear };
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in objects)
        {
            host.tweens.ScaleTo(o, Vector3.One, args);
            host.tweens.MoveTo(o, Vector3.UnitX, args);
            host.tweens.ScaleTo(o, Vector3.Zero, args);
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(60, host.tweens.count);
    }

    [Fact]
    public void A_new_tween_of_the_same_kind_takes_over_and_scale_tweens_run_alongside()
    {
        using var host = TestHost.Make();
        var obj = new SceneObject("o", host.scenes.activeScene);
        Tweens.MoveTo(obj, new Vector3(100, 0, 0), new TweenArgs { time = 1f, easeType = EaseType.linear });
        Tweens.ScaleTo(obj, new Vector3(2, 2, 2), new TweenArgs { time = 0.5f, easeType = EaseType.linear });
        host.Frames(30);
        Tweens.MoveTo(obj, new Vector3(0, 0, 10), new TweenArgs { time = 0.5f, easeType = EaseType.linear, isLocal = true });
        host.Frames(40);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 10), obj.transform.position), 3);
        Assert.Equal(2f, obj.transform.localScale.X, 4);
        Assert.Equal(0, host.tweens.count);
    }
    // The first tween moves x from 0 to 8 over 1 s after its delay; the second, added later, moves it to -8.
    // A delayed tween takes over when its delay ends, not when it is added; frames of 1/64 s keep times exact.
    [Theory]
    [InlineData(0f, 0f, 0.25f, 0.5f, -0.5f)]      // no delay: takes over at once, from where the first had got to
    [InlineData(0f, 0.375f, 0f, 0.25f, 2f)]       // delayed: the first keeps running while the second waits
    [InlineData(0f, 0.375f, 0f, 0.625f, 0.25f)]   // then the second runs on from x = 3
    [InlineData(0f, 0.25f, 0.25f, 0.375f, 3f)]    // added mid-flight with a delay: still the first
    [InlineData(0f, 0.25f, 0.25f, 0.75f, 1f)]     // and the second from x = 4 once its delay is over
    [InlineData(0.5f, 0f, 0.25f, 1f, -6f)]        // a newer tween ends an older one still waiting: it never wakes
    [InlineData(0.5f, 0.125f, 0.25f, 1f, -5f)]    // the same when the newer one's wait ends first
    [InlineData(0.25f, 0.5f, 0f, 0.625f, 0.75f)]  // an older tween that starts first does not end a newer one
    public void A_delayed_tween_takes_over_when_its_delay_ends(float firstDelay, float secondDelay, float secondAt, float sampleAt, float x)
    {
        using var host = TestHost.Make();
        var obj = new SceneObject("o", host.scenes.activeScene);
        const float dt = 1f / 64f;
        Tweens.MoveTo(obj, new Vector3(8, 0, 0), new TweenArgs { time = 1f, delay = firstDelay, easeType = EaseType.linear });
        host.Frames((int)(secondAt * 64), dt);
        Tweens.MoveTo(obj, new Vector3(-8, 0, 0), new TweenArgs { time = 1f, delay = secondDelay, easeType = EaseType.linear });
        host.Frames((int)((sampleAt - secondAt) * 64), dt);
        Assert.Equal(x, obj.transform.position.X, 3);
    }
}
