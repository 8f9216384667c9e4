/*
 * Checks the WAV writer by parsing the bytes it leaves on disk. Each test writes into its own
 * temporary folder, which Dispose deletes. Read verifies the header and returns the samples, so
 * tests that call it check the stored sizes as well. The writer has to be flushed or disposed
 * before its file is read.
 */
using System.Buffers.Binary;
using System.Text;
using Tarvolt.Platform;

namespace Tarvolt.Tests.Platform;

public sealed class AudioWavWriterTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarvolt-wav-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Expects the plain 44-byte header at fixed offsets and asserts its fields against each other
    /// and the file length. An extra chunk before or after the samples would fail here.
    /// </summary>
    private static (int channels, int rate, int bits, short[] samples) Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        // Format 1 is uncompressed PCM.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        // Bytes per second: 44100 * 2 * 16 / 8 = 176400. The next check is the size of one frame,
        // 4 bytes here.
        Assert.Equal(rate * channels * bits / 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(channels * bits / 8, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, dataBytes);
        var samples = new short[dataBytes / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return (channels, rate, bits, samples);
    }

    [Fact]
    public void Header_states_the_format_and_the_sizes_of_everything_appended()
    {
        string path = Path.Combine(folder, "dump.wav");
        using (var writer = new WavWriter(path))
        {
            writer.Append([0f, 0.5f, 1.5f, -2f]);
            writer.Append(new float[996 * 2]);
            // Four floats are 2 stereo frames, then come 996, and two mono samples make 2 more:
            // 1000 in all.
            writer.AppendMono([0.25f, -0.25f]);
            Assert.Equal(1000, writer.FramesWritten);
        }

        var (channels, rate, bits, samples) = Read(path);
        Assert.Equal((2, 44100, 16), (channels, rate, bits));
        Assert.Equal(2000, samples.Length);
        // Samples are limited to -1..1 and scaled by 32767: 0.5 becomes 16383.5 and is stored as
        // 16384, 1.5 becomes 32767, and -2 becomes -32767 rather than -32768.
        Assert.Equal([0, 16384, 32767, -32767], samples[..4]);
        // Each mono sample is written to both channels, and 0.25 * 32767 = 8191.75 rounds to 8192.
        Assert.Equal([8192, 8192, -8192, -8192], samples[^4..]);
    }

    [Fact]
    public void Flushed_dump_is_readable_while_still_open_under_its_temporary_name_and_takes_its_own_when_closed()
    {
        string path = Path.Combine(folder, "live.wav");
        using (var writer = new WavWriter(path))
        {
            writer.Append(new float[735 * 2]);
            writer.Flush();

            // Read also compares the header sizes with the file length, so Flush must have brought
            // the header up to date.
            Assert.Equal(735 * 2, Read(path + ".new").samples.Length);
            Assert.False(File.Exists(path));
        }
        Assert.Equal(735 * 2, Read(path).samples.Length);
        Assert.False(File.Exists(path + ".new"));
    }

    [Fact]
    public void Mixed_tone_keeps_its_pitch_through_the_file()
    {
        string path = Path.Combine(folder, "tone.wav");
        var mixer = new AudioMixer();
        mixer.Play(AudioMixerTests.Sine(440f, 1f), pitch: 1.5f, loop: true);
        var block = new float[735 * 2];
        using (var writer = new WavWriter(path))
        {
            for (int frame = 0; frame < 30; frame++)
            {
                mixer.Mix(block);
                writer.Append(block);
            }
        }

        var samples = Read(path).samples;
        Assert.Equal(30 * 735 * 2, samples.Length);
        var asFloat = Array.ConvertAll(samples, s => s / 32767f);
        // 440 Hz at pitch 1.5 is 660 Hz. Thirty blocks of 735 frames last half a second, so one
        // missed crossing shifts the result by 2 Hz, inside the tolerance of 5.
        Assert.Equal(660.0, AudioMixerTests.Frequency(asFloat), 5.0);
        // The sine's amplitude is 0.5, so the peak shows that the level survives too.
        Assert.InRange(asFloat.Max(), 0.48f, 0.51f);
    }

    [Fact]
    public void Unwritable_path_is_one_clear_error()
    {
        string path = Path.Combine(folder, "missing", "dir", "x.wav");

        // ThrowsAny also accepts types derived from IOException, so the test fixes the message,
        // not the exact type.
        var error = Assert.ThrowsAny<IOException>(() => new WavWriter(path));

        Assert.Contains(path, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }
}
