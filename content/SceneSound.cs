/*
 * Hangs the shared clips on a built world: some go into controller fields, the rest onto audio
 * sources added to a new chase object, the player cars, the death effect and, if alive, the shop
 * menu and the ready-go effect. Wire adds new components at each call, so it runs once per scene,
 * after the UI build and before the pools copy their templates.
 */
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

        var chase = new SceneObject("ChaseSound", world.scene);
        var siren = chase.AddComponent<AudioSource>();
        siren.clip = GameSounds.SirenLoop;
        siren.loop = true;
        // Zero volume keeps the loop silent until something raises it.
        siren.volume = 0f;
        chase.AddComponent<ChaseSound>().controller = controller;

        foreach (var car in world.playerCars)
        {
            var engine = car.gameObject.AddComponent<AudioSource>();
            engine.clip = GameSounds.EngineLoop;
            engine.loop = true;
            // The pitch set below is speed / 10 held between 0.8 and 1.5: speed 12 gives 1.2, and
            // 20 gives 1.5.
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
