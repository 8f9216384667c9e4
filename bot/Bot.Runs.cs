using System.Globalization;
using Tarvolt.Platform;

namespace Tarvolt.Bot;

public sealed partial class Bot
{
    const string Hud = "GameCanvas";
    const string Over = "GameOverCanvas/Base";
    const string Shop = "GarageCanvas/Garage";

    /// <summary>The run's mode as the HUD names it: 0 endless, 1 to 4 a challenge.</summary>
    int mode;
    bool continued, continueTried, awaitingContinue, quickRestarted, shared, pausedOnce, reckless;
    float runTime, bestHealth;

    /// <summary>A car of the garage as the bot saw it: its name, price and whether it is owned.</summary>
    sealed record Car(string name, int price)
    {
        public bool owned;
    }

    readonly List<Car> catalogue = new();
    bool catalogueDone, browsed;

    Scene? runScene;

    void Arrived(Page from, Page to)
    {
        // Each run starts in a scene of its own; the HUD showing again in the same scene is the same run.
        if (to == Page.Run && !ReferenceEquals(eyes.scene, runScene))
        {
            runScene = eyes.scene;
            mode = ModeOnHud();
            runTime = 0f;
            bestHealth = 0f;
            reckless = false;
            driver.Reset();
            if (awaitingContinue)
            {
                awaitingContinue = false;
                continued = true;
                Say("carries on with the run it continued");
            }
            else
            {
                continued = continueTried = false;
                runs++;
                Say(mode == 0 ? $"starts endless run {runs}" : $"starts run {runs}, challenge {mode}");
            }
        }
        if (to == Page.Results)
            Say($"ends the run with {eyes.TextAt(Over + "/MidPage/Score/TextScore")?.Trim()} points, {eyes.TextAt(Over + "/MidPage/Coins/EarnedCoins")?.Trim()} coins");
    }

    int ModeOnHud()
    {
        var label = eyes.TextAt(Hud + "/PlayMode") ?? "";
        if (label.Contains("Infinite", StringComparison.Ordinal)) return 0;
        if (label.Contains("in minutes", StringComparison.Ordinal)) return 3;
        if (label.Contains("50 coins", StringComparison.Ordinal)) return 1;
        if (label.Contains("Survive", StringComparison.Ordinal)) return 2;
        if (label.Contains("police", StringComparison.Ordinal)) return 4;
        return 0;
    }

    /// <summary>How long an endless run is played well before the bot lets it end (a continue needs an ended run).</summary>
    float Budget()
    {
        if (shot != null) return taken.Contains(RunShot()) && taken.Contains("rocket") || runTime > 70f ? 0f : 70f;
        if (stage == Stage.FirstRuns) return continued ? 15f : quickRestarted ? 25f : 40f;
        return continued ? 15f : 40f;
    }

    void Drive(float realDt)
    {
        runTime += realDt;
        if (!eyes.hasPlayer)
        {
            hands.steer = 0;
            return;
        }
        float health = eyes.DecimalAt(Hud + "/Status/HealthCanvas/Text") ?? 10f;
        bestHealth = MathF.Max(bestHealth, health);
        int bombs = eyes.NumberAt(Hud + "/Weapons/Bomb/Badge/Count") ?? 0;
        int rockets = eyes.NumberAt(Hud + "/Weapons/Rocket/Badge/Count") ?? 0;
        var style = mode switch { 1 or 3 => Style.Coins, 2 => Style.Survive, 4 => Style.Wreck, _ => Style.Safe };
        if (mode == 0 && runTime > Budget())
        {
            if (!reckless) Say("lets the run end");
            reckless = true;
            style = Style.Reckless;
        }
        var (steer, weapon) = driver.Drive(eyes, style, bestHealth > 0f ? health / bestHealth : 1f, bombs, rockets,
            host.time.deltaTime, realDt, now);
        hands.steer = steer;
        if (weapon != Key.None && hands.idle)
        {
            hands.Tap(weapon);
            if (weapon == Key.R) firedAt = now;
        }

        if (stage == Stage.FirstRuns && quickRestarted && !continued && !pausedOnce && runTime > 8f && hands.idle)
        {
            pausedOnce = true;
            Tap(Key.Escape, "pauses");
        }
        RunShots();
    }

    float firedAt = float.NegativeInfinity;

    void RunShots()
    {
        if (shot == null || runTime < 4f) return;
        // A picture of the chase wants its parts in plain sight, not cut by the edge.
        int police = 0, pickups = 0;
        bool rocket = false, kit = false;
        foreach (var t in eyes.things)
        {
            if (!eyes.Shows(t.position, -1.5f)) continue;
            if (t.kind == ThingKind.Police) police++;
            else if (t.kind is ThingKind.Coin or ThingKind.Health or ThingKind.BombCrate or ThingKind.RocketCrate) pickups++;
            if (t.kind == ThingKind.Health) kit = true;
            else if (t.kind == ThingKind.Rocket) rocket = true;
        }
        TakeShot(RunShot(), runTime > 10f && police >= 3 && pickups >= 2 && !reckless);
        TakeShot("rocket", rocket && now - firedAt > 0.25f && now - firedAt < 1.5f);
        // A picture is saved at the end of its frame: a setting changes only once the last one is taken.
        if (taken.Contains("run-meadow") && now - lastShotAt > 0.5f) AccessShots(police, kit);
    }

    float settingFrom = float.NegativeInfinity;

    /// <summary>
    /// The settings that show, one picture each, set in the save as the options page sets them and put
    /// back after: the colour-safe palette with police and a health kit in view, then a caption on screen.
    /// </summary>
    void AccessShots(int police, bool kit)
    {
        var store = host.store;
        if (!taken.Contains("colour-safe"))
        {
            if (store.GetInt("ColourSafe", 0) != 1)
            {
                store.SetInt("ColourSafe", 1);
                settingFrom = now;
            }
            TakeShot("colour-safe", now - settingFrom > 1f && police >= 2 && kit && !reckless);
        }
        else if (!taken.Contains("captions"))
        {
            if (store.GetInt("Captions", 0) != 1)
            {
                store.SetInt("ColourSafe", 0);
                store.SetInt("Captions", 1);
            }
            TakeShot("captions", eyes.Shown("CaptionCanvas/Line1") && police >= 1 && !reckless);
        }
        else if (store.GetInt("Captions", 0) != 0) store.SetInt("Captions", 0);
    }

    string RunShot() => "run-" + themeName.ToLowerInvariant();

    void Results()
    {
        TakeShot("results", eyes.Ready(Over + "/Bottom1/Restart", 20));
        if (shot != null && !taken.Contains("results") && eyes.Shown(Over + "/Bottom1")) return;
        if (!eyes.Shown(Over + "/Bottom1"))
        {
            // A challenge lost: straight back into it, or to the menu when the bot is done with challenges.
            if (stage == Stage.Challenges) Tap(Key.F5, "tries the challenge again at once");
            else Press(Over + "/Bottom2/Menu", "goes back to the menu");
            return;
        }
        if (awaitingContinue)
        {
            // The video was watched but paid nothing: the page stays, and so does the run's end.
            if (onPage > 12f)
            {
                awaitingContinue = false;
                Say("got nothing for the video");
            }
            return;
        }
        if (!continued && !continueTried)
        {
            if (Press(Over + "/Bottom1/Continue", "watches a video to continue the run")) continueTried = awaitingContinue = true;
            else if (onPage > 5f)
            {
                continueTried = true;
                Say("finds no video to continue with");
            }
            return;
        }
        if (stage == Stage.FirstRuns && !quickRestarted)
        {
            quickRestarted = true;
            Tap(Key.F5, "restarts at once");
            return;
        }
        if (stage == Stage.FirstRuns && !shared)
        {
            if (Press(Over + "/Bottom1/Challenge", "challenges a friend with the score")) shared = true;
            return;
        }
        themeDue = shot != null ? taken.Contains(RunShot()) && !AllRunShots() : stage == Stage.Loop && runs % 3 == 0;
        if (stage == Stage.Loop && runs % 4 == 1 && shot == null)
        {
            Press(Over + "/Bottom1/Garage", "goes to the garage");
            return;
        }
        if (Press(Over + "/Bottom1/Menu", "goes back to the menu") && stage == Stage.FirstRuns) NextStage();
    }

    bool wantsToDrive => stage is Stage.FirstRuns or Stage.Loop;

    void Garage()
    {
        TakeShot("garage", onPage > 1.5f && eyes.Ready(Shop + "/Footer/Select", 20));
        if (shot != null && !taken.Contains("garage")) return;
        if (awaitingContinue)
        {
            Press(Shop + "/Footer/Select", "drives on");
            return;
        }
        var name = eyes.TextAt(Shop + "/Stats/Name");
        if (string.IsNullOrEmpty(name)) return;
        bool locked = eyes.Shown(Shop + "/Stats/Lock");
        int price = locked ? eyes.NumberAt(Shop + "/Stats/Lock/Price") ?? int.MaxValue : 0;
        int i = catalogue.FindIndex(c => c.name == name);
        if (!catalogueDone)
        {
            // Every car once, in the order the arrows go, before choosing.
            if (i < 0) catalogue.Add(new Car(name, price) { owned = !locked });
            else if (i == 0 && browsed)
            {
                catalogueDone = true;
                Say($"has seen the garage: {string.Join(", ", catalogue.Select(c => c.owned ? c.name : $"{c.name} {c.price.ToString(CultureInfo.InvariantCulture)}"))}");
                return;
            }
            if (Press(Shop + "/Arrows/Next")) browsed = true;
            return;
        }
        if (i < 0) return;
        catalogue[i].owned = !locked;
        int balance = eyes.NumberAt(Shop + "/Header/Balance/Value") ?? 0;
        // The dearest car the coins buy, else the dearest owned one.
        var target = catalogue.Where(c => !c.owned && c.price <= balance).MaxBy(c => c.price)
            ?? catalogue.Where(c => c.owned).MaxBy(c => c.price) ?? catalogue[i];
        int at = catalogue.IndexOf(target);
        if (at != i)
        {
            int forward = (at - i + catalogue.Count) % catalogue.Count;
            Press(Shop + (forward <= catalogue.Count / 2 ? "/Arrows/Next" : "/Arrows/Previous"));
        }
        else if (locked) Press(Shop + "/Footer/Select", $"buys the {name} for {price.ToString(CultureInfo.InvariantCulture)} coins");
        else if (wantsToDrive) Press(Shop + "/Footer/Select", $"drives the {name}");
        // Only shopping: the car shown last is the one the next run takes.
        else Press(Shop + "/Footer/Back", $"leaves the garage with the {name}");
    }

    /// <summary>The coins on the menu buy a car the bot has seen in the garage and does not own yet.</summary>
    bool CanBuyACar(string balanceText)
    {
        if (!catalogueDone || shot != null || stage == Stage.Done) return false;
        int balance = eyes.NumberAt(balanceText) ?? 0;
        return catalogue.Any(c => !c.owned && c.price <= balance);
    }
}
