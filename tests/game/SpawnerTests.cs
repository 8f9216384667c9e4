/*
 * Checks the spawner and the timed remover by stepping a loaded GameWorld with fixed frame
 * lengths. Each test loads its own world, fills spawnGroups, and sets isSpawning before the frames
 * that should produce copies. Results are read back from the active scene's root objects, where a
 * copy is recognised by the "(Clone)" suffix on its template's name.
 */
using System.Numerics;
using Kestrun;
using Kestrun.Types;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class SpawnerTests
{
    static Transform Template(string name) => SceneObject.Template(name).transform;

    /// <summary>
    /// Returns the names of copies that have appeared since the last call with the same set.
    /// HashSet.Add is false for an object already recorded, so each copy is reported once, and the
    /// caller must keep one set for the whole test.
    /// </summary>
    static List<string> NewCopies(GameWorld w, HashSet<SceneObject> seen)
    {
        var roots = new List<SceneObject>();
        w.host.scenes.activeScene.GetRootObjects(roots);
        var fresh = new List<string>();
        foreach (var o in roots)
            if (o.name.EndsWith("(Clone)") && seen.Add(o)) fresh.Add(o.name);
        return fresh;
    }

    [Fact]
    public void Groups_cycle_their_templates_and_count_down_independently()
    {
        using var w = new GameWorld().Load();
        w.spawner.spawnGroups =
        [
            new SpawnGroup { spawnObjects = [Template("A"), Template("B"), Template("C")], spawnRate = 0f },
            new SpawnGroup { spawnObjects = [Template("Slow")], spawnRate = 0.25f },
            new SpawnGroup { spawnObjects = [] },
        ];
        var seen = new HashSet<SceneObject>();
        // Frames pass before isSpawning is set, and they must leave no copy behind.
        w.host.Frames(3, 0.0625f);
        Assert.Empty(NewCopies(w, seen));

        // A rate of 0 gives a copy on each frame, cycling A, B, C. The 0.25 group spawns on frames
        // 1, 6 and 11: four steps of 0.0625 use up the delay exactly, and the next copy comes on
        // the fifth. The empty group adds no name and must not disturb the others.
        w.spawner.isSpawning = true;
        var frames = new List<string>();
        for (int i = 0; i < 11; i++)
        {
            w.host.Step(0.0625f);
            frames.Add(string.Join(" ", NewCopies(w, seen).Select(n => n.Replace("(Clone)", ""))));
        }
        Assert.Equal(["A Slow", "B", "C", "A", "B", "C Slow", "A", "B", "C", "A", "B Slow"], frames);
    }

    [Fact]
    public void A_copy_lands_on_the_ring_facing_the_player_and_on_the_ground()
    {
        using var w = new GameWorld().Load();
        var player = new SceneObject("Hero", w.host.scenes.activeScene) { tag = "Player" };
        player.transform.position = new Vector3(3f, 0f, 4f);
        var rock = Template("Pebble");
        rock.position = new Vector3(0f, 7f, 0f);
        // Equal components pin the distance to 15, so the length can be checked whatever direction
        // is picked. The rate of 0 makes 20 frames yield 20 copies.
        w.spawner.spawnGroups = [new SpawnGroup { spawnObjects = [rock], spawnRate = 0f, spawnObjectDistance = new Vector2(15f, 15f) }];
        w.spawner.isSpawning = true;
        w.host.Frames(20, 0.05f);

        var roots = new List<SceneObject>();
        w.host.scenes.activeScene.GetRootObjects(roots);
        var copies = roots.Where(o => o.name == "Pebble(Clone)").ToList();
        Assert.Equal(20, copies.Count);
        foreach (var c in copies)
        {
            var p = c.transform.position;
            // The template sits at height 7, so a height of 0 shows that the copy does not keep
            // it.
            Assert.Equal(0f, p.Y, 4);
            var toPlayer = player.transform.position - p;
            Assert.Equal(15f, toPlayer.Length(), 3);
            // Both vectors have unit length, so a dot product of 1 means the copy's forward axis
            // points straight at the player.
            Assert.Equal(1f, Vector3.Dot(c.transform.forward, Vector3.Normalize(toPlayer)), 3);
        }
    }

    [Fact]
    public void Without_a_tagged_target_copies_stay_at_the_template_position()
    {
        using var w = new GameWorld().Load();
        var rock = Template("Pebble");
        rock.position = new Vector3(100f, 3f, 0f);
        w.spawner.spawnAroundTag = "Nobody";
        w.spawner.spawnGroups = [new SpawnGroup { spawnObjects = [rock], spawnObjectDistance = new Vector2(15f, 15f) }];
        w.spawner.isSpawning = true;
        w.host.Step(0.05f);
        // This variable holds the scene, not a spawned object.
        var copy = w.host.scenes.activeScene;
        var roots = new List<SceneObject>();
        copy.GetRootObjects(roots);
        var p = roots.Single(o => o.name == "Pebble(Clone)").transform.position;
        // With no object tagged "Nobody", the ring is centred on the template itself: the copy
        // lies 15 away from (100, 0) in the ground plane, at height 0 instead of 3.
        Assert.Equal(15f, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(100f, 0f)), 3);
        Assert.Equal(0f, p.Y, 4);
    }

    [Fact]
    public void Theme_rocks_show_the_child_of_the_stored_theme()
    {
        using var w = new GameWorld(theme: 2).Load();
        var rock = Template("ObstacleRock1");
        // The four children start inactive, so the one active child in the copy must have been
        // switched on for theme 2.
        for (int i = 0; i < 4; i++) SceneObject.Template("Theme" + i, rock).SetActive(false);
        w.spawner.spawnGroups = [new SpawnGroup { spawnObjects = [rock] }];
        w.spawner.isSpawning = true;
        w.host.Step(0.05f);

        var roots = new List<SceneObject>();
        w.host.scenes.activeScene.GetRootObjects(roots);
        var copy = roots.Single(o => o.name == "ObstacleRock1(Clone)").transform;
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(i => copy.GetChild(i).gameObject.activeSelf));
    }

    /// <summary>
    /// One step of 0.1 always runs before the extra frames. Four extra frames make 0.5 s in all and
    /// the object is still there, six make 0.7 s and it is gone, and a delay of 0 removes it within
    /// the first step.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4, true)]
    [InlineData(0.5f, 6, false)]
    [InlineData(0f, 0, false)]
    public void RemoveAfterTime_removes_its_object_after_the_delay(float delay, int framesOfTenth, bool alive)
    {
        using var w = new GameWorld().Load();
        var o = new SceneObject("Puff", w.host.scenes.activeScene);
        o.AddComponent<KSTRemoveAfterTime>().removeAfterTime = delay;
        w.host.Step(0.1f);
        w.host.Frames(framesOfTenth, 0.1f);
        Assert.Equal(alive, o.IsAlive());
    }
}
