using Kestrun;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The first run's steering hint, worded for the way this game is played (keys, gamepad and mouse, or
/// a finger on the wheel), and let go once the player has clearly got it: after a second of steering,
/// or after a few seconds whatever happens. (On phones the controller hides it at the first touch.)
/// </summary>
public sealed class TutorialHint : Behaviour
{
    public float showFor = 7f, steerFor = 1f;
    public Text? line, detail;
    public string deskLine = "", deskDetail = "", touchLine = "", touchDetail = "", padLine = "";
    [NonCloned] float shown, steered;
    [NonCloned] int shownVersion;

    protected override void OnEnable()
    {
        shown = 0f;
        steered = 0f;
        Word();
    }

    void Word()
    {
        shownVersion = Prompts.version;
        bool touch = Input.isPhone;
        if (line.IsAlive()) line!.text = Prompts.Fill(Prompts.pad && padLine.Length > 0 ? padLine : deskLine, touchLine);
        if (detail.IsAlive()) detail!.text = touch ? touchDetail : Prompts.pad ? "" : deskDetail;
    }

    protected override void Update()
    {
        if (shownVersion != Prompts.version) Word();
        if (Clock.timeScale <= 0f) return;
        shown += Clock.unscaledDeltaTime;
        // However the car is steered: keys, pad, mouse or wheel.
        var gc = KSTGameController.instance;
        if (gc.IsAlive() && MathF.Abs(gc!.playerDirection) > 0.1f) steered += Clock.unscaledDeltaTime;
        if (shown >= showFor || steered >= steerFor) gameObject.SetActive(false);
    }
}
