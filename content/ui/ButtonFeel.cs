using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Presentation only: makes a button answer the player: it swells under the pointer or the keyboard selection, dips when
/// pressed and shows its focus frame while selected. Runs in real time so pause menus feel the same.
/// </summary>
public sealed class ButtonFeel : Behaviour
{
    public SceneObject? focusFrame;
    public float hoverScale = 1.06f, pressScale = 0.95f;
    [NonCloned] Selectable? selectable;
    [NonCloned] float current = 1f;

    protected override void OnEnable()
    {
        selectable ??= GetComponent<Selectable>();
        current = 1f;
        transform.localScale = Vector3.One;
    }

    protected override void Update()
    {
        if (selectable == null) return;
        var state = selectable.state;
        float target = state switch
        {
            SelectionState.Pressed => pressScale,
            SelectionState.Highlighted or SelectionState.Selected => hoverScale,
            _ => 1f,
        };
        float k = 1f - MathF.Exp(-18f * Clock.unscaledDeltaTime);
        current += (target - current) * k;
        transform.localScale = new Vector3(current, current, 1f);
        if (focusFrame.IsAlive())
        {
            bool show = state == SelectionState.Selected || (state == SelectionState.Pressed && EventSystem.current?.currentSelectedGameObject == gameObject);
            if (focusFrame!.activeSelf != show) focusFrame.SetActive(show);
        }
    }
}
