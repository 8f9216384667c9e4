using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

public enum ButtonStyle { Primary, Secondary, Danger, Ghost }

/// <summary>The look shared by every page: palette, sizes and the small builders for panels, labels and buttons.</summary>
internal static class UIKit
{
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.09f, 0.80f);
    // Opaque: cars and their bars must not show faintly through a pop-up.
    public static readonly Color ModalColor = new(0.07f, 0.08f, 0.11f, 1f);
    public static readonly Color PanelSoft = new(0.05f, 0.06f, 0.09f, 0.55f);
    public static readonly Color CardColor = new(0.13f, 0.15f, 0.20f, 0.96f);
    public static readonly Color Accent = new(1f, 0.60f, 0.12f);
    public static readonly Color AccentLight = new(1f, 0.78f, 0.35f);
    public static readonly Color Secondary = new(0.24f, 0.28f, 0.36f, 0.96f);
    public static readonly Color Danger = new(0.86f, 0.27f, 0.22f);
    public static readonly Color Muted = new(0.70f, 0.74f, 0.82f);
    public static readonly Color Shade = new(0.02f, 0.03f, 0.05f, 0.62f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), Bottom = new(0.5f, 0);

    /// <summary>The part of the canvas every window shows: page layouts anchor to its edges.</summary>
    public static readonly Vector2 SafeArea = new(1136, 640);

    /// <summary>Big enough to cover the widest or tallest canvas a window can give.</summary>
    public static readonly Vector2 FullScreen = new(4000, 4000);

    public static SceneObject Canvas(Scene scene, string name, int sortingOrder) => CanvasOn(new SceneObject(name, scene), sortingOrder);

    public static SceneObject CanvasTemplate(string name, int sortingOrder) => CanvasOn(SceneObject.Template(name), sortingOrder);

    /// <summary>
    /// The room a canvas's pieces need at 100%: a UI scale past 100% grows them as far as it still fits.
    /// The HUD's canvases share one, so pickups fly to where the counters are and captions keep clear of the buttons.
    /// </summary>
    public static readonly Vector2 HudRoom = new(900, 540);

    public static SceneObject Room(SceneObject canvas, Vector2 room)
    {
        canvas.GetComponent<Canvas>()!.room = room;
        return canvas;
    }

    static SceneObject CanvasOn(SceneObject obj, int sortingOrder)
    {
        obj.layer = 5;
        obj.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return obj;
    }

    static SceneObject Make(string name, Transform parent) => new(name, parent);

    static T Place<T>(T el, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot) where T : UIElement
    {
        el.anchor = anchor;
        el.pivot = pivot ?? anchor;
        el.size = size;
        el.transform.localPosition = new Vector3(pos, 0);
        return el;
    }

    /// <summary>A rectangle without a picture: a holder, a slot or a group.</summary>
    public static SceneObject Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var obj = Make(name, parent);
        obj.layer = 5;
        Place(obj.AddComponent<UIElement>(), anchor, pos, size, pivot);
        return obj;
    }

    /// <summary>A centred holder the page tweens move: its resting place is local (0, 0).</summary>
    public static SceneObject Holder(string name, Transform parent, Vector2 size, Vector3 start)
    {
        var obj = Node(name, parent, Center, Vector2.Zero, size);
        obj.transform.localPosition = start;
        return obj;
    }

    /// <summary>A rounded panel; its picture is made at its size so the corners stay round.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        float radius = 16f, Vector2? pivot = null, bool shaded = false, bool blocksPointer = false)
    {
        var obj = Make(name, parent);
        obj.layer = 5;
        var img = Place(obj.AddComponent<Image>(), anchor, pos, size, pivot);
        img.sprite = radius > 0f ? Icons.Panel(size.X, size.Y, radius, shaded, shaded ? 2f : 0f) : null;
        img.color = color;
        img.raycastTarget = blocksPointer;
        return img;
    }

    /// <summary>A full-screen dimmer behind a modal page; it takes the pointer so nothing under it is pressed.</summary>
    public static Image Dimmer(Transform parent, Color? color = null)
    {
        var img = Panel("Shade", parent, Center, Vector2.Zero, FullScreen, color ?? Shade, radius: 0f, blocksPointer: true);
        return img;
    }

    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 pos, float size, Color? tint = null)
    {
        var obj = Make(name, parent);
        obj.layer = 5;
        var img = Place(obj.AddComponent<Image>(), anchor, pos, new Vector2(size, size), null);
        img.sprite = sprite;
        img.preserveAspect = true;
        img.color = tint ?? Color.white;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, float fontSize, Vector2 anchor, Vector2 pos, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, bool outline = true, Color? color = null, Vector2? pivot = null)
    {
        var obj = Make(name, parent);
        obj.layer = 5;
        var t = Place(obj.AddComponent<Text>(), anchor, pos, size, pivot);
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.bold = bold;
        t.outline = outline;
        t.color = color ?? Color.white;
        return t;
    }

    /// <summary>How a button's picture is tinted: dimmed at rest, bright under the pointer or the selection.</summary>
    public static readonly ColorBlock ButtonColors = new()
    {
        normal = new Color(0.9f, 0.9f, 0.9f),
        highlighted = Color.white,
        pressed = new Color(0.7f, 0.7f, 0.7f),
        selected = Color.white,
        disabled = new Color(0.5f, 0.5f, 0.5f, 0.6f),
    };

    public static Color StyleColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => Accent,
        ButtonStyle.Danger => Danger,
        ButtonStyle.Ghost => new Color(1, 1, 1, 0.12f),
        _ => Secondary,
    };

    /// <summary>
    /// A rounded button with a bold label and an optional icon to its left (or alone when the label is
    /// empty). It swells a little under the pointer and shows a frame when the keyboard selects it.
    /// </summary>
    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        ButtonStyle style = ButtonStyle.Secondary, Sprite? icon = null, float fontSize = 26f, Vector2? pivot = null)
    {
        float radius = MathF.Min(size.Y * 0.5f, 18f);
        var img = Panel(name, parent, anchor, pos, size, StyleColor(style), radius, pivot, shaded: true, blocksPointer: true);
        var obj = img.gameObject;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = img;
        button.colors = ButtonColors;

        float iconSize = MathF.Min(size.Y * 0.56f, 40f);
        if (icon != null && label.Length == 0)
            Icon("Icon", obj.transform, icon, Center, Vector2.Zero, MathF.Min(size.X, size.Y) * 0.56f);
        else if (icon != null)
        {
            float textWidth = MathF.Min(size.X - iconSize - 40f, label.Length * fontSize * 0.62f);
            float total = iconSize + 10f + textWidth;
            float left = -total * 0.5f;
            Icon("Icon", obj.transform, icon, Center, new Vector2(left + iconSize * 0.5f, 0), iconSize);
            Label("Label", obj.transform, label, fontSize, Center, new Vector2(left + iconSize + 10f + textWidth * 0.5f, 0),
                new Vector2(textWidth + 8f, size.Y), TextAnchor.MiddleCenter, outline: style != ButtonStyle.Primary);
        }
        else
            Label("Label", obj.transform, label, fontSize, Center, Vector2.Zero, size - new Vector2(16, 0),
                outline: style != ButtonStyle.Primary);

        FocusFrame(obj, size, radius);
        return button;
    }

    /// <summary>The rounded frame a button of that size shows while the keyboard selects it, and the feel that shows it.</summary>
    public static ButtonFeel FocusFrame(SceneObject button, Vector2 size, float radius)
    {
        var frame = Make("Focus", button.transform);
        frame.layer = 5;
        var frameImg = Place(frame.AddComponent<Image>(), Center, Vector2.Zero, size + new Vector2(10, 10), null);
        frameImg.sprite = Icons.Frame(size.X + 10, size.Y + 10, radius + 5, 3f);
        frameImg.raycastTarget = false;
        frame.SetActive(false);
        var feel = button.AddComponent<ButtonFeel>();
        feel.focusFrame = frame;
        return feel;
    }

    /// <summary>A round button with an icon only (pause, close, plus).</summary>
    public static Button RoundButton(string name, Transform parent, Sprite icon, Vector2 anchor, Vector2 pos, float size,
        ButtonStyle style = ButtonStyle.Secondary, Vector2? pivot = null)
    {
        var b = Button(name, parent, "", anchor, pos, new Vector2(size, size), style, icon, pivot: pivot);
        var img = (Image)b.targetGraphic!;
        img.sprite = Icons.Panel(size, size, size * 0.5f, shaded: true, rim: 2f);
        var frame = b.transform.Find("Focus")!.gameObject.GetComponent<Image>()!;
        frame.sprite = Icons.Frame(size + 10, size + 10, (size + 10) * 0.5f, 3f);
        return b;
    }

    /// <summary>A dark pill with an icon and a bold number: the HUD counters.</summary>
    public static Text Counter(string name, Transform parent, Sprite icon, Vector2 anchor, Vector2 pos, float width,
        out Image iconImage, Vector2? pivot = null, string initial = "0")
    {
        var pill = Panel(name, parent, anchor, pos, new Vector2(width, 46), PanelColor, 23f, pivot);
        iconImage = Icon("Icon", pill.transform, icon, Center, new Vector2(-width * 0.5f + 26f, 0), 36f);
        return Label("Value", pill.transform, initial, 28f, Center, new Vector2(20f, 0), new Vector2(width - 60f, 40f),
            TextAnchor.MiddleLeft);
    }
}
