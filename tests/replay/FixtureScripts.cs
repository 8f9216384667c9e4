using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The short scripted runs the replay fixtures were made from: each goes from the first scene
/// through the menus into what it is named for. Set TARVOLT_WRITE_FIXTURES to a folder and run the
/// fixture test to write them there again (tests/fixtures/runs in the source tree).
/// </summary>
static class FixtureScripts
{
    public static readonly string[] Names = ["menus", "run", "touch", "video", "ending"];

    public static byte[] Make(string name) => name switch
    {
        "menus" => Menus(),
        "run" => Run(),
        "touch" => Touch(),
        "video" => Video(),
        "ending" => Ending(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Themes by the arrow keys (a new ground is stored), the sound switched off in the options, the challenges looked at.</summary>
    static byte[] Menus()
    {
        using var s = new ScriptedRun(seed: 5);
        s.ToMenu();
        s.Press(Key.Down);
        s.Press(Key.Down);
        s.Press(Key.Enter, 60);
        s.Press(Key.Right);
        s.Press(Key.Enter);
        s.Press(Key.Enter, 60);
        s.Click(s.Button("Options"), 60);
        s.Click(s.Button("SD"));
        s.Press(Key.Escape, 60);
        s.Click(s.Button("ChallengesSlot"), 60);
        s.Press(Key.Escape, 60);
        return s.Finish();
    }

    /// <summary>Play and drive: weaving among the police, bombs and rockets, a pause and back.</summary>
    static byte[] Run()
    {
        using var s = new ScriptedRun(seed: 11);
        s.ToMenu();
        s.Press(Key.Enter, 40);
        s.Press(Key.Enter);
        s.Until(() => s.controller.gameStarted, 120, "the run");
        for (int i = 0; i < 14; i++)
        {
            s.Hold(i % 2 == 0 ? Key.Left : Key.A + (i % 3 == 0 ? 0 : 1), 18 + 9 * i % 31);
            s.Frames(15);
            if (i % 4 == 1) s.Press(Key.B, 10);
            if (i % 4 == 3) s.Press(Key.R, 10);
        }
        s.Press(Key.Escape, 60);
        s.Press(Key.Escape, 60);
        s.Frames(120);
        return s.Finish();
    }

    /// <summary>As on a phone (--touch): taps on the buttons, then the steering wheel dragged either way and a bomb tapped.</summary>
    static byte[] Touch()
    {
        using var s = new ScriptedRun(seed: 23, touch: true);
        s.ToMenu();
        s.Click(s.Button("PlaySlot"), 60);
        s.Click(s.Button("Select"));
        s.Until(() => s.controller.gameStarted, 120, "the run");
        s.Frames(60);
        var wheel = s.controller.steeringWheel!;
        var centre = s.Where(wheel);
        for (int turn = 0; turn < 4; turn++)
        {
            s.host.input.pointerPosition = centre;
            s.host.input.pointerHeld = true;
            float side = turn % 2 == 0 ? -1f : 1f;
            for (int i = 1; i <= 20; i++)
            {
                s.host.input.pointerPosition = centre + new System.Numerics.Vector2(side * 6f * i, 0f);
                s.Frames(1);
            }
            s.Frames(40);
            s.host.input.pointerHeld = false;
            s.Frames(30);
        }
        s.Click(s.Button("Bomb"), 90);
        return s.Finish();
    }

    /// <summary>The coin shop's video watched to its end: the game freezes behind the advert, pays 20 coins and loads its scene again.</summary>
    static byte[] Video()
    {
        using var s = new ScriptedRun(seed: 31);
        s.ToMenu();
        s.Click(s.Button("CoinShop"), 60);
        s.Click(s.Button("Reward"));
        s.Until(() => !s.host.adverts.showing && s.host.loads >= 4, 900, "the video's end and the reload");
        s.Frames(120);
        s.Press(Key.Enter, 40);
        s.Press(Key.Enter);
        s.Frames(240);
        return s.Finish();
    }

    /// <summary>An endless run turned in circles until the police end it: the score paid out, the high score and the results, back to the menu.</summary>
    static byte[] Ending()
    {
        using var s = new ScriptedRun(seed: 5);
        EndlessRunToItsEnd(s);
        s.Press(Key.Escape, 120);
        return s.Finish();
    }

    /// <summary>From the first scene into an endless run, steering left until the police wreck the car, to the results page.</summary>
    public static void EndlessRunToItsEnd(ScriptedRun s, bool fromMenu = false)
    {
        if (!fromMenu) s.ToMenu();
        s.Press(Key.Enter, 40);
        s.Press(Key.Enter);
        s.Until(() => s.controller.gameStarted, 120, "the run");
        s.host.input.keysHeld.Add(Key.Left);
        s.Until(() => s.controller.isGameOver, 20000, "the run's end");
        s.host.input.keysHeld.Remove(Key.Left);
        s.Until(() => s.controller.gameOverCanvas!.activeInHierarchy, 300, "the results page");
        s.Frames(60);
    }
}
