using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvolt.Content;

/// <summary>
/// The small synthesis kit our sounds are made with: band-limited oscillators, seeded noise, envelopes,
/// filters and buffer helpers. Everything is deterministic and works on mono float buffers at the engine
/// rate. Sounds are built once at start-up, before tiered compilation would get round to optimising
/// anything, so the per-sample helpers are inlined and the loops compiled fully on first call.
/// </summary>
public static class Synth
{
    public const int Rate = Tarvolt.Platform.AudioClip.SampleRate;
    public const float Dt = 1f / Rate;

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>MIDI number of a note name such as "A4", "C#5" or "Bb3".</summary>
    public static int Note(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"not a note: {name}"),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), out int octave)) throw new FormatException($"not a note: {name}");
        return (octave + 1) * 12 + semitone;
    }

    /// <summary>PolyBLEP residual that takes the alias-making corner off a saw or square step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase) => MathF.Sin(phase * MathF.Tau);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Square(float phase, float dt, float duty = 0.5f)
    {
        float s = phase < duty ? 1f : -1f;
        s += PolyBlep(phase, dt);
        float shifted = phase - duty;
        if (shifted < 0f) shifted += 1f;
        return s - PolyBlep(shifted, dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>Attack, decay, sustain while held for <paramref name="gate"/> seconds, then release.</summary>
    public static float Adsr(float t, float gate, float attack, float decay, float sustain, float release)
    {
        if (t < 0f) return 0f;
        float held;
        float at = MathF.Min(t, gate);
        if (at < attack) held = at / attack;
        else held = sustain + (1f - sustain) * MathF.Exp(-(at - attack) / MathF.Max(decay, 1e-4f));
        if (t <= gate) return held;
        float r = (t - gate) / release;
        return r >= 1f ? 0f : held * (1f - r) * (1f - r);
    }

    /// <summary>Smooth 0..1 ramp over the first and last <paramref name="seconds"/> of a span.</summary>
    public static float Edges(float t, float length, float seconds)
    {
        if (t < 0f || t > length) return 0f;
        float a = MathF.Min(1f, t / seconds);
        float b = MathF.Min(1f, (length - t) / seconds);
        return MathF.Min(a, b);
    }

    /// <summary>A rational tanh: close enough for saturation, and several times cheaper over a whole track.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> from <paramref name="at"/>;
    /// with <paramref name="wrap"/> whatever runs past the end comes in again at the start (for loops).</summary>
    public static void AddInto(float[] dst, ReadOnlySpan<float> src, int at, float gain = 1f, bool wrap = false)
    {
        int n = dst.Length;
        if (n == 0) return;
        if (wrap) at = ((at % n) + n) % n;
        else if (at < 0)
        {
            if (-at >= src.Length) return;
            src = src[-at..];
            at = 0;
        }
        while (src.Length > 0 && at < n)
        {
            int count = Math.Min(src.Length, n - at);
            AddScaled(dst.AsSpan(at, count), src[..count], gain);
            src = src[count..];
            if (!wrap) break;
            at = 0;
        }
    }

    /// <summary>dst += src × gain, a vector at a time: the music is mostly this.</summary>
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int i = 0;
        int w = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= src.Length - w; i += w)
                (new Vector<float>(dst[i..]) + new Vector<float>(src[i..]) * g).CopyTo(dst[i..]);
        }
        for (; i < src.Length; i++) dst[i] += src[i] * gain;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        int i = 0;
        var peaks = Vector<float>.Zero;
        if (Vector.IsHardwareAccelerated)
            for (; i <= buffer.Length - Vector<float>.Count; i += Vector<float>.Count)
                peaks = Vector.Max(peaks, Vector.Abs(new Vector<float>(buffer[i..])));
        float peak = 0f;
        for (int k = 0; k < Vector<float>.Count; k++) peak = MathF.Max(peak, peaks[k]);
        for (; i < buffer.Length; i++) peak = MathF.Max(peak, MathF.Abs(buffer[i]));
        return peak;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float p = Peak(buffer);
        if (p <= 0f) return buffer;
        float g = peak / p;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var gv = new Vector<float>(g);
            var span = buffer.AsSpan();
            for (; i <= span.Length - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(span[i..]) * gv).CopyTo(span[i..]);
        }
        for (; i < buffer.Length; i++) buffer[i] *= g;
        return buffer;
    }

    /// <summary>Drives the buffer through <see cref="SoftClip"/>, then brings the peak to <paramref name="peak"/>.</summary>
    public static float[] Saturate(float[] buffer, float drive, float peak)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var span = buffer.AsSpan();
            var d = new Vector<float>(drive);
            var lim = new Vector<float>(3f);
            var c27 = new Vector<float>(27f);
            var c9 = new Vector<float>(9f);
            for (; i <= span.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                // The same curve as SoftClip: clamping at ±3 is where that rational reaches ±1.
                var x = Vector.Min(lim, Vector.Max(-lim, new Vector<float>(span[i..]) * d));
                var x2 = x * x;
                (x * (c27 + x2) / (c27 + c9 * x2)).CopyTo(span[i..]);
            }
        }
        for (; i < buffer.Length; i++) buffer[i] = SoftClip(buffer[i] * drive);
        return Normalize(buffer, peak);
    }

    /// <summary>Ends the buffer with a short fade so a one-shot never stops on a click.</summary>
    public static float[] FadeOut(float[] buffer, float seconds)
    {
        int n = Math.Min(buffer.Length, Frames(seconds));
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            buffer[buffer.Length - 1 - i] *= g * g;
        }
        return buffer;
    }

    /// <summary>
    /// Runs a filter twice around a loop buffer: the first lap warms the state up on the loop's own end,
    /// so the second lap's output joins seamlessly at the wrap.
    /// </summary>
    public static void FilterLoop(float[] buffer, ref Svf filter, SvfMode mode)
    {
        for (int i = 0; i < buffer.Length; i++) filter.Process(buffer[i], mode);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i], mode);
    }
}

/// <summary>
/// The same shape as <see cref="Synth.Adsr"/>, stepped one sample at a time with multiplies instead of
/// exponentials: the music's thousands of notes cannot afford an exp per sample.
/// </summary>
public struct Envelope
{
    private readonly int attackFrames, gateFrames, releaseFrames;
    private readonly float sustain, decayMul;
    private float decayLevel, held;
    private int frame;

    public Envelope(float gateSeconds, float attack, float decay, float sustain, float release)
    {
        attackFrames = Math.Max(1, Synth.Frames(attack));
        gateFrames = Synth.Frames(gateSeconds);
        releaseFrames = Math.Max(1, Synth.Frames(release));
        this.sustain = sustain;
        decayMul = MathF.Exp(-Synth.Dt / MathF.Max(decay, 1e-4f));
        decayLevel = 1f;
        held = 0f;
        frame = 0;
    }

    /// <summary>Frames until the release has ended.</summary>
    public int Length => gateFrames + releaseFrames;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        int f = frame++;
        if (f < gateFrames)
        {
            if (f < attackFrames) held = (f + 1) / (float)attackFrames;
            else
            {
                decayLevel *= decayMul;
                held = sustain + (1f - sustain) * decayLevel;
            }
            return held;
        }
        float r = (f - gateFrames) / (float)releaseFrames;
        return r >= 1f ? 0f : held * (1f - r) * (1f - r);
    }
}

/// <summary>Exponential decay stepped by a multiply per sample.</summary>
public struct Decayer
{
    private readonly float mul;
    private float level;

    public Decayer(float tau, float start = 1f)
    {
        mul = MathF.Exp(-Synth.Dt / tau);
        level = start;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float v = level;
        level *= mul;
        return v;
    }
}

/// <summary>Seeded xorshift noise: the same seed always gives the same sound.</summary>
public struct WhiteNoise
{
    private uint state;

    public WhiteNoise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>White noise in -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() => (NextUInt() >> 8) * (2f / (1 << 24)) - 1f;

    /// <summary>Uniform in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Unit() => (NextUInt() >> 8) * (1f / (1 << 24));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Range(float min, float max) => min + (max - min) * Unit();
}

/// <summary>A phase accumulator driving any of the <see cref="Synth"/> wave shapes.</summary>
public struct Phasor
{
    public float phase;

    public Phasor(float startPhase) => phase = startPhase;

    /// <summary>Returns the current phase and steps it by one sample at <paramref name="hz"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Step(float hz, out float dt)
    {
        dt = MathF.Min(hz * Synth.Dt, 0.5f);
        float p = phase;
        phase += dt;
        if (phase >= 1f) phase -= MathF.Floor(phase);
        return p;
    }
}

public enum SvfMode
{
    LowPass,
    BandPass,
    HighPass,
}

/// <summary>
/// Trapezoidal state-variable filter: stable under fast cutoff sweeps, which most of our effects do.
/// </summary>
public struct Svf
{
    private float ic1, ic2;
    private float a1, a2, a3, k;

    public Svf(float cutoffHz, float q)
    {
        ic1 = ic2 = 0f;
        a1 = a2 = a3 = k = 0f;
        Set(cutoffHz, q);
    }

    public void Set(float cutoffHz, float q)
    {
        float fc = Math.Clamp(cutoffHz, 10f, Synth.Rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / Synth.Rate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x, SvfMode mode)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return mode switch
        {
            SvfMode.LowPass => v2,
            SvfMode.BandPass => v1,
            _ => x - k * v1 - v2,
        };
    }
}

/// <summary>One-pole smoothing low-pass, cheap enough for rumble and control signals.</summary>
public struct OnePole
{
    private float y;
    private float a;

    public OnePole(float cutoffHz)
    {
        y = 0f;
        a = 0f;
        Set(cutoffHz);
    }

    public void Set(float cutoffHz) => a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / Synth.Rate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x) => y += a * (x - y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HighPass(float x) => x - LowPass(x);
}
