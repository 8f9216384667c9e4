using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Lets the steering hint go once the player has clearly got it: after a second of steering, or after
/// a few seconds whatever happens. (On phones the controller hides it at the first touch.)
/// </summary>
public sealed class TutorialHint : Behaviour
{
    public float showFor = 7f, steerFor = 1f;
    [NonCloned] float shown, steered;

    protected override void OnEnable()
    {
        shown = 0f;
        steered = 0f;
    }

    protected override void Update()
    {
        if (Clock.timeScale <= 0f) return;
        shown += Clock.unscaledDeltaTime;
        if (MathF.Abs(Input.GetAxisRaw("Horizontal")) > 0.1f) steered += Clock.unscaledDeltaTime;
        if (shown >= showFor || steered >= steerFor) gameObject.SetActive(false);
    }
}
