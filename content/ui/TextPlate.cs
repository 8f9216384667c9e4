using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Presentation only: a dark plate behind a HUD text that changes (the play mode), as wide as its
/// longest line, so the text reads on snow as well as on grass without a band of plate beside it.
/// </summary>
public sealed class TextPlate : Behaviour
{
    public Text? label;
    public Image? plate;
    public float padding = 12f;
    public float minWidth;
    /// <summary>Width of an average glyph of the bold font, per unit of font size.</summary>
    public float em = 0.62f;
    [NonCloned] string? fitted;

    protected override void LateUpdate()
    {
        if (label == null || plate == null || label.text == fitted) return;
        fitted = label.text;
        int longest = 0;
        foreach (var line in RichText.Strip(label.text).Split('\n')) longest = Math.Max(longest, line.Trim().Length);
        float width = MathF.Max(minWidth, MathF.Min(label.size.X, longest * label.fontSize * em) + padding * 2f);
        plate.size = new Vector2(width, plate.size.Y);
        plate.gameObject.SetActive(longest > 0 || minWidth > 0f);
    }
}
