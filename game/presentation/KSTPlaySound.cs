using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>Plays a clip once with a random pitch, on start or on every click of the button beside it.</summary>
public sealed class KSTPlaySound : Behaviour
{
    public AudioClip? sound;
    public string soundSourceTag = "Sound";
    public bool playOnStart = true;
    public bool playOnClick;
    public Vector2 pitchRange = new(0.9f, 1.1f);

    protected override void Start()
    {
        if (playOnStart) PlayCurrentSound();
        if (playOnClick && GetComponent<Button>() is { } button) button.onClick.AddListener(PlayCurrentSound);
    }

    public void PlayCurrentSound() => PlaySound(sound);

    public void PlaySound(AudioClip? sound)
    {
        AudioSource? source;
        if (!string.IsNullOrEmpty(soundSourceTag) && sound != null) source = FindWithTag(soundSourceTag)?.GetComponent<AudioSource>();
        else source = GetComponent<AudioSource>();
        if (source == null) return;
        // Sounds follow the game's speed: slowed with it, silent while it is paused.
        source.pitch = Rand.Range(pitchRange.X, pitchRange.Y) * Clock.timeScale;
        source.PlayOneShot(sound);
    }
}
