namespace Tarvolt.Platform;

/// <summary>
/// Plays clips through its host's mixer: one main voice (<see cref="Play"/>, restarts) and any
/// number of overlapping one-shots. Volume, pitch, mute and the listener switch apply live to every voice
/// of the source, one-shots included. Disabling or destroying the source stops all of its voices.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // A paused game plays one-shots at pitch 0, where they never end; past this many the oldest goes.
    internal const int MaxOneShots = 16;

    public AudioClip? clip;

    /// <summary>Start <see cref="clip"/> whenever the source comes alive (scene start, object activated).</summary>
    public bool playOnAwake = true;

    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _ignoreListenerVolume;

    [NonCloned] private AudioMixer? mixer;
    [NonCloned] private AudioVoice main;
    // Emptied when the source stops; a recycled copy keeps the list for its next life.
    [NonCloned, KeptOnReuse] private readonly List<(AudioVoice voice, float scale)> oneShots = new(4);
    [NonCloned] internal bool awakePending;

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed factor (and so pitch); 0 holds the sound where it is.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, AudioMixer.MaxPitch);
            if (mixer == null) return;
            mixer.SetPitch(main, _pitch);
            foreach (var (voice, _) in oneShots) mixer.SetPitch(voice, _pitch);
        }
    }

    /// <summary>Loops the main voice (one-shots always play once).</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            mixer?.SetLoop(main, value);
        }
    }

    /// <summary>Silences the source while its voices keep running.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Exempts the source from <see cref="AudioListener.volume"/> (the music does this).</summary>
    public bool ignoreListenerVolume
    {
        get => _ignoreListenerVolume;
        set
        {
            _ignoreListenerVolume = value;
            if (mixer == null) return;
            mixer.SetIgnoreListenerVolume(main, value);
            foreach (var (voice, _) in oneShots) mixer.SetIgnoreListenerVolume(voice, value);
        }
    }

    /// <summary>True while the main voice or any one-shot is sounding.</summary>
    public bool isPlaying
    {
        get
        {
            if (!CurrentMixer()) return false;
            if (mixer!.IsPlaying(main)) return true;
            foreach (var (voice, _) in oneShots)
                if (mixer.IsPlaying(voice)) return true;
            return false;
        }
    }

    /// <summary>Position of the main voice in seconds.</summary>
    public float time
    {
        get => CurrentMixer() ? mixer!.GetTime(main) : 0f;
        set
        {
            if (CurrentMixer()) mixer!.SetTime(main, value);
        }
    }

    /// <summary>Plays <see cref="clip"/> from its start, cutting the previous main voice; one-shots go on.</summary>
    public void Play()
    {
        awakePending = false;
        if (clip == null || !CanSound()) return;
        mixer!.Stop(main);
        main = mixer.Play(clip, VoiceVolume(1f), _pitch, _loop, _ignoreListenerVolume);
    }

    /// <summary>Plays a clip once on top of whatever the source is playing; the source's own clip is untouched.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanSound()) return;
        Prune();
        if (oneShots.Count >= MaxOneShots)
        {
            mixer!.Stop(oneShots[0].voice);
            oneShots.RemoveAt(0);
        }
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var voice = mixer!.Play(oneShot, VoiceVolume(scale), _pitch, loop: false, _ignoreListenerVolume);
        if (!voice.IsNone) oneShots.Add((voice, scale));
    }

    /// <summary>Stops every voice of the source.</summary>
    public void Stop()
    {
        awakePending = false;
        if (mixer == null) return;
        mixer.Stop(main);
        main = AudioVoice.None;
        foreach (var (voice, _) in oneShots) mixer.Stop(voice);
        oneShots.Clear();
    }

    internal override void EngineEnable(GameHost host)
    {
        host.Registry<AudioSource>().Add(this);
        if (!playOnAwake || clip == null) return;
        // Started just before the frame's sound is mixed rather than now: a duplicate that destroys itself
        // when created (the music object on a reload) must not be heard even for one frame.
        awakePending = true;
    }

    internal override void EngineDisable(GameHost host)
    {
        host.Registry<AudioSource>().Remove(this);
        Stop();
    }

    internal override void EngineDestroy() => Stop();

    internal override void EngineReuse() => oneShots.Clear();

    private bool CanSound()
    {
        if (!enabled || isDestroyed || !gameObject.activeInHierarchy || gameObject.scene is not { live: true }) return false;
        return CurrentMixer(adopt: true);
    }

    /// <summary>Points at its host's mixer; voices left on an older host's mixer are forgotten.</summary>
    private bool CurrentMixer(bool adopt = false)
    {
        var current = HostOrNull?.audio;
        if (current == null) return false;
        if (mixer == current) return true;
        if (!adopt) return false;
        mixer = current;
        main = AudioVoice.None;
        oneShots.Clear();
        return true;
    }

    private float VoiceVolume(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyVolume()
    {
        if (mixer == null) return;
        mixer.SetVolume(main, VoiceVolume(1f));
        foreach (var (voice, scale) in oneShots) mixer.SetVolume(voice, VoiceVolume(scale));
    }

    private void Prune()
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!mixer!.IsPlaying(oneShots[i].voice)) oneShots.RemoveAt(i);
    }
}
