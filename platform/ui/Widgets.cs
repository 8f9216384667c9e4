using System.Numerics;

namespace Tarvolt.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something a UI element draws; a raycast target can take pointer hits.</summary>
public abstract class Graphic : UIElement
{
    public Color color = Color.white;
    /// <summary>
    /// A target with no Selectable on it or above it still ends the hit test, which is how a plain
    /// panel shields the buttons beneath it.
    /// </summary>
    public bool raycastTarget = true;

    internal override void EngineEnable(GameHost host) => host.Registry<Graphic>().Add(this);
    internal override void EngineDisable(GameHost host) => host.Registry<Graphic>().Remove(this);
}

public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 28f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    public bool richText = true;
    /// <summary>A dark outline that keeps text readable over the moving world.</summary>
    public bool outline;
    public Color outlineColor = new(0, 0, 0, 0.75f);

    /// <summary>
    /// Runs after the base field initialiser has set the flag to true. Left on, a label lying over
    /// another control would take its presses.
    /// </summary>
    public Text() => raycastTarget = false;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 fills from the left; vertical: 0 fills from the bottom.</summary>
    public int fillOrigin;
    float _fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Rounded corners (canvas units) for sprite-less panels and buttons.</summary>
    public float cornerRadius;

    public float fillAmount
    {
        get => _fillAmount;
        // Math.Clamp lets NaN through, so it is caught first and shown as empty.
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public Vector4 uvRect = new(0, 0, 1, 1);
}

/// <summary>Listeners of a UI event.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Removes the first equal delegate only, so a caller must keep the one it added; a listener
    /// added twice runs twice.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        // Count is read again on each turn and no enumerator is held, so a listener may add
        // another during the call; the new one runs in the same Invoke.
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T v)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i](v);
    }
}

public struct ColorBlock
{
    public Color normal, highlighted, pressed, selected, disabled;

    public static ColorBlock Default => new()
    {
        normal = Color.white,
        highlighted = new Color(0.92f, 0.92f, 0.92f),
        pressed = new Color(0.72f, 0.72f, 0.72f),
        selected = new Color(0.96f, 0.96f, 0.96f),
        disabled = new Color(0.6f, 0.6f, 0.6f, 0.6f),
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>A UI element the pointer and the keyboard can act on.</summary>
public abstract class Selectable : UIElement
{
    public bool interactable = true;
    /// <summary>False for controls that only answer the pointer: arrows and automatic selection pass them by.</summary>
    public bool navigable = true;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>The graphic tinted by the state; by default the image on the same object.</summary>
    public Graphic? targetGraphic;
    /// <summary>
    /// Written by EventSystem: pressed stays set from press to release, even when the pointer
    /// slides off the control.
    /// </summary>
    [NonCloned] internal bool hovered, pressed;

    public SelectionState state
    {
        get
        {
            // The first match wins, so a selected control under the pointer shows Highlighted, and
            // a disabled one shows Disabled whatever else holds.
            if (!interactable) return SelectionState.Disabled;
            if (pressed) return SelectionState.Pressed;
            if (hovered) return SelectionState.Highlighted;
            var es = EventSystem.Of(HostOrNull);
            if (es != null && es.currentSelectedGameObject == gameObject) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public Color stateTint => state switch
    {
        SelectionState.Highlighted => colors.highlighted,
        SelectionState.Pressed => colors.pressed,
        SelectionState.Selected => colors.selected,
        SelectionState.Disabled => colors.disabled,
        _ => colors.normal,
    };

    public Graphic? graphic => targetGraphic ?? GetComponent<Graphic>();

    /// <summary>
    /// Sets the selection without checking that the control is interactable or in scope;
    /// EventSystem checks that when a key arrives. Without an enabled event system nothing happens.
    /// </summary>
    public virtual void Select()
    {
        var es = EventSystem.Of(HostOrNull);
        es?.SetSelectedGameObject(gameObject);
    }

    internal override void EngineEnable(GameHost host) => host.Registry<Selectable>().Add(this);
    internal override void EngineDisable(GameHost host)
    {
        host.Registry<Selectable>().Remove(this);
        // Cleared so that a control hidden while hovered or held does not come back with the old
        // tint.
        hovered = pressed = false;
    }

    internal virtual void OnPointerDown(Vector2 canvasPoint) { }
    /// <summary>
    /// Called on each later frame while the button is held, also when the pointer has left the
    /// control.
    /// </summary>
    internal virtual void OnPointerDrag(Vector2 canvasPoint) { }
    internal virtual void OnPointerClick() { }
    internal virtual void OnSubmit() { }
    /// <summary>
    /// True means the step was used up and the selection must stay; dx is -1 for left and 1 for
    /// right. EventSystem asks only sliders.
    /// </summary>
    internal virtual bool OnMove(int dx) => false;
}

public sealed class Button : Selectable
{
    public readonly UIEvent onClick = new();

    /// <summary>Clicks the button as a player would (nothing happens when it is not interactable or hidden).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    internal override void OnPointerClick() => Click();
    internal override void OnSubmit() => Click();
}

public sealed class Slider : Selectable
{
    public float minValue = -1f, maxValue = 1f;
    float _value;
    public bool wholeNumbers;
    public readonly UIEvent<float> onValueChanged = new();
    /// <summary>Optional fill image whose amount follows the value.</summary>
    public Image? fill;
    /// <summary>Optional handle moved along the slider.</summary>
    public Transform? handle;

    public float value
    {
        get => _value;
        set
        {
            // The limits may be given in either order; Math.Clamp throws when its minimum exceeds
            // its maximum, hence the Min and Max.
            float v = Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            // An unchanged value raises no event, so a listener that writes the same value back
            // does not loop. The new value is stored and shown before listeners run.
            if (v == _value) return;
            _value = v;
            Sync();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Equal limits give 0 instead of dividing by zero. Reversed limits work too: from 1 to -1, a
    /// value of 0.5 gives 0.25.
    /// </summary>
    public float normalizedValue => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);

    void Sync()
    {
        if (fill != null) fill.fillAmount = normalizedValue;
        if (handle != null)
        {
            var lp = handle.localPosition;
            // Measured from the middle: on a slider 200 wide, 0.75 puts the handle at X = 50.
            handle.localPosition = new Vector3((normalizedValue - 0.5f) * size.X, lp.Y, lp.Z);
        }
    }

    internal override void OnPointerDown(Vector2 p) => OnPointerDrag(p);

    internal override void OnPointerDrag(Vector2 canvasPoint)
    {
        var r = GetRect();
        if (r.size.X <= 0f) return;
        // The share of the width left of the pointer: with the left edge at 100 and a width of
        // 200, X = 150 gives 0.25, which is -0.5 on the default range. Beyond the ends it sticks
        // to the limit.
        float t = Math.Clamp((canvasPoint.X - r.min.X) / r.size.X, 0f, 1f);
        value = minValue + (maxValue - minValue) * t;
    }

    /// <summary>Moves the value a tenth of the range; at its end the arrow moves the selection on instead.</summary>
    internal override bool OnMove(int dx)
    {
        float before = value;
        value += dx * (maxValue - minValue) * 0.1f;
        return value != before;
    }
}
