using Tarvolt.Platform;

namespace Kestrun;

/// <summary>Sirens swell in while a run is on and fade out when it ends.</summary>
public sealed class ChaseSound : Behaviour
{
    public KSTGameController? controller;
    public float runVolume = 0.16f;
    /// <summary>Volume gained or lost per second of real time, so the sirens also fade on a paused game.</summary>
    public float fadePerSecond = 0.5f;
    [NonCloned] AudioSource? source;

    protected override void Start() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (source == null) return;
        bool running = controller.IsAlive() && controller!.gameStarted && !controller.isGameOver;
        float target = running ? runVolume : 0f;
        float v = source.volume;
        float step = Clock.unscaledDeltaTime * fadePerSecond;
        source.volume = MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;
    }
}
