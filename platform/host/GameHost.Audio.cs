namespace Tarvolt.Platform;

/// <summary>Receives the mixed sound of each frame (the sound device's queue).</summary>
public interface IAudioSink
{
    void Submit(ReadOnlySpan<float> stereoInterleaved);
}

public sealed partial class GameHost
{
    /// <summary>The managed mixer every audio source plays through.</summary>
    // Room for a crowd of a thousand police, sirens and crashes, from the start: a busy run never regrows it.
    public readonly AudioMixer audio = new(initialCapacity: 2048);
    public IAudioSink? audioSink;
    WavWriter? audioDump;
    float[] mixBuffer = new float[2 * 4096];
    double audioFrameDebt;

    /// <summary>Writes everything the mixer plays from now on into a WAV file.</summary>
    public void DumpAudioTo(string path)
    {
        audioDump?.Dispose();
        audioDump = new WavWriter(path);
    }

    /// <summary>
    /// Mixes exactly the sound of one frame of real time and hands it on; <paramref name="held"/> sends
    /// silence instead and leaves every voice where it is (an advert covers the game).
    /// </summary>
    void PumpAudio(float realDelta, bool held = false)
    {
        // Mixed even with nowhere to send it, so sounds end and positions move on as with a device.
        audioFrameDebt += realDelta * AudioMixer.SampleRate;
        int frames = (int)audioFrameDebt;
        if (frames <= 0) return;
        audioFrameDebt -= frames;
        int needed = frames * 2;
        if (mixBuffer.Length < needed) mixBuffer = new float[needed];
        var span = mixBuffer.AsSpan(0, needed);
        if (held) span.Clear();
        else audio.Mix(span);
        audioSink?.Submit(span);
        audioDump?.Append(span);
    }

    /// <summary>Starts the play-on-awake sources enabled this frame, after the frame's calls.</summary>
    void StartAwakeSources()
    {
        var sources = Registry<AudioSource>();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.awakePending) continue;
            s.awakePending = false;
            if (!s.gameObject.destroyQueued) s.Play();
        }
    }

    void CloseAudio()
    {
        audioDump?.Dispose();
        audioDump = null;
    }
}
