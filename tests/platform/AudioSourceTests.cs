/*
 * Drives AudioSource through a running game host and reads the outcome as a single sample. Host
 * installs a Capture as the host's audio sink, Source puts a speaker object in the active scene,
 * and the tests change sources, advance frames and read Level. Constant clips hold one value, so
 * Level is the sum of the audible voices, each scaled by its volumes. A change reaches Level only
 * once a frame has been mixed, while isPlaying is asserted directly after Stop or deactivation.
 */
using Tarvolt.Platform;
using static Tarvolt.Tests.Platform.AudioMixerTests;

namespace Tarvolt.Tests.Platform;

public sealed class AudioSourceTests
{
    /// <summary>Keeps the last frame of sound the host mixed.</summary>
    private sealed class Capture : IAudioSink
    {
        public float[] last = [];

        /// <summary>
        /// The span is only valid during the call and cannot be stored in a field, so its samples
        /// are copied out.
        /// </summary>
        public void Submit(ReadOnlySpan<float> stereoInterleaved) => last = stereoInterleaved.ToArray();

        /// <summary>
        /// Reads the final sample of the block, which is enough because constant clips make the
        /// samples alike; 0 before anything was submitted.
        /// </summary>
        public float Level => last.Length == 0 ? 0f : last[^1];
    }

    private sealed class DestroysItselfWhenCreated : Behaviour
    {
        protected override void OnCreate() => Destroy(gameObject);
    }

    private static (GameHost host, Capture sound) Host()
    {
        var host = TestHost.Make();
        var sound = new Capture();
        host.audioSink = sound;
        return (host, sound);
    }

    /// <summary>
    /// A null clip suits a source that only plays one-shots, which bring their own.
    /// </summary>
    private static AudioSource Source(GameHost host, AudioClip? clip = null, bool loop = false)
    {
        var source = new SceneObject("speaker", host.scenes.activeScene).AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    [Fact]
    public void Play_restarts_the_main_voice_while_one_shots_overlap_it()
    {
        var (host, sound) = Host();
        using var _ = host;
        var source = Source(host, Constant(0.2f, 44100), loop: true);

        source.Play();
        source.PlayOneShot(Constant(0.1f, 44100), 0.5f);
        source.PlayOneShot(Constant(0.1f, 44100), 0.5f);
        host.Step(1f / 60f);
        // 0.2 from the main voice plus two one-shots of 0.1 at half volume: 0.2 + 0.05 + 0.05 =
        // 0.3.
        Assert.Equal(0.3f, sound.Level, 1e-5f);

        source.Play();
        host.Step(1f / 60f);
        // A second main voice would give 0.5 and lost one-shots 0.2, so 0.3 shows that Play
        // replaces the main voice alone.
        Assert.Equal(0.3f, sound.Level, 1e-5f);
        Assert.Equal(1f / 60f, source.time, 1e-3f);

        source.Stop();
        Assert.False(source.isPlaying);
        host.Step(1f / 60f);
        // Stop ends the one-shots too, or 0.1 would remain.
        Assert.Equal(0f, sound.Level);
    }

    [Fact]
    public void Listener_volume_silences_effects_but_not_a_source_that_ignores_it()
    {
        var (host, sound) = Host();
        using var _ = host;
        var effect = Source(host, Constant(0.2f), loop: true);
        var music = Source(host, Constant(0.4f), loop: true);
        music.ignoreListenerVolume = true;
        effect.Play();
        music.Play();

        AudioListener.volume = 0f;
        host.Frames(2);
        Assert.Equal(0.4f, sound.Level, 1e-5f);

        music.mute = true;
        host.Frames(2);
        Assert.Equal(0f, sound.Level);
        // Muting silences the voice without ending it, so it can be heard again below without
        // another Play.
        Assert.True(music.isPlaying);

        AudioListener.volume = 1f;
        music.mute = false;
        music.volume = 0.5f;
        host.Frames(2);
        // The effect is back at 0.2 and the music adds 0.4 * 0.5 = 0.2.
        Assert.Equal(0.4f, sound.Level, 1e-5f);
    }

    [Fact]
    public void Pitch_applies_live_to_one_shots_so_a_paused_game_holds_them()
    {
        var (host, _) = Host();
        using var __ = host;
        var source = Source(host);
        source.pitch = 0f;
        source.PlayOneShot(Constant(0.1f, 1000));

        host.Frames(5);
        Assert.True(source.isPlaying);

        source.pitch = 1f;
        // At 44100 samples a second a frame of 1/60 s takes 735, so the 1000 samples run out
        // within two frames.
        host.Frames(2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_voices_and_reactivation_plays_on_awake_again()
    {
        var (host, sound) = Host();
        using var _ = host;
        var source = Source(host, Constant(0.2f), loop: true);
        source.Play();
        host.Frames(1);

        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        // Play on an inactive object starts nothing, so the next frame stays silent.
        source.Play();
        host.Frames(1);
        Assert.Equal(0f, sound.Level);

        source.gameObject.SetActive(true);
        host.Frames(1);
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, sound.Level, 1e-5f);

        Engine.Destroy(source.gameObject);
        host.Frames(2);
        Assert.Equal(0f, sound.Level);
        // Silence alone could hide a voice still held by the mixer; the count shows it was
        // released.
        Assert.Equal(0, host.audio.PlayingVoiceCount);
    }

    [Fact]
    public void Scene_sources_play_on_awake_unless_their_object_destroys_itself_at_creation()
    {
        var (host, sound) = Host();
        using var _ = host;
        host.scenes.Register("S", scene =>
        {
            var music = new SceneObject("Music", scene).AddComponent<AudioSource>();
            music.clip = Constant(0.3f);
            music.loop = true;
            var duplicate = new SceneObject("Music", scene).AddComponent<AudioSource>();
            duplicate.clip = Constant(0.25f);
            // Added after the source, so the object already carries a playable source when it
            // destroys itself. Were it heard, the level would be 0.55 instead of 0.3.
            duplicate.gameObject.AddComponent<DestroysItselfWhenCreated>();
        });
        host.scenes.LoadScene("S");

        host.Frames(1);

        Assert.Equal(0.3f, sound.Level, 1e-5f);
        Assert.Equal(1, host.audio.PlayingVoiceCount);
    }

    [Fact]
    public void A_source_kept_across_loads_keeps_playing_through_a_reload()
    {
        var (host, sound) = Host();
        using var _ = host;
        AudioSource? music = null;
        host.scenes.Register("Game", scene =>
        {
            // The second load runs this callback again; the captured variable still points at the
            // kept source, so no second one is made to double the level to 0.6.
            if (music.IsAlive()) return;
            music = new SceneObject("Music", scene).AddComponent<AudioSource>();
            music.clip = Constant(0.3f, 44100 * 5);
            music.loop = true;
        });
        host.scenes.LoadScene("Game");
        host.Frames(1);
        Engine.KeepAcrossLoads(music!.gameObject);
        host.Frames(29);

        host.scenes.LoadScene("Game");
        host.Frames(30);

        Assert.True(music.isPlaying);
        // 1 + 29 + 30 frames of 1/60 s make one second. A voice restarted by the reload would
        // stand near 0.5, and the five-second clip is too long to have looped.
        Assert.Equal(1f, music.time, 1e-3f);
        Assert.Equal(0.3f, sound.Level, 1e-5f);
    }

    [Fact]
    public void Copies_of_a_template_source_have_voices_of_their_own()
    {
        var (host, sound) = Host();
        using var _ = host;
        var template = SceneObject.Template("siren");
        var templateSource = template.AddComponent<AudioSource>();
        templateSource.clip = Constant(0.1f);
        templateSource.loop = true;

        var a = Engine.Instantiate(template).GetComponent<AudioSource>()!;
        var b = Engine.Instantiate(template).GetComponent<AudioSource>()!;
        host.Frames(1);
        // Two copies at 0.1 each; a sounding template would make it 0.3.
        Assert.Equal(0.2f, sound.Level, 1e-5f);
        Assert.False(templateSource.isPlaying);

        a.Stop();
        host.Frames(1);
        Assert.Equal(0.1f, sound.Level, 1e-5f);
        Assert.True(b.isPlaying);
    }
}
