/*
 * Plays a generated tone through a test host that dumps its sound to a WAV file, then measures the
 * file to show that pitch, length, loudness and start time survive. Tone makes the clip and
 * ReadLeft turns the file back into samples, asserting the format on the way. The dump lives in a
 * temporary directory made per test object and deleted by Dispose.
 */
using System.Buffers.Binary;
using Tarvolt.Platform;

namespace Tarvolt.Tests.Desktop;

public sealed class AudioDumpTest : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-audio-");

    public void Dispose() => dir.Delete(recursive: true);

    static AudioClip Tone(float hz, float seconds, float amplitude)
    {
        // The array length sets the duration: 2 seconds at 44100 samples a second gives 88200
        // samples.
        var data = new float[(int)(seconds * AudioClip.SampleRate)];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / AudioClip.SampleRate);
        return new AudioClip("tone", data);
    }

    /// <summary>The left channel of a 16-bit stereo WAV as -1..1, after checking its format.</summary>
    internal static float[] ReadLeft(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        // Offset 12 is the first chunk after the RIFF header. The zeros stay until a "fmt " chunk
        // is read, so a data chunk that came first would fail the format check.
        int at = 12, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            // The length is clamped to the bytes left, so a chunk size that is too large reaches
            // the assertion on it instead of throwing here.
            var body = b.AsSpan(at + 8, Math.Min(size, b.Length - at - 8));
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                Assert.Equal((2, 44100, 16), (channels, rate, bits));
                Assert.Equal(b.Length - at - 8, size);
                // A frame is four bytes, two for each channel with the left first, so the loop
                // steps by 4 and reads only the first pair.
                var left = new float[size / 4];
                for (int i = 0; i < left.Length; i++) left[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(4 * i)..]) / 32768f;
                return left;
            }
            // Chunks are padded to an even length that the size leaves out: a size of 5 moves on
            // by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        Assert.Fail("no data chunk");
        return [];
    }

    [Fact]
    public void A_second_of_a_tone_comes_out_of_the_dump_at_its_pitch_and_length()
    {
        var path = Path.Combine(dir.FullName, "mix.wav");
        using (var host = TestHost.Make())
        {
            host.DumpAudioTo(path);
            var source = new SceneObject("speaker", host.scenes.activeScene).AddComponent<AudioSource>();
            source.clip = Tone(440f, 2f, 0.5f);
            source.Play();
            // The clip lasts two seconds, so it is still sounding when these frames, expected to
            // make one second, end. The file is read only after the host is disposed.
            host.Frames(60);
        }

        var left = ReadLeft(path);
        Assert.InRange(left.Length / (float)AudioClip.SampleRate, 0.99f, 1.01f);
        float peak = left.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.55f);

        // Rising zero crossings, placed between samples, give the period without counting on the phase.
        int first = -1, count = 0;
        double firstAt = 0, lastAt = 0;
        for (int i = 1; i < left.Length; i++)
        {
            if (!(left[i - 1] < 0f && left[i] >= 0f)) continue;
            // Straight-line interpolation: samples of -0.01 and 0.03 put the crossing a quarter of
            // the way from i - 1 to i.
            double at = i - 1 + left[i - 1] / (double)(left[i - 1] - left[i]);
            if (first < 0) { first = i; firstAt = at; }
            lastAt = at;
            count++;
        }
        Assert.True(count > 100, $"{count} crossings: no tone");
        // The crossings bound count - 1 whole periods, so that number over the seconds between
        // first and last is the frequency.
        double hz = (count - 1) / ((lastAt - firstAt) / AudioClip.SampleRate);
        Assert.InRange(hz, 440 * 0.98, 440 * 1.02);
        Assert.True(first < AudioClip.SampleRate / 100, $"the tone began {first} samples late");
    }
}
