namespace Tarvolt.Platform;

/// <summary>
/// Mono PCM sound at the engine rate. Samples are nominally in -1..1. The clip owns the array it is
/// given; nobody writes into it after construction, so voices can read it without copying.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The one sample rate of the engine: clips, mixer and dumps all run at it.</summary>
    public const int SampleRate = 44100;

    private float[]? ready;
    private readonly Task<float[]>? synthesis;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        this.name = name;
        ready = samples;
    }

    /// <summary>
    /// A clip whose samples are made by <paramref name="synthesise"/> on a worker thread, starting now;
    /// the first use of its samples waits for them. The start of the game goes on meanwhile.
    /// </summary>
    public AudioClip(string name, Func<float[]> synthesise)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(synthesise);
        this.name = name;
        synthesis = Task.Run(synthesise);
    }

    private float[] data => ready ??= synthesis!.Result ?? throw new InvalidOperationException($"The sound '{name}' was synthesised as nothing.");

    public string name { get; }

    /// <summary>Number of sample frames (mono, so also the number of samples).</summary>
    public int samples => data.Length;

    public int frequency => SampleRate;

    public int channels => 1;

    /// <summary>Length in seconds.</summary>
    public float length => data.Length / (float)SampleRate;

    public ReadOnlySpan<float> Data => data;

    internal float[] RawData => data;

    public override string ToString() => $"{name} ({length:0.###} s)";
}
