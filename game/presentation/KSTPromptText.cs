using Tarvolt.Platform;

namespace Kestrun;

/// <summary>A hint that names its keys after the bindings and the device in hand (see <see cref="Prompts"/>).</summary>
public sealed class KSTPromptText : Behaviour
{
    public Text? label;
    public string template = "", touch = "";
    [NonCloned] int shownVersion = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (!label.IsAlive() || shownVersion == Prompts.version) return;
        shownVersion = Prompts.version;
        label!.text = Prompts.Fill(template, touch);
    }
}
