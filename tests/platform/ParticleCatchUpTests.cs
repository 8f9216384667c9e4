/*
 * Compares an emitter whose count is read after each frame with one left unread, which must arrive
 * at the same number when finally asked.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class ParticleCatchUpTests
{
    static ParticleEmitter Smoke(GameHost host, string name)
    {
        var e = new SceneObject(name, host.scenes.activeScene).AddComponent<ParticleEmitter>();
        e.burst = 0;
        e.rate = 30f;
        e.lifetime = 0.5f;
        e.maxParticles = 64;
        return e;
    }

    [Fact]
    public void Smoke_nobody_looks_at_catches_up_when_looked_at()
    {
        using var host = TestHost.Make();
        var watched = Smoke(host, "Watched");
        var unseen = Smoke(host, "Unseen");
        host.Step(1f / 60f);
        for (int i = 0; i < 12; i++)
        {
            host.Step(1f / 60f);
            _ = watched.particleCount;
        }
        // 0.2 s at 30 per second gives 6; the frame before the loop adds half a particle at most.
        // Later, 30 * 0.5 s of lifetime caps it at 15.
        Assert.Equal(6, watched.particleCount);
        Assert.Equal(watched.particleCount, unseen.particleCount);

        // Long unseen: only the last lifetime's worth is there, never more than the cap.
        host.Frames(300);
        Assert.InRange(unseen.particleCount, 1, 15);
        unseen.Stop();
        host.Frames(60);
        Assert.Equal(0, unseen.particleCount);
    }
}
