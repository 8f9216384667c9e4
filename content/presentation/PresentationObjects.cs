using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>The game scene's audio objects, the menu swoosh and the police light bars' colour drift.</summary>
public static class PresentationObjects
{
    /// <summary>Volume of the music when its switch is on.</summary>
    public const float MusicVolume = 0.4f;

    public static void Build(Scene scene, KSTGameController controller)
    {
        // The music object first: a copy made by a reload removes itself before anything turns it up.
        var music = new SceneObject("Music", scene) { tag = "Music" };
        music.AddComponent<KSTGlobalMusic>();
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.clip = GameSounds.Music;
        musicSource.loop = true;
        musicSource.ignoreListenerVolume = true;
        musicSource.volume = 0f;

        // The shared effects source; its switch control puts the stored switches back at every scene start.
        var sound = new SceneObject("Sound", scene) { tag = "Sound" };
        var effects = sound.AddComponent<AudioSource>();
        effects.playOnAwake = false;
        effects.volume = 0.8f;
        sound.AddComponent<KSTAudioControl>().fullMusicVolume = MusicVolume;

        var swoosh = new SceneObject("MoveSound", controller.transform);
        var move = swoosh.AddComponent<AudioSource>();
        move.clip = GameSounds.Swoosh;
        move.playOnAwake = false;
        move.volume = 0.5f;
        controller.btnMoveSound = move;

        var lights = new SceneObject("LightBarColours", scene);
        var colours = lights.AddComponent<KSTAnimateColors>();
        colours.material = CarFactory.LightBarMaterial;
        colours.colorList = [Color.white, new Color(1f, 0.78f, 0.78f), Color.white, new Color(0.8f, 0.88f, 1f)];
        colours.changeTime = 0.5f;
        colours.changeSpeed = 4f;
    }
}
