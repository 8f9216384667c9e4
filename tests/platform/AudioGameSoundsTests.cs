/*
 * Checks the built game sounds as raw sample data, without playing them: level, repeatability,
 * clean ends and the pitch of the countdown beeps. The tests build the set and walk through its
 * clips, with the clip's name in the failure message. Pitch is measured with the zero-crossing
 * counter from the mixer tests.
 */
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests.Content;

public class AudioGameSoundsTests
{
    private static readonly string[] Loops = ["Music", "EngineLoop", "SirenLoop"];

    [Fact]
    public void Every_sound_is_present_audible_and_within_full_scale()
    {
        var set = GameSounds.Build();

        // Adding or removing a sound means changing this count. Names must differ because Find
        // looks clips up by name.
        Assert.Equal(16, set.All.Count);
        Assert.Equal(set.All.Count, set.All.Select(c => c.name).Distinct().Count());
        foreach (var clip in set.All)
        {
            Assert.True(clip.length > 0.04f, clip.name);
            float peak = 0f;
            foreach (float s in clip.Data)
            {
                Assert.True(float.IsFinite(s), clip.name);
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            // The lower bound catches a nearly silent clip, the upper one leaves headroom below 1.
            Assert.InRange(peak, 0.3f, 0.95f);
        }
        Assert.InRange(set.Music.length, 16f, 30f);
        Assert.Same(set.CoinPickup, set.Find("CoinPickup"));
        Assert.Null(set.Find("Nothing"));
    }

    [Fact]
    public void Building_again_gives_the_same_samples_in_parallel_or_not()
    {
        var first = GameSounds.Build();
        var again = SoundSet.Create(parallel: false);

        // Samples are compared exactly and in list order, so neither noise nor thread timing may
        // influence a build.
        for (int i = 0; i < first.All.Count; i++)
            Assert.True(first.All[i].Data.SequenceEqual(again.All[i].Data), first.All[i].name);
    }

    [Fact]
    public void Loops_join_without_a_jump_and_one_shots_end_in_silence()
    {
        foreach (var clip in GameSounds.Build().All)
        {
            var d = clip.Data;
            if (clip.name == "Music")
            {
                // The loop point is a downbeat with kick and crash; it must look like the one halfway through.
                int half = d.Length / 2;
                float seam = MathF.Abs(d[0] - d[^1]);
                float middle = MathF.Abs(d[half] - d[half - 1]);
                Assert.True(seam < 1.5f * middle + 0.02f, $"music seam {seam} against {middle} at the middle downbeat");
            }
            else if (Loops.Contains(clip.name))
            {
                double sum = 0;
                for (int i = 1; i < d.Length; i++) sum += Math.Abs(d[i] - d[i - 1]);
                double typicalStep = sum / (d.Length - 1);
                // The jump from last to first sample may be four times the average step: with an
                // average of 0.01, up to 0.041.
                Assert.True(Math.Abs(d[0] - d[^1]) < 4 * typicalStep + 1e-3, $"{clip.name} jumps at its loop point");
            }
            else
            {
                // Playback that stops on a sample far from zero is heard as a click.
                Assert.True(MathF.Abs(d[^1]) < 0.01f, $"{clip.name} stops on a click");
            }
        }
    }

    [Fact]
    public void Countdown_beeps_are_an_octave_apart()
    {
        static double Pitch(AudioClip clip)
        {
            var held = clip.Data[..(AudioClip.SampleRate / 10)];
            var stereo = new float[held.Length * 2];
            // Frequency reads the even indices of interleaved stereo, so the mono samples go there
            // and the right channel stays zero.
            for (int i = 0; i < held.Length; i++) stereo[2 * i] = held[i];
            return Tarvolt.Tests.Platform.AudioMixerTests.Frequency(stereo);
        }

        // Over a tenth of a second one crossing counts for about 10 Hz, so the tolerance allows a
        // miscount of two.
        Assert.Equal(880.0, Pitch(GameSounds.BeepReady), 20.0);
        Assert.Equal(1760.0, Pitch(GameSounds.BeepGo), 20.0);
    }
}
