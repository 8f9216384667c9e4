using System.Diagnostics;
using Tarvolt.Bot;
using Tarvolt.Content;
using Tarvolt.Desktop;
using Tarvolt.Platform;

namespace Tarvolt.Bench;

/// <summary>The longest frame of a bot's play and where it fell.</summary>
public readonly record struct BotPlayResult(double longestMs, int longestFrame, string doing, int framesOver33, int frames, int challengesWon, List<(double ms, int frame, string doing)> slowest);

/// <summary>
/// The bot plays the game in a 1280x720 window as a player would see it: the splash, the menus and
/// their pages (the themes too), the garage, runs, a continue after a video, a quick restart and a
/// challenge. Every frame after the first menu frame is timed whole (input, simulation, drawing,
/// the swap); the figure is the longest, the one a player would feel.
/// </summary>
public static class BotPlayBench
{
    public const int Seed = 7;

    public static BotPlayResult Run(int maxFrames)
    {
        var backend = DesktopBackend.TryCreate(new DesktopOptions { width = 1280, height = 720, vsync = false, targetFps = 0, audio = false, title = "Tarvolt bench" }, out var error)
            ?? throw new InvalidOperationException($"no window: {error}");
        // The bot's fixed step: the same seed plays the same game however fast the machine draws.
        var hands = new BotBackend(backend) { fixedDelta = 1f / 60f };
        using var host = new GameHost(new MemoryStore(), hands, Seed);
        host.echoLog = false;
        backend.Attach(host);
        host.services = new DesktopServices(backend);
        GameContent.Register(host, backend.RequestQuit);
        var bot = hands.Start(host);
        string doing = "starts";
        bot.said = line => doing = line;
        host.scenes.LoadScene(GameContent.FirstScene);

        var clock = new Stopwatch();
        double longest = 0;
        int longestAt = 0, over = 0, measured = 0;
        string longestDoing = "";
        var slow = new List<(double ms, int frame, string doing)>();
        bool menuShown = false;
        for (int f = 0; f < maxFrames && !backend.quitRequested && bot.challengesWon.Count == 0; f++)
        {
            clock.Restart();
            host.Step(hands.MeasureFrameDelta());
            clock.Stop();
            if (!menuShown)
            {
                // Timed from the frame after the first one that showed the game scene.
                menuShown = host.scenes.activeSceneName == GamePlayScene.Name;
                continue;
            }
            measured++;
            double ms = clock.Elapsed.TotalMilliseconds;
            if (ms > 33.0)
            {
                over++;
                slow.Add((ms, f, doing));
            }
            if (ms > longest) (longest, longestAt, longestDoing) = (ms, f, doing);
        }
        slow.Sort((a, b) => b.ms.CompareTo(a.ms));
        return new BotPlayResult(longest, longestAt, longestDoing, over, measured, bot.challengesWon.Count, slow.Take(12).ToList());
    }
}
