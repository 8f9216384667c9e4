using System.Numerics;

namespace Tarvolt.Platform;

public struct Particle
{
    public Vector3 position, velocity;
    public float age, life, size;
}

/// <summary>
/// Simple CPU particles in world space: a burst at start and/or a steady rate, each particle flying
/// from the emitter with a spread, under gravity, fading from the start to the end colour.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public int maxParticles = 64;
    public int burst = 12;
    public float rate;
    public float lifetime = 0.8f;
    public float speed = 4f;
    /// <summary>0 shoots along the emitter's up axis only, 1 in every direction.</summary>
    public float spread = 1f;
    public float startSize = 0.4f, endSize = 0.1f;
    public Color startColor = new(1f, 0.8f, 0.3f, 1f);
    public Color endColor = new(0.3f, 0.3f, 0.3f, 0f);
    public float gravity = -4f;
    public bool playOnStart = true;
    /// <summary>Drawn as lit cubes (debris) rather than glowing billboards.</summary>
    public bool solid;

    // Sized once for maxParticles and kept by a recycled copy, so effects that come and go allocate nothing.
    [NonCloned, KeptOnReuse] Particle[] particles = [];
    [NonCloned] int count;
    [NonCloned] float emitDebt;
    [NonCloned] bool playing;

    // Game time the particles were last brought up to: they move on when someone looks at them
    // (drawing, a read, a new puff), so smoke nobody sees, headless or off screen, costs nothing,
    // and an emitter needs no per-frame call at all.
    [NonCloned] float simulatedTo = float.NaN;

    public int particleCount
    {
        get
        {
            CatchUp();
            return count;
        }
    }

    public ReadOnlySpan<Particle> alive
    {
        get
        {
            CatchUp();
            return particles.AsSpan(0, count);
        }
    }
    public bool isPlaying => playing;

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    public void Play()
    {
        playing = true;
        Emit(burst);
    }

    public void Stop() => playing = false;

    /// <summary>Keeps or stops the steady rate without a new burst (tyre smoke while skidding).</summary>
    public bool emitting
    {
        get => playing;
        set => playing = value;
    }

    /// <summary>Throws <paramref name="n"/> particles now; a template or a destroyed emitter throws none.</summary>
    public void Emit(int n)
    {
        if (HostOrNull is not { } host) return;
        CatchUp(host);
        Throw(host.effectsRandom, n);
    }

    void Throw(Random random, int n)
    {
        if (particles.Length < maxParticles) Grow();
        var origin = transform.position;
        var up = transform.up;
        for (int i = 0; i < n && count < maxParticles; i++)
        {
            var dir = new Vector3(Rand.Range(random, -1f, 1f), Rand.Range(random, -1f, 1f), Rand.Range(random, -1f, 1f));
            if (dir.LengthSquared() < 1e-6f) dir = up;
            dir = Vector3.Normalize(Vector3.Lerp(up, Vector3.Normalize(dir), spread));
            particles[count++] = new Particle
            {
                position = origin,
                velocity = dir * speed * Rand.Range(random, 0.5f, 1f),
                life = lifetime * Rand.Range(random, 0.7f, 1f),
                size = startSize,
            };
        }
    }

    void CatchUp()
    {
        if (HostOrNull is { } host) CatchUp(host);
    }

    void CatchUp(GameHost host)
    {
        float now = host.time.time;
        float dt = now - simulatedTo;
        simulatedTo = now;
        if (!(dt > 0f) || (!playing && count == 0)) return;
        // Only the last lifetime matters: anything older has faded out whatever happened.
        if (dt > lifetime)
        {
            count = 0;
            dt = lifetime;
        }
        // In steps no longer than a frame or two, so a long wait leaves puffs of every age, as watched smoke has.
        while (dt > 0f)
        {
            float step = MathF.Min(dt, MaxStep);
            dt -= step;
            Advance(host.effectsRandom, step);
        }
    }

    const float MaxStep = 1f / 30f;

    void Advance(Random random, float dt)
    {
        if (playing && rate > 0f)
        {
            emitDebt += rate * dt;
            int n = (int)emitDebt;
            if (n > 0) { emitDebt -= n; Throw(random, n); }
        }
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity.Y += gravity * dt;
            p.position += p.velocity * dt;
            float k = p.age / p.life;
            p.size = startSize + (endSize - startSize) * k;
            i++;
        }
    }

    void Grow()
    {
        var bigger = new Particle[maxParticles];
        Array.Copy(particles, bigger, count);
        particles = bigger;
    }

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.life);

    internal override void EngineDestroy() => count = 0;

    internal override void EngineReuse()
    {
        count = 0;
        simulatedTo = float.NaN;
    }

    internal override void EnginePrepare()
    {
        if (particles.Length < maxParticles) Grow();
    }

    internal override void EngineEnable(GameHost host)
    {
        // Time spent disabled is not played out.
        simulatedTo = host.time.time;
        // Sized when it comes alive, not on its first puff: a car's first skid must not allocate.
        if (particles.Length < maxParticles) Grow();
        host.Registry<ParticleEmitter>().Add(this);
    }
    internal override void EngineDisable(GameHost host) => host.Registry<ParticleEmitter>().Remove(this);
}
