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

    public static void Fill(GamePlayWorldParts w)
    {
        var pool = w.scene.recycling;
        foreach (var car in w.policeCars) pool.Fill(car.gameObject, PolicePerTemplate);
        foreach (var o in w.obstacles) pool.Fill(o, ObstaclesPerTemplate);
        pool.Fill(w.hitEffect, HitSparks);
        pool.Fill(w.deathEffect, Explosions);
        if (w.pickups is { } p)
        {
            foreach (var o in new[] { p.coin, p.coinRow, p.health, p.bombCrate, p.rocketCrate, p.coinEffect, p.healthEffect, p.weaponEffect })
                pool.Fill(o, PickupsPerTemplate);
        }
    }
}
