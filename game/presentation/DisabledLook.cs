using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Greys a button's icon and label and shows a short note while the button cannot be pressed, so a
/// button waiting for a service that is not there yet never looks live.
/// </summary>
public sealed class DisabledLook : Behaviour
{
    public Button? button;
    public Graphic[] parts = [];
    public SceneObject? note;
    public float dim = 0.45f;
    [NonCloned] Color[] colours = [];
    [NonCloned] bool? shownDisabled;

    protected override void Start()
    {
        colours = new Color[parts.Length];
        for (int i = 0; i < parts.Length; i++) colours[i] = parts[i].IsAlive() ? parts[i].color : Color.white;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        bool disabled = button.IsAlive() && !button!.interactable;
        if (shownDisabled == disabled) return;
        shownDisabled = disabled;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!parts[i].IsAlive()) continue;
            var c = colours[i];
            parts[i].color = disabled ? new Color(c.r * dim, c.g * dim, c.b * dim, c.a * 0.7f) : c;
        }
        if (note.IsAlive()) note!.SetActive(disabled);
    }
}
