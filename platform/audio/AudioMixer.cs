namespace Tarvolt.Platform;

/// <summary>Handle to a voice of an <see cref="AudioMixer"/>. Goes stale once the voice ends or is stopped.</summary>
public readonly record struct AudioVoice(int Slot, int Generation)
{
    /// <summary>The handle of no voice (what <c>default</c> is).</summary>
    public static AudioVoice None => default;

    public bool IsNone => Generation == 0;
}

/// <summary>
/// Sums mono clip voices into interleaved stereo at <see cref="AudioClip.SampleRate"/>, with per-voice
/// volume, pitch (linear-interpolated resampling) and looping, a listener master volume that voices may
/// ignore, and a peak limiter so a pile-up of crashes does not crackle. Single-threaded: the host calls
/// <see cref="Mix"/> from the main thread once per frame. Nothing allocates per call except growing the
/// voice table past its capacity.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = AudioClip.SampleRate;
    public const int Channels = 2;

    /// <summary>Output peaks are held at or below this (about -1 dBFS).</summary>
    public const float LimiterThreshold = 0.89f;

    public const float MaxPitch = 8f;
    public const float MaxVolume = 4f;

    // About 6 ms: long enough that cutting a loud voice does not click, short enough to feel instant.
    private const int StopFadeFrames = 256;
    private const int RampFrames = 256;

    private struct Voice
    {
        public float[] data;
        public double position;
        public float volume;
        public float pitch;
        public bool loop;
        public bool ignoreListener;
        public bool releasing;
        public bool unheard;
        public float appliedGain;
        public int generation;
        public int activeIndex;
    }

    private Voice[] voices;
    private int[] freeSlots;
    private int freeCount;
    private int[] active;
    private int activeCount;
    private int playingCount;
    private int[] order;
    private readonly Comparison<int> byLoudness;

    private readonly float releaseCoef = MathF.Exp(-1f / (0.12f * SampleRate));
    private float envelope;
    private float listenerVolume = 1f;

    public AudioMixer(int maxAudibleVoices = 32, int initialCapacity = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxAudibleVoices, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(initialCapacity, 1);
        MaxAudibleVoices = maxAudibleVoices;
        voices = new Voice[initialCapacity];
        freeSlots = new int[initialCapacity];
        active = new int[initialCapacity];
        order = new int[initialCapacity];
        for (int i = 0; i < initialCapacity; i++) freeSlots[i] = initialCapacity - 1 - i;
        freeCount = initialCapacity;
        byLoudness = CompareLoudness;
    }

    /// <summary>
    /// Only this many voices are mixed at once, the loudest first; the rest keep advancing silently, so a
    /// thousand looping sirens cost little and each still knows where it is.
    /// </summary>
    public int MaxAudibleVoices { get; }

    /// <summary>Master volume for every voice not flagged to ignore it (clamped to 0..1).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's master volume over every voice, music included (clamped to 0..1).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float masterVolume = 1f;

    /// <summary>Voices that are playing (stopped voices still fading out are not counted).</summary>
    public int PlayingVoiceCount => playingCount;

    /// <summary>Total frames produced by <see cref="Mix"/> so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Starts a voice. Each call makes a new voice, so one-shots of the same clip overlap.</summary>
    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false,
        bool ignoreListenerVolume = false, float startTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.samples == 0) return AudioVoice.None;
        if (freeCount == 0) Grow();
        int slot = freeSlots[--freeCount];
        ref Voice v = ref voices[slot];
        v.data = clip.RawData;
        v.volume = SanitizeVolume(volume);
        v.pitch = SanitizePitch(pitch);
        v.loop = loop;
        v.ignoreListener = ignoreListenerVolume;
        v.releasing = false;
        v.unheard = true;
        v.appliedGain = 0f;
        v.position = 0;
        v.generation++;
        v.activeIndex = activeCount;
        active[activeCount++] = slot;
        playingCount++;
        SeekVoice(ref v, startTime);
        // Start at full gain: clips begin at their own attack, and a ramp would soften every drum hit.
        v.appliedGain = TargetGain(in v);
        return new AudioVoice(slot, v.generation);
    }

    public bool IsPlaying(AudioVoice voice) => IsLive(voice);

    /// <summary>Stops a voice at once (a few milliseconds of fade, so it does not click). Stale handles are ignored.</summary>
    public void Stop(AudioVoice voice)
    {
        if (!IsLive(voice)) return;
        ref Voice v = ref voices[voice.Slot];
        v.releasing = true;
        playingCount--;
        // Nothing of it has been heard yet (or it is silent): no fade needed.
        if (v.unheard || v.appliedGain == 0f) Free(voice.Slot);
    }

    public void StopAll()
    {
        for (int i = activeCount - 1; i >= 0; i--)
        {
            int slot = active[i];
            ref Voice v = ref voices[slot];
            if (v.releasing) continue;
            Stop(new AudioVoice(slot, v.generation));
        }
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (IsLive(voice)) voices[voice.Slot].volume = SanitizeVolume(volume);
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (IsLive(voice)) voices[voice.Slot].pitch = SanitizePitch(pitch);
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        if (IsLive(voice)) voices[voice.Slot].loop = loop;
    }

    public void SetIgnoreListenerVolume(AudioVoice voice, bool ignore)
    {
        if (IsLive(voice)) voices[voice.Slot].ignoreListener = ignore;
    }

    /// <summary>Playback position in seconds of the clip (0 for a stale handle).</summary>
    public float GetTime(AudioVoice voice) =>
        IsLive(voice) ? (float)(voices[voice.Slot].position / SampleRate) : 0f;

    public void SetTime(AudioVoice voice, float seconds)
    {
        if (IsLive(voice)) SeekVoice(ref voices[voice.Slot], seconds);
    }

    /// <summary>
    /// Overwrites <paramref name="stereoInterleaved"/> (L, R, L, R...) with the next frames of the mix and
    /// advances every voice by that many frames.
    /// </summary>
    public void Mix(Span<float> stereoInterleaved)
    {
        if ((stereoInterleaved.Length & 1) != 0)
            throw new ArgumentException("Stereo buffer must hold whole frames (an even number of samples).", nameof(stereoInterleaved));
        stereoInterleaved.Clear();
        int frames = stereoInterleaved.Length / 2;
        if (frames == 0) return;

        int count = activeCount;
        Span<int> walk = order.AsSpan(0, count);
        active.AsSpan(0, count).CopyTo(walk);
        if (count > MaxAudibleVoices) walk.Sort(byLoudness);

        for (int i = 0; i < count; i++)
        {
            int slot = walk[i];
            ref Voice v = ref voices[slot];
            bool finished = i < MaxAudibleVoices ? MixVoice(ref v, stereoInterleaved, frames) : AdvanceSilently(ref v, frames);
            v.unheard = false;
            if (finished)
            {
                if (!v.releasing) playingCount--;
                Free(slot);
            }
        }

        Limit(stereoInterleaved);
        FramesMixed += frames;
    }

    private bool MixVoice(ref Voice v, Span<float> buffer, int frames)
    {
        float target = v.releasing ? 0f : TargetGain(in v);
        float gain = v.appliedGain;
        if (gain == 0f && target == 0f) return AdvanceSilently(ref v, frames);

        // A stopped voice fades out within this block and is done.
        bool releasing = v.releasing;
        int ramp = Math.Min(frames, releasing ? StopFadeFrames : RampFrames);
        float step = (target - gain) / ramp;
        float[] data = v.data;
        int length = data.Length;
        double position = v.position;
        double increment = v.pitch;
        bool loop = v.loop;
        bool finished = false;

        for (int i = 0; i < frames; i++)
        {
            if (i < ramp) gain += step;
            else if (releasing) break;
            else gain = target;

            int i0 = (int)position;
            float frac = (float)(position - i0);
            float s0 = data[i0];
            float s1 = i0 + 1 < length ? data[i0 + 1] : loop ? data[0] : 0f;
            float s = (s0 + (s1 - s0) * frac) * gain;
            buffer[2 * i] += s;
            buffer[2 * i + 1] += s;

            position += increment;
            if (position >= length)
            {
                if (!loop) { finished = true; break; }
                position %= length;
            }
        }

        v.position = position;
        v.appliedGain = target;
        return finished || releasing;
    }

    private static bool AdvanceSilently(ref Voice v, int frames)
    {
        v.appliedGain = 0f;
        if (v.releasing) return true;
        double position = v.position + (double)v.pitch * frames;
        int length = v.data.Length;
        if (position >= length)
        {
            if (!v.loop) return true;
            position %= length;
        }
        v.position = position;
        return false;
    }

    private void Limit(Span<float> buffer)
    {
        // Instant attack, slow release: the gain drops on the very sample that would go over, so the output
        // never passes the threshold, and recovers slowly enough not to pump audibly.
        float env = envelope;
        for (int i = 0; i < buffer.Length; i += 2)
        {
            float l = buffer[i], r = buffer[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak >= env ? peak : peak + (env - peak) * releaseCoef;
            if (env > LimiterThreshold)
            {
                float gain = LimiterThreshold / env;
                buffer[i] = l * gain;
                buffer[i + 1] = r * gain;
            }
        }
        envelope = env;
    }

    private int CompareLoudness(int a, int b)
    {
        float ga = voices[a].releasing ? -1f : TargetGain(in voices[a]);
        float gb = voices[b].releasing ? -1f : TargetGain(in voices[b]);
        int c = gb.CompareTo(ga);
        return c != 0 ? c : a.CompareTo(b);
    }

    private float TargetGain(in Voice v) => v.volume * (v.ignoreListener ? 1f : listenerVolume) * masterVolume;

    private bool IsLive(AudioVoice handle) =>
        !handle.IsNone && (uint)handle.Slot < (uint)voices.Length && voices[handle.Slot].generation == handle.Generation
        && voices[handle.Slot].data is not null && !voices[handle.Slot].releasing;

    private static void SeekVoice(ref Voice v, float seconds)
    {
        int length = v.data.Length;
        double position = float.IsFinite(seconds) ? Math.Max(0.0, seconds * (double)SampleRate) : 0.0;
        if (position >= length) position = v.loop ? position % length : length - 1;
        v.position = position;
    }

    private void Free(int slot)
    {
        ref Voice v = ref voices[slot];
        int index = v.activeIndex;
        int last = active[--activeCount];
        active[index] = last;
        voices[last].activeIndex = index;
        v.data = null!;
        v.releasing = false;
        freeSlots[freeCount++] = slot;
    }

    private void Grow()
    {
        int old = voices.Length;
        int size = old * 2;
        Array.Resize(ref voices, size);
        Array.Resize(ref active, size);
        Array.Resize(ref order, size);
        freeSlots = new int[size];
        for (int i = size - 1; i >= old; i--) freeSlots[freeCount++] = i;
    }

    private static float SanitizeVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, MaxVolume);

    private static float SanitizePitch(float pitch) => float.IsNaN(pitch) ? 0f : Math.Clamp(pitch, 0f, MaxPitch);
}
