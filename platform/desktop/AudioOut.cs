using Raylib_cs;

namespace Tarvolt.Desktop;

/// <summary>Fills all of <paramref name="stereoInterleaved"/> with mixed samples.</summary>
public delegate void MixCallback(Span<float> stereoInterleaved);

/// <summary>
/// Streams the managed mixer to the sound device. The mixer is pulled on the main thread once a frame,
/// so it needs no locking; the device buffer is long enough to ride out a slow frame. Without a
/// device this says so once and stays silent.
/// </summary>
public sealed class AudioOut : IDisposable
{
    public const int SampleRate = Tarvolt.Platform.AudioClip.SampleRate;
    // Two sub-buffers of this many frames: about 46 ms each, several game frames of slack.
    const int ChunkFrames = 2048;

    readonly MixCallback mix;
    readonly float[] chunk = new float[ChunkFrames * 2];
    AudioStream stream;
    bool deviceOwned;

    public bool active { get; private set; }

    public AudioOut(MixCallback mix)
    {
        this.mix = mix;
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            deviceOwned = true;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("No sound device found; the game runs silent.");
            deviceOwned = false;
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Console.Error.WriteLine("The sound device refused a stream; the game runs silent.");
            return;
        }
        Raylib.PlayAudioStream(stream);
        active = true;
    }

    /// <summary>Tops up whichever device buffers have been played.</summary>
    public unsafe void Pump()
    {
        if (!active) return;
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            try
            {
                mix(chunk);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Audio mixer failed and was silenced: {e.Message}");
                active = false;
                chunk.AsSpan().Clear();
            }
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, ChunkFrames);
            if (!active) break;
        }
    }

    public void Dispose()
    {
        if (Raylib.IsAudioStreamValid(stream)) Raylib.UnloadAudioStream(stream);
        stream = default;
        active = false;
        if (deviceOwned && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        deviceOwned = false;
    }
}
