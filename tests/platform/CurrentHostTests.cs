using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Which host the class-wide facades act on: the one running on this thread, never another's.</summary>
public sealed class CurrentHostTests
{
    /// <summary>Sums the frame times its host's clock gives it and makes a copy of itself once, through the facades.</summary>
    sealed class ClockReader : Behaviour
    {
        public float seen;
        public int frames;
        [NonCloned] public bool copy;
        protected override void Update()
        {
            seen += Clock.deltaTime;
            if (++frames == 10 && !copy) Engine.Instantiate(gameObject).GetComponent<ClockReader>()!.copy = true;
        }
    }

    static (GameHost host, ClockReader reader) HostWithReader(int seed)
    {
        var host = new GameHost(seed: seed) { echoLog = false };
        var reader = new SceneObject("reader", host.scenes.activeScene).AddComponent<ClockReader>();
        return (host, reader);
    }

    [Fact]
    public void Two_hosts_stepping_on_two_threads_each_see_their_own_clock_and_scene()
    {
        var (a, readerA) = HostWithReader(1);
        var (b, readerB) = HostWithReader(2);
        using var _ = a;
        using var __ = b;
        var go = new Barrier(2);
        void Run(GameHost host, float dt)
        {
            go.SignalAndWait();
            for (int i = 0; i < 400; i++) host.Step(dt);
        }
        var ta = new Thread(() => Run(a, 1f / 60f));
        var tb = new Thread(() => Run(b, 1f / 30f));
        ta.Start();
        tb.Start();
        ta.Join();
        tb.Join();

        Assert.Equal(400 / 60f, readerA.seen, 3);
        Assert.Equal(400 / 30f, readerB.seen, 3);
        Assert.Equal(2, a.scenes.activeScene.objectCount);
        Assert.Equal(2, b.scenes.activeScene.objectCount);
        Assert.Equal(0, a.exceptionCount + b.exceptionCount);
    }

    [Fact]
    public void A_host_is_current_in_its_own_frame_and_between_frames_only_once_made_current()
    {
        var (a, readerA) = HostWithReader(1);
        var (b, _) = HostWithReader(2);
        using var __ = b;
        // Nothing made current on this thread yet: a facade says so instead of acting on some other host.
        var t = new Thread(() => Assert.Throws<InvalidOperationException>(() => Clock.deltaTime));
        t.Start();
        t.Join();

        a.MakeCurrent();
        b.Step(0.5f / 60f);
        Assert.Same(a, Engine.Host);
        a.Step(1f / 60f);
        Assert.Equal(1f / 60f, readerA.seen, 5);
        Assert.Same(a, Engine.Host);
        a.Dispose();
        Assert.Null(Engine.HostOrNull);
    }
}
