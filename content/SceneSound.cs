using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Gives the scene its sound: the player's engine, the police sirens during a run, the crash of
/// a wrecked car, the start beep and the game-over sting.
/// </summary>
public static class SceneSound
{
    public static void Wire(GamePlayWorldParts world, KSTGameController controller)
    {
        GameSounds.Build();
        controller.soundGameOver = GameSounds.GameOver;
        controller.soundLevelComplete = GameSounds.Fanfare;
        controller.soundWeaponEmpty = GameSounds.WeaponEmpty;

        var chase = new SceneObject("ChaseSound");
        var siren = chase.AddComponent<AudioSource>();
        siren.clip = GameSounds.SirenLoop;
        siren.loop = true;
        siren.volume = 0f;
        chase.AddComponent<ChaseSound>().controller = controller;

        foreach (var car in world.playerCars)
        {
            var engine = car.gameObject.AddComponent<AudioSource>();
            engine.clip = GameSounds.EngineLoop;
            engine.loop = true;
            engine.volume = 0.22f;
            // Faster cars sound higher.
            engine.pitch = Math.Clamp(car.speed / 10f, 0.8f, 1.5f);
        }

        var boom = world.deathEffect.AddComponent<AudioSource>();
        boom.clip = GameSounds.Explosion;
        boom.volume = 0.55f;

        if (controller.shopMenu.IsAlive())
        {
            var whoosh = controller.shopMenu!.gameObject.AddComponent<AudioSource>();
            whoosh.clip = GameSounds.Swoosh;
            whoosh.volume = 0.35f;
            controller.shopMenu.spawnSound = whoosh;
        }

        if (controller.readyGoEffect.IsAlive())
        {
            var go = controller.readyGoEffect!.gameObject.AddComponent<AudioSource>();
            go.clip = GameSounds.BeepGo;
            go.volume = 0.5f;
        }
    }
}

/// <summary>Sirens swell in while a run is on and fade out when it ends.</summary>
public sealed class ChaseSound : Behaviour
{
    public KSTGameController? controller;
    public float runVolume = 0.16f;
    AudioSource? source;

    protected override void Start() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (source == null) return;
        bool running = controller.IsAlive() && controller!.gameStarted && !controller.isGameOver;
        float target = running ? runVolume : 0f;
        float v = source.volume;
        float step = Clock.unscaledDeltaTime * 0.5f;
        source.volume = MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;
    }
}
