using Tarvolt.Platform;

namespace Kestrun;

/// <summary>A short line at the bottom of the screen (a text copied to the clipboard, and the like); fades in real time.</summary>
public sealed class KSTNotice : Behaviour
{
    static KSTNotice? shown { get => shownSlot.value; set => shownSlot.value = value; }
    static readonly HostLocal<KSTNotice?> shownSlot = new();
    public Text? label;
    public float seconds = 3f;
    [NonCloned] float until;
    [NonCloned] Image? pill;
    [NonCloned] float shownAlpha = -1f;

    public static string? lastText { get => lastTextSlot.value; private set => lastTextSlot.value = value; }
    static readonly HostLocal<string?> lastTextSlot = new();

    protected override void OnCreate() => shown = this;

    /// <summary>Shows the line on the scene's notice, if it has one.</summary>
    public static void Show(string text)
    {
        lastText = text;
        if (!shown.IsAlive()) return;
        var n = shown!;
        if (n.label.IsAlive()) n.label!.text = text;
        n.until = Clock.unscaledTime + n.seconds;
        n.SetAlpha(1f);
    }

    /// <summary>Said when the desktop had nothing to open an address with.</summary>
    public const string NotOpenedText = "No browser opened it: the address is on your clipboard";

    protected override void Update()
    {
        if (Application.TakeNotOpened() != null) Show(NotOpenedText);
        float left = until - Clock.unscaledTime;
        SetAlpha(Math.Clamp(left / 0.5f, 0f, 1f));
    }

    void SetAlpha(float a)
    {
        // Hidden or fully shown most of the time: nothing to write then.
        if (a == shownAlpha) return;
        shownAlpha = a;
        var img = pill ??= GetComponent<Image>();
        if (img != null) img.color = new Color(img.color.r, img.color.g, img.color.b, 0.85f * a);
        if (label.IsAlive()) label!.color = new Color(1f, 1f, 1f, a);
    }
}
