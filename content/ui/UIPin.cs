using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Presentation only: holds a centre-anchored group at a fixed offset from a corner of its canvas. The group's local
/// position then equals its place on screen relative to the canvas centre, which is what the flying
/// pickup pictures aim at; plain anchors would keep the layout right but leave the position at zero.
/// </summary>
public sealed class UIPin : Behaviour
{
    /// <summary>Point of the canvas rectangle, 0..1 on each axis (1, 1 is the top right).</summary>
    public Vector2 corner = new(0, 1);
    /// <summary>Offset of the group's centre from that point, canvas units.</summary>
    public Vector2 offset;

    protected override void OnEnable() => Apply();
    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var canvas = gameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        // A grown canvas scales offsets too: the corner's own distance is taken back out of it.
        var rect = canvas.RectFor(Screen.width, Screen.height);
        var p = (corner - new Vector2(0.5f, 0.5f)) * rect.size / rect.scale + offset;
        var lp = transform.localPosition;
        if (lp.X != p.X || lp.Y != p.Y) transform.localPosition = new Vector3(p, lp.Z);
    }
}

/// <summary>
/// Presentation only: in a window taller than the layout's own shape (640 x 960), a page grows to
/// the canvas's full height, so what it keeps at its top and bottom edges sits at the window's.
/// </summary>
public sealed class FillHeight : Behaviour
{
    public float minHeight = 640f;

    protected override void OnEnable() => Apply();
    protected override void LateUpdate() => Apply();

    void Apply()
    {
        var canvas = gameObject.GetComponentInParent<Canvas>();
        var el = gameObject.GetComponent<UIElement>();
        if (canvas == null || el == null) return;
        var rect = canvas.RectFor(Screen.width, Screen.height);
        float h = MathF.Max(minHeight, rect.size.Y / rect.scale);
        if (el.size.Y != h) el.size = new Vector2(el.size.X, h);
    }
}
