using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Every sound and the music of the game, synthesised once at start-up.</summary>
public sealed class SoundSet
{
    private SoundSet(bool parallel)
    {
        // Each sound is independent and seeded, so the result is the same on any machine and in any order.
        var jobs = new (string name, Func<float[]> build)[]
        {
            ("Music", MusicTrack.Build),
            ("EngineLoop", SoundEffects.EngineLoop),
            ("SirenLoop", SoundEffects.SirenLoop),
            ("CarHit", SoundEffects.CarHit),
            ("Explosion", SoundEffects.Explosion),
            ("RocketLaunch", SoundEffects.RocketLaunch),
            ("CoinPickup", SoundEffects.CoinPickup),
            ("HealthPickup", SoundEffects.HealthPickup),
            ("WeaponPickup", SoundEffects.WeaponPickup),
            ("Click", SoundEffects.Click),
            ("Swoosh", SoundEffects.Swoosh),
            ("BeepReady", () => SoundEffects.Beep(go: false)),
            ("BeepGo", () => SoundEffects.Beep(go: true)),
            ("GameOver", SoundEffects.GameOver),
            ("Fanfare", SoundEffects.Fanfare),
            ("WeaponEmpty", SoundEffects.WeaponEmpty),
        };
        var clips = new AudioClip[jobs.Length];
        // In parallel, each on a worker from now on, so the scene goes on building while they are made.
        if (parallel) for (int i = 0; i < jobs.Length; i++) clips[i] = new AudioClip(jobs[i].name, jobs[i].build);
        else for (int i = 0; i < jobs.Length; i++) clips[i] = new AudioClip(jobs[i].name, jobs[i].build());
        All = clips;
        int k = 0;
        Music = clips[k++];
        EngineLoop = clips[k++];
        SirenLoop = clips[k++];
        CarHit = clips[k++];
        Explosion = clips[k++];
        RocketLaunch = clips[k++];
        CoinPickup = clips[k++];
        HealthPickup = clips[k++];
        WeaponPickup = clips[k++];
        Click = clips[k++];
        Swoosh = clips[k++];
        BeepReady = clips[k++];
        BeepGo = clips[k++];
        GameOver = clips[k++];
        Fanfare = clips[k++];
        WeaponEmpty = clips[k++];
    }

    /// <summary>Synthesises a fresh set; <see cref="GameSounds.Build"/> keeps the one the game uses.</summary>
    public static SoundSet Create(bool parallel = true) => new(parallel);

    /// <summary>The chase theme; loops seamlessly.</summary>
    public AudioClip Music { get; }

    /// <summary>Engine hum; loops seamlessly, meant to be pitched with speed.</summary>
    public AudioClip EngineLoop { get; }

    /// <summary>Police siren wail; loops seamlessly.</summary>
    public AudioClip SirenLoop { get; }

    public AudioClip CarHit { get; }

    /// <summary>The bomb going off.</summary>
    public AudioClip Explosion { get; }

    public AudioClip RocketLaunch { get; }

    public AudioClip CoinPickup { get; }

    public AudioClip HealthPickup { get; }

    /// <summary>Bomb or rocket picked up.</summary>
    public AudioClip WeaponPickup { get; }

    /// <summary>Button press.</summary>
    public AudioClip Click { get; }

    /// <summary>Menu panels moving in (the controller's move sound).</summary>
    public AudioClip Swoosh { get; }

    /// <summary>Countdown "ready" beep.</summary>
    public AudioClip BeepReady { get; }

    /// <summary>Countdown "go" beep.</summary>
    public AudioClip BeepGo { get; }

    /// <summary>Sting played when the run ends.</summary>
    public AudioClip GameOver { get; }

    /// <summary>Challenge complete.</summary>
    public AudioClip Fanfare { get; }

    /// <summary>A bomb or rocket pressed with none left.</summary>
    public AudioClip WeaponEmpty { get; }

    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>The clip of that name, or null.</summary>
    public AudioClip? Find(string name)
    {
        foreach (var clip in All)
            if (clip.name == name) return clip;
        return null;
    }
}

/// <summary>The game's one <see cref="SoundSet"/>, built on first use (call <see cref="Build"/> at start-up).</summary>
public static class GameSounds
{
    // Synthesised once for the process: every host plays the same clips, and nothing changes them.
    [ProcessWide] private static readonly Lazy<SoundSet> set = new(() => SoundSet.Create());

    /// <summary>Builds every sound (once; later calls return the same set).</summary>
    public static SoundSet Build() => set.Value;

    public static AudioClip Music => set.Value.Music;
    public static AudioClip EngineLoop => set.Value.EngineLoop;
    public static AudioClip SirenLoop => set.Value.SirenLoop;
    public static AudioClip CarHit => set.Value.CarHit;
    public static AudioClip Explosion => set.Value.Explosion;
    public static AudioClip RocketLaunch => set.Value.RocketLaunch;
    public static AudioClip CoinPickup => set.Value.CoinPickup;
    public static AudioClip HealthPickup => set.Value.HealthPickup;
    public static AudioClip WeaponPickup => set.Value.WeaponPickup;
    public static AudioClip Click => set.Value.Click;
    public static AudioClip Swoosh => set.Value.Swoosh;
    public static AudioClip BeepReady => set.Value.BeepReady;
    public static AudioClip BeepGo => set.Value.BeepGo;
    public static AudioClip GameOver => set.Value.GameOver;
    public static AudioClip Fanfare => set.Value.Fanfare;
    public static AudioClip WeaponEmpty => set.Value.WeaponEmpty;
}
