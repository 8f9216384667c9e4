/*
 * Checks the mixer by rendering blocks of interleaved stereo floats and reading the samples. No
 * sound device or clock is involved: time passes by the number of frames asked for in Mix, so a
 * test can stop a few frames before or after a voice ends. Constant clips make each output sample
 * a plain sum of gains, while sines serve for pitch and limiting. Voices are followed through the
 * handle that Play returns.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests.Platform;

public class AudioMixerTests
{
    private const int Rate = AudioClip.SampleRate;

    internal static AudioClip Constant(float value, int frames = 4000) => new("dc", Enumerable.Repeat(value, frames).ToArray());

    internal static AudioClip Sine(float hz, float seconds, float amplitude = 0.5f)
    {
        var data = new float[(int)(seconds * Rate)];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * MathF.Sin(MathF.Tau * hz * i / Rate);
        return new AudioClip("sine", data);
    }

    /// <summary>Rising zero crossings of the left channel per second.</summary>
    internal static double Frequency(ReadOnlySpan<float> stereo)
    {
        // Left samples sit at even indices, so i - 2 is the previous frame. Needing a negative
        // sample followed by one at or above zero counts each rise once, even if a sample is
        // exactly 0. Half the length divided by the rate gives the seconds.
        int crossings = 0;
        for (int i = 2; i < stereo.Length; i += 2)
            if (stereo[i - 2] < 0f && stereo[i] >= 0f) crossings++;
        return crossings / (stereo.Length / 2.0 / Rate);
    }

    private static float[] Mix(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void Two_voices_are_summed_on_both_channels()
    {
        var mixer = new AudioMixer();
        mixer.Play(Constant(0.2f));
        mixer.Play(Constant(0.3f), volume: 0.5f);

        var output = Mix(mixer, 100);

        // 0.2 + 0.3 * 0.5 = 0.35 on both channels.
        Assert.All(output, s => Assert.Equal(0.35f, s, 1e-6f));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Pitch_resamples_the_clip_and_scales_its_duration(float pitch)
    {
        var mixer = new AudioMixer();
        var voice = mixer.Play(Sine(441f, 1f), pitch: pitch);

        var output = Mix(mixer, Rate / 4);

        Assert.Equal(441.0 * pitch, Frequency(output), 441.0 * pitch * 0.02);
        // The clip lasts Rate / pitch frames, and a quarter second is already mixed. This block
        // stops about 10 frames before the end, and the 20 after it cross it. At pitch 2 the whole
        // clip takes half a second.
        Mix(mixer, (int)(Rate / pitch) - Rate / 4 - 10);
        Assert.True(mixer.IsPlaying(voice));
        Mix(mixer, 20);
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void Looping_voice_wraps_and_a_plain_one_ends()
    {
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 10).Select(i => i * 0.01f).ToArray());
        var mixer = new AudioMixer();
        var looped = mixer.Play(ramp, loop: true);

        var output = Mix(mixer, 25);

        // The remainder is taken first, so frame 13 must hold ramp value 3, which is 0.03.
        for (int i = 0; i < 25; i++) Assert.Equal(i % 10 * 0.01f, output[2 * i], 1e-6f);
        Assert.True(mixer.IsPlaying(looped));

        mixer = new AudioMixer();
        var once = mixer.Play(ramp);
        output = Mix(mixer, 25);
        // Index 18 is the left sample of frame 9, the last of the ramp. From index 20 on there is
        // silence.
        Assert.Equal(0.09f, output[18], 1e-6f);
        Assert.All(output[20..], s => Assert.Equal(0f, s));
        Assert.False(mixer.IsPlaying(once));
        Assert.Equal(0, mixer.PlayingVoiceCount);
    }

    /// <summary>
    /// Expected is 0.4 * listener * master, with the listener factor left out for a voice that
    /// ignores it: 0.4 * 0.5 * 0.5 = 0.1. A master of NaN counts as 0, and 7 is held to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 0.4f)]
    [InlineData(0.5f, false, 1f, 0.2f)]
    [InlineData(0f, false, 1f, 0f)]
    [InlineData(0.5f, true, 1f, 0.4f)]
    [InlineData(0f, true, 1f, 0.4f)]
    [InlineData(0.5f, false, 0.5f, 0.1f)]
    [InlineData(1f, true, 0.25f, 0.1f)]
    [InlineData(1f, true, float.NaN, 0f)]
    [InlineData(1f, false, 7f, 0.4f)]
    public void Listener_volume_scales_every_voice_that_does_not_ignore_it_and_the_master_volume_every_voice(float listener, bool ignore, float master, float expected)
    {
        var mixer = new AudioMixer { ListenerVolume = listener, MasterVolume = master };
        mixer.Play(Constant(0.4f), ignoreListenerVolume: ignore);

        Assert.All(Mix(mixer, 64), s => Assert.Equal(expected, s, 1e-6f));
    }

    [Fact]
    public void Live_volume_changes_glide_to_the_new_level_without_a_step()
    {
        var mixer = new AudioMixer();
        var voice = mixer.Play(Constant(0.4f, 10_000), loop: true);
        // The voice must have been heard at its old level first, so that there is something to
        // glide from.
        Mix(mixer, 64);

        mixer.SetVolume(voice, 0.5f);
        var output = Mix(mixer, 512);

        // A sudden change would be a step of 0.2 between neighbouring left samples, far above the
        // 0.01 allowed.
        for (int i = 2; i < output.Length; i += 2) Assert.True(MathF.Abs(output[i] - output[i - 2]) < 0.01f);
        Assert.Equal(0.2f, output[^1], 1e-6f);

        mixer.ListenerVolume = 0f;
        Assert.Equal(0f, Mix(mixer, 512)[^1]);
    }

    [Fact]
    public void One_shots_of_one_clip_overlap()
    {
        var mixer = new AudioMixer();
        var clip = Constant(0.1f, 300);
        var first = mixer.Play(clip);
        Mix(mixer, 100);
        var second = mixer.Play(clip);

        var output = Mix(mixer, 300);

        Assert.Equal(0.2f, output[0], 1e-6f);
        // The first voice has 200 frames left when the second starts, so both sound at frame 0
        // (0.2) and just the second at frame 250 (0.1). The block ends with the second clip's last
        // frame, so both are finished.
        Assert.Equal(0.1f, output[2 * 250], 1e-6f);
        Assert.False(mixer.IsPlaying(first));
        Assert.False(mixer.IsPlaying(second));
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Stop_fades_a_heard_voice_quickly_and_stale_handles_do_not_touch_a_reused_slot()
    {
        var mixer = new AudioMixer();
        var unheard = mixer.Play(Constant(0.5f));
        // A voice stopped before its first mix has made no sound, so it goes silent at once,
        // without a fade.
        mixer.Stop(unheard);
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0f, s));

        var old = mixer.Play(Constant(0.5f, 20_000), loop: true);
        Mix(mixer, 10);
        mixer.Stop(old);
        // The handle reports the voice as stopped at once, while its fade is still to be mixed.
        Assert.False(mixer.IsPlaying(old));

        var faded = Mix(mixer, 735);
        Assert.InRange(faded[0], 0.49f, 0.5f);
        // Indices count floats, so 400 is frame 200, and the fade must be complete by frame 300.
        Assert.InRange(faded[400], 0.05f, 0.15f);
        Assert.All(faded[600..], s => Assert.Equal(0f, s));

        var fresh = mixer.Play(Constant(0.3f));
        // The same slot now belongs to another voice. The old handle shares its number, yet must
        // neither mute nor stop the newcomer.
        Assert.Equal(old.Slot, fresh.Slot);
        mixer.SetVolume(old, 0f);
        mixer.Stop(old);
        Assert.True(mixer.IsPlaying(fresh));
        Assert.Equal(0.3f, Mix(mixer, 10)[0], 1e-6f);
        Assert.False(mixer.IsPlaying(AudioVoice.None));
    }

    [Fact]
    public void A_pile_of_loud_voices_is_limited_below_full_scale()
    {
        var mixer = new AudioMixer();
        for (int i = 0; i < 40; i++) mixer.Play(Sine(100f + i * 37f, 1f, 0.9f));

        var output = Mix(mixer, Rate / 2);

        const float ceiling = AudioMixer.LimiterThreshold + 1e-5f;
        Assert.All(output, s => Assert.InRange(s, -ceiling, ceiling));
        // Looking at the second half of the block shows that the limiter holds the level close to
        // its ceiling instead of turning the mix down too far.
        float late = output[(Rate / 4 * 2)..].Max(MathF.Abs);
        Assert.InRange(late, 0.8f, ceiling);
    }

    [Fact]
    public void Only_the_loudest_voices_are_mixed_while_the_rest_keep_time()
    {
        var mixer = new AudioMixer(maxAudibleVoices: 2);
        var quiet = mixer.Play(Constant(0.5f, 1000), volume: 0.1f);
        mixer.Play(Constant(0.5f, 1000), volume: 0.2f);
        mixer.Play(Constant(0.5f, 1000), volume: 0.3f);

        var output = Mix(mixer, 400);

        // The two loudest give 0.5 * 0.3 + 0.5 * 0.2 = 0.25. The quiet voice's 0.05 is left out,
        // but its time advances by the same 400 frames, and 700 more carry all three past their
        // 1000.
        Assert.Equal(0.25f, output[0], 1e-6f);
        Assert.True(mixer.IsPlaying(quiet));
        Assert.Equal(400f / Rate, mixer.GetTime(quiet), 1e-6f);
        Mix(mixer, 700);
        Assert.Equal(0, mixer.PlayingVoiceCount);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        var mixer = new AudioMixer(maxAudibleVoices: 8);
        var clip = Sine(220f, 0.5f);
        // Twenty voices against eight audible ones, with mixed pitches, volumes and looping, take
        // the measured calls through many paths.
        for (int i = 0; i < 20; i++) mixer.Play(clip, volume: 0.05f * (i % 7), pitch: 0.5f + i * 0.1f, loop: i % 2 == 0);
        var buffer = new float[735 * 2];
        void Frames()
        {
            for (int frame = 0; frame < 200; frame++)
            {
                // Starting voices is part of the measurement too: each run plays 20 more
                // one-shots.
                if (frame % 10 == 0) mixer.Play(clip, volume: 0.3f);
                mixer.Mix(buffer);
            }
        }
        // Warmed up on the very calls it measures: what the runtime makes once on first use is not the mixer's.
        Frames();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Bad_arguments_are_refused_or_made_safe()
    {
        var mixer = new AudioMixer();
        // Three floats cannot be split into stereo frames.
        Assert.Throws<ArgumentException>(() => mixer.Mix(new float[3]));
        Assert.True(mixer.Play(new AudioClip("empty", [])).IsNone);

        var voice = mixer.Play(Constant(0.4f), volume: float.NaN, pitch: -3f);
        // A NaN volume yields silence, and a negative pitch leaves the voice at time 0.
        Assert.All(Mix(mixer, 10), s => Assert.Equal(0f, s));
        Assert.Equal(0f, mixer.GetTime(voice));
        mixer.ListenerVolume = float.NaN;
        Assert.Equal(0f, mixer.ListenerVolume);
    }
}
