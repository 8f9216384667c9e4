using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

/// <summary>
/// The sound device as the host's audio sink. Each frame the host submits exactly that frame's mixed
/// sound; it waits in a small queue until raylib's stream has a buffer free. Without a device this
/// says so once and swallows the sound.
/// </summary>
public sealed class AudioOut : IAudioSink, IDisposable
{
    public const int SampleRate = AudioMixer.SampleRate;
    // Two device buffers of about 23 ms each: low latency, yet a slow frame or two rides it out.
    const int ChunkFrames = 1024;
    // More than this much queued means the device fell behind (or was busy): drop the oldest.
    const int MaxQueuedFrames = ChunkFrames * 4;

    readonly float[] queue = new float[MaxQueuedFrames * 2];
    readonly float[] chunk = new float[ChunkFrames * 2];
    int queued;
    AudioStream stream;
    bool deviceOwned;

    public bool active { get; private set; }

    public AudioOut()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            var level = TraceLogLevel.Error;
            // raylib would print its own lines about a missing device; ours is the one the player sees.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            using (QuietStderr.Begin()) Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(level);
            deviceOwned = Raylib.IsAudioDeviceReady();
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("No sound device found; the game runs silent.");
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

    public void Submit(ReadOnlySpan<float> stereoInterleaved)
    {
        if (!active) return;
        int frames = stereoInterleaved.Length / 2;
        if (frames >= MaxQueuedFrames)
        {
            stereoInterleaved = stereoInterleaved[^(MaxQueuedFrames * 2)..];
            frames = MaxQueuedFrames;
            queued = 0;
        }
        int overflow = queued + frames - MaxQueuedFrames;
        if (overflow > 0)
        {
            queue.AsSpan(overflow * 2, (queued - overflow) * 2).CopyTo(queue);
            queued -= overflow;
        }
        stereoInterleaved.CopyTo(queue.AsSpan(queued * 2));
        queued += frames;
        Pump();
    }

    /// <summary>Hands queued sound to whichever device buffers have been played; a short queue is padded with silence.</summary>
    public unsafe void Pump()
    {
        if (!active) return;
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            int take = Math.Min(queued, ChunkFrames);
            queue.AsSpan(0, take * 2).CopyTo(chunk);
            chunk.AsSpan(take * 2).Clear();
            queue.AsSpan(take * 2, (queued - take) * 2).CopyTo(queue);
            queued -= take;
            fixed (float* p = chunk) Raylib.UpdateAudioStream(stream, p, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (active) Raylib.UnloadAudioStream(stream);
        stream = default;
        active = false;
        if (deviceOwned && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        deviceOwned = false;
    }
}

/// <summary>
/// Hides what native sound libraries print to stderr while the device is probed (ALSA lists every card
/// it cannot open), so a machine without sound gets our one line and nothing else.
/// </summary>
internal readonly struct QuietStderr : IDisposable
{
    readonly int saved;

    QuietStderr(int saved) => this.saved = saved;

    public static QuietStderr Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietStderr(-1);
        try
        {
            Console.Error.Flush();
            int copy = dup(2);
            int nul = open("/dev/null", 1);
            if (copy < 0 || nul < 0) return new QuietStderr(copy);
            _ = dup2(nul, 2);
            _ = close(nul);
            return new QuietStderr(copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStderr(-1);
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        _ = dup2(saved, 2);
        _ = close(saved);
    }

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
}
