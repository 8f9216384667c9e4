using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Fills the game scene's recycle pool at load, sized for the busiest moments of a run, so a run
/// makes its police, obstacles and effects from kept copies instead of building them.
/// </summary>
public static class RecyclePools
{
    /// <summary>Copies of each police template: about a minute of spawning with every car still on the road.</summary>
    public const int PolicePerTemplate = 12;
    /// <summary>An obstacle lives 45 s and the ring sees one every 0.8 s, the rocks twice as often as the rest.</summary>
    public const int ObstaclesPerTemplate = 16;
    /// <summary>Sparks fly every physics step a car spends in an obstacle or against another car.</summary>
    public const int HitSparks = 512;
    public const int Explosions = 12;
    /// <summary>Pickups live on the ring until driven through or left behind; their sparkles are short. Eight ran out of rows of coins within three minutes.</summary>
    public const int PickupsPerTemplate = 16;
    /// <summary>A row of coins keeps a few pictures flying to the HUD at once, for half a second each.</summary>
    public const int FlyingPictures = 8;

    public static void Fill(GamePlayWorldParts w, GamePlayUIParts? ui = null)
    {
        foreach (var _ in FillSteps(w, ui)) { }
    }

    /// <summary>
    /// The fill a few copies at a time, each followed by the share done so far, so the loading bar
    /// keeps moving while the pools fill instead of standing still for one long frame.
    /// </summary>
    public static IEnumerable<float> FillSteps(GamePlayWorldParts w, GamePlayUIParts? ui = null)
    {
        var pool = w.scene.recycling;
        var wanted = new List<(SceneObject template, int count)>();
        foreach (var car in w.policeCars) wanted.Add((car.gameObject, PolicePerTemplate));
        foreach (var o in w.obstacles) wanted.Add((o, ObstaclesPerTemplate));
        wanted.Add((w.hitEffect, HitSparks));
        wanted.Add((w.deathEffect, Explosions));
        if (w.pickups is { } p)
        {
            foreach (var o in new[] { p.coin, p.coinRow, p.health, p.bombCrate, p.rocketCrate, p.coinEffect, p.healthEffect, p.weaponEffect })
                wanted.Add((o, PickupsPerTemplate));
        }
        if (ui != null)
            foreach (var o in new[] { ui.movingCoin, ui.movingBomb, ui.movingRocket, ui.movingHealth })
                if (o != null) wanted.Add((o, FlyingPictures));
        int total = wanted.Sum(x => x.count), done = 0;
        foreach (var (template, count) in wanted)
        {
            for (int filled = 0; filled < count;)
            {
                int before = filled;
                filled = Math.Min(count, filled + CopiesPerStep);
                // A template that cannot be recycled is told in the log once and left out.
                if (!pool.Fill(template, filled)) break;
                done += filled - before;
                yield return done / (float)total;
            }
        }
    }

    // About a millisecond of copying on a desktop: a loading frame stays short.
    const int CopiesPerStep = 24;
}
