/*
 * Checks the scene's recycling pool from two sides. One test loads the game scene, compares the
 * number of kept copies of each spawn template with the RecyclePools constants, then starts a run
 * and sees the total drop. The other steps the real start-up frame by frame, recording the loading
 * bar, to show that filling is spread over frames and finished when the game scene becomes active.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The game scene's pool: filled at load for everything a run makes in numbers, and used.</summary>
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
            // The order of the checks decides the expected count: a template with a KSTCar counts
            // as police even if it also has a KSTObstacle, and one with neither counts as a
            // pickup.
            int expected = t.GetComponent<KSTCar>() != null ? RecyclePools.PolicePerTemplate
                : t.GetComponent<KSTObstacle>() != null ? RecyclePools.ObstaclesPerTemplate : RecyclePools.PickupsPerTemplate;
            Assert.True(expected == pool.KeptOf(t), $"{t.name}: {pool.KeptOf(t)} kept");
        }
        var car = templates.First(t => t.GetComponent<KSTCar>() != null).GetComponent<KSTCar>()!;
        Assert.Equal(RecyclePools.HitSparks, pool.KeptOf(car.hitEffect!.gameObject));
        Assert.Equal(RecyclePools.Explosions, pool.KeptOf(car.deathEffect!.gameObject));
        Assert.DoesNotContain(host.logLines, l => l.Contains("cannot be recycled"));

        // A lower sum after 120 frames means copies left the pool for the run; KeptOf counts only
        // those still waiting in it.
        int before = templates.Sum(pool.KeptOf);
        gc.StartGame();
        host.Frames(120);
        Assert.True(templates.Sum(pool.KeptOf) < before);
        Assert.Equal(0, host.exceptionCount);
    }

    // Filling the pools is the longest piece of the load: done a few copies a frame, the loading bar
    // keeps moving instead of standing still for one long frame, and the pools are full for the menu.
    [Fact]
    public void The_pools_fill_a_few_copies_a_frame_while_the_loading_bar_runs()
    {
        GameContent.Register(host);
        host.scenes.LoadScene(GameContent.FirstScene);
        // Both loops share this counter, so a load that hangs ends in the scene name assertion
        // instead of looping forever.
        int frames = 0;
        while (host.scenes.activeSceneName != "Splashscreen" && frames++ < 1000) host.Step(1f / 60f);
        var shown = new List<float>();
        while (host.scenes.activeSceneName == "Splashscreen" && frames++ < 2000)
        {
            host.Step(1f / 60f);
            if (Engine.FindObjectOfType<LoadingScreen>() is { } loading) shown.Add(loading.progress);
        }
        Assert.Equal(GamePlayScene.Name, host.scenes.activeSceneName);

        var filling = shown.Where(p => p > 0.78f && p < 1f).ToList();
        Assert.True(filling.Count >= 10, $"the pools filled in {filling.Count} frames");
        // Pair i is shown[i + 1] - shown[i], filtered by its starting value, so the last step up
        // to 1 is judged too. The ten samples required above guarantee that Max has pairs to work
        // on.
        var rises = shown.Zip(shown.Skip(1), (a, b) => b - a).Where((_, i) => shown[i] >= 0.78f);
        Assert.True(rises.Max() <= 0.05f, $"the bar jumped by {rises.Max()}");
        var car = KSTGameController.instance!.GetComponent<KSTSpawnAroundObject>()!.spawnGroups[0]!.spawnObjects[0]!.gameObject.GetComponent<KSTCar>()!;
        Assert.Equal(RecyclePools.HitSparks, host.scenes.activeScene.recycling.KeptOf(car.hitEffect!.gameObject));
    }
}
