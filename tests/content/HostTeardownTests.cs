/*
 * Checks that static references to the controller and the player do not outlive the host that set
 * them. StartRun opens a host on an empty memory store, loads the scene and plays 120 frames, so
 * that those references are filled. One test disposes the host and looks for leftovers; the other
 * starts a second run after the first and checks whom its police chase.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>One process, many hosts: each runs the real game with nothing left over from the one before.</summary>
public sealed class HostTeardownTests : RealSceneTest
{
    (GameHost host, KSTGameController gc) StartRun(int seed)
    {
        OpenHost(new MemoryStore(), seed);
        var gc = Load();
        gc.StartGame();
        host.Frames(120);
        return (host, gc);
    }

    [Fact]
    public void Disposing_a_host_destroys_its_objects_and_clears_class_wide_references()
    {
        var (host, gc) = StartRun(1);
        var player = gc.playerObject!;
        Assert.Same(gc, KSTCar.gameController);
        Assert.Same(gc, KSTSpawnAroundObject.gameController);
        Assert.Same(player.transform, KSTCar.targetPlayer);
        host.Dispose();

        Assert.False(gc.IsAlive());
        Assert.False(player.IsAlive());
        Assert.Null(KSTCar.gameController);
        Assert.Null(KSTCar.targetPlayer);
        Assert.Null(KSTSpawnAroundObject.gameController);
        Assert.Null(KSTGameController.instance);
        Assert.Null(Engine.HostOrNull);
        // Disposing twice must not throw.
        host.Dispose();
    }

    [Fact]
    public void A_second_run_in_the_same_process_chases_its_own_player()
    {
        var (first, _) = StartRun(1);
        first.Dispose();

        var (host, gc) = StartRun(2);
        try
        {
            Assert.Same(gc, KSTCar.gameController);
            Assert.Same(gc.playerObject!.transform, KSTCar.targetPlayer);
            var cops = new List<KSTCar>();
            Engine.FindObjectsOfType(cops);
            // The search returns the player's car too, which is not one of the pursuers.
            cops.Remove(gc.playerObject!);
            Assert.NotEmpty(cops);
            // A target left over from the first run would show here as a different position.
            foreach (var c in cops) Assert.Equal(gc.playerObject!.transform.position, c.targetPosition);
            Assert.Equal(0, host.exceptionCount);
        }
        finally
        {
            // Runs even when an assertion fails, so the host is not left open for later tests.
            host.Dispose();
        }
    }
}
