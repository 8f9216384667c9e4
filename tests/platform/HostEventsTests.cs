/*
 * Pins down the order in which a GameHost raises its events around a scene's own calls, and what
 * its handlers can change. The first test hooks polled, sceneActivating and frameEnded, and lets a
 * Seer component write into the same list, so one comparison covers the order of the whole frame.
 * The second does the same for the ending event raised by Dispose.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The frame as seen from outside the scenes: the host's events, in frame order, and the delta a feed gives.</summary>
public sealed class HostEventsTests
{
    /// <summary>Notes what it sees each frame, as a game's component would.</summary>
    sealed class Seer : Behaviour
    {
        public List<string>? log;
        /// <summary>
        /// The log is assigned after AddComponent returns, so this line appears only because Start
        /// runs later, in the frame.
        /// </summary>
        protected override void Start() => log?.Add($"start in {host.scenes.activeSceneName}");
        protected override void Update() => log?.Add($"update, R held: {host.input.GetKey(Key.R)}, delta {host.time.unscaledDeltaTime:0.000}");
    }

    [Fact]
    public void Events_come_in_frame_order_and_a_delta_feed_and_the_input_fed_after_polling_are_what_the_frame_plays()
    {
        using var host = TestHost.Make();
        var log = new List<string>();
        host.scenes.Register("Next", scene => new SceneObject("seer", scene).AddComponent<Seer>().log = log);
        host.polled += h =>
        {
            log.Add($"polled, frame {h.time.frameCount}");
            // Added after polling and cleared in frameEnded, so R reads as held in each Update
            // only if polled comes first in that frame.
            h.input.keysHeld.Add(Key.R);
        };
        host.sceneActivating += (h, scene) => log.Add($"activating {scene}");
        host.frameEnded += h =>
        {
            log.Add("ended");
            h.input.keysHeld.Clear();
        };
        // The feed replaces the delta passed to Step: 0.01 is played as 0.020 and 0.04 as 0.080.
        host.deltaFeed = delta => delta * 2f;

        // Only asks for the scene; it is activated inside the next Step, after polled.
        host.scenes.LoadScene("Next");
        host.Step(0.01f);
        host.Step(0.04f);

        Assert.Equal([
            "polled, frame 1", "activating Next", "start in Next", "update, R held: True, delta 0.020", "ended",
            "polled, frame 2", "update, R held: True, delta 0.080", "ended",
        ], log);
        Assert.Equal(0.08f, host.frameRealDelta);
    }

    [Fact]
    public void Every_ending_handler_runs_though_one_fails_and_the_failure_is_passed_on()
    {
        // No using here, because Dispose is the call under test and is expected to throw.
        var host = TestHost.Make();
        var ran = new List<string>();
        host.ending += _ => ran.Add("first");
        host.ending += _ => throw new IOException("disk full");
        host.ending += _ => ran.Add("third");
        var e = Assert.Throws<IOException>(host.Dispose);
        Assert.Equal("disk full", e.Message);
        Assert.Equal(["first", "third"], ran);
    }
}
