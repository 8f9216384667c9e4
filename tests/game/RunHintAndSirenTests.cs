using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The steering hint that goes once the player has got it, and the sirens that follow the run.</summary>
public sealed class RunHintAndSirenTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly GameWorld w = new GameWorld().Load();

    public void Dispose() => w.Dispose();

    TutorialHint Hint()
    {
        var hint = new SceneObject("Hint", w.host.scenes.activeScene).AddComponent<TutorialHint>();
        w.host.Frames(1);
        return hint;
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 7f)]
    public void The_hint_goes_after_a_second_of_steering_or_seven_seconds_whatever_happens(bool steer, float seconds)
    {
        // The hint counts the car's steering, however it is steered, so the run is on.
        w.StartRun();
        var hint = Hint();
        if (steer) w.host.input.keysHeld.Add(Key.Right);
        int frames = 0;
        while (hint.gameObject.activeSelf && frames < 1000)
        {
            w.host.Step(Frame);
            frames++;
        }
        // The steering eases in over a few frames before it counts.
        Assert.InRange(frames * Frame, seconds - Frame, seconds + 4 * Frame);
    }

    [Fact]
    public void The_hint_stays_while_the_game_is_paused_and_counts_afresh_when_shown_again()
    {
        var hint = Hint();
        w.host.Frames(300);
        Clock.timeScale = 0f;
        w.host.Frames(600);
        Assert.True(hint.gameObject.activeSelf);

        Clock.timeScale = 1f;
        hint.gameObject.SetActive(false);
        hint.gameObject.SetActive(true);
        w.host.Frames(300);
        Assert.True(hint.gameObject.activeSelf);
        w.host.Frames(130);
        Assert.False(hint.gameObject.activeSelf);
    }

    [Fact]
    public void The_sirens_swell_in_during_a_run_and_fade_out_in_real_time_when_it_ends()
    {
        var o = new SceneObject("ChaseSound", w.host.scenes.activeScene);
        var siren = o.AddComponent<AudioSource>();
        siren.volume = 0f;
        var chase = o.AddComponent<ChaseSound>();
        chase.controller = w.gc;
        w.host.Frames(30);
        Assert.Equal(0f, siren.volume);

        w.StartRun();
        w.host.Frames(9);
        // Ten frames of a sixth of a second's fade each: half a unit a second.
        Assert.Equal(10 * Frame * chase.fadePerSecond, siren.volume, 4);
        w.host.Frames(30);
        Assert.Equal(chase.runVolume, siren.volume);

        w.gc.playerObject!.ChangeHealth(-1000f);
        for (int i = 0; i < 600 && !w.gc.isGameOver; i++) w.host.Step(Frame);
        Assert.True(w.gc.isGameOver);
        // The run ends at half speed; the fade takes its real time all the same.
        w.host.Frames(10);
        Assert.Equal(chase.runVolume - 10 * Frame * chase.fadePerSecond, siren.volume, 4);
        w.host.Frames(30);
        Assert.Equal(0f, siren.volume);
    }
}
