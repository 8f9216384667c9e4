using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The game scene's pool: filled at load for everything a run makes in numbers, and used.</summary>
[Collection("Engine")]
public sealed class RecyclePoolsTests : RealSceneTest
{
    public RecyclePoolsTests() : base(8) { }

    [Fact]
    public void Police_obstacles_and_effects_are_filled_at_load_and_come_from_the_pool_in_a_run()
    {
        var gc = Load();
        var pool = host.scenes.activeScene.recycling;
        var spawner = gc.GetComponent<KSTSpawnAroundObject>()!;
        var templates = spawner.spawnGroups.SelectMany(g => g!.spawnObjects).Where(t => t != null).Select(t => t!.gameObject).Distinct().ToList();
        Assert.NotEmpty(templates);
        foreach (var t in templates)
        {
            int expected = t.GetComponent<KSTCar>() != null ? RecyclePools.PolicePerTemplate
                : t.GetComponent<KSTObstacle>() != null ? RecyclePools.ObstaclesPerTemplate : RecyclePools.PickupsPerTemplate;
            Assert.True(expected == pool.KeptOf(t), $"{t.name}: {pool.KeptOf(t)} kept");
        }
        var car = templates.First(t => t.GetComponent<KSTCar>() != null).GetComponent<KSTCar>()!;
        Assert.Equal(RecyclePools.HitSparks, pool.KeptOf(car.hitEffect!.gameObject));
        Assert.Equal(RecyclePools.Explosions, pool.KeptOf(car.deathEffect!.gameObject));
        Assert.DoesNotContain(host.logLines, l => l.Contains("cannot be recycled"));

        int before = templates.Sum(pool.KeptOf);
        gc.StartGame();
        host.Frames(120);
        Assert.True(templates.Sum(pool.KeptOf) < before);
        Assert.Equal(0, host.exceptionCount);
    }
}
