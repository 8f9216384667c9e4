/*
 * Builds the caption canvas: a fixed stack of hidden plates with a label in each, handed to a
 * CaptionView as two parallel arrays, so one index names the same line in both.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>Captions at the bottom left, above the pages, each on a dark plate so it reads on any ground.</summary>
    static void BuildCaptions(GamePlayUIParts ui)
    {
        var canvas = Room(UIKit.Canvas(ui.scene, "CaptionCanvas", 58), HudRoom);
        var lines = new Text[Captions.MaxShown];
        var plates = new SceneObject[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            // Index 0 stands highest and the last index lowest, at y 160. The step of 42 leaves 4
            // units between plates 38 high.
            var plate = Panel("Line" + i, canvas.transform, BottomLeft, new Vector2(18, 160 + (lines.Length - 1 - i) * 42), new Vector2(420, 38),
                new Color(0f, 0f, 0f, 0.78f), 10f);
            lines[i] = Label("Text", plate.transform, "", 24f, Center, Vector2.Zero, new Vector2(404, 36), TextAnchor.MiddleLeft, bold: false,
                color: Color.white);
            plate.gameObject.SetActive(false);
            plates[i] = plate.gameObject;
        }
        ui.captionView = canvas.AddComponent<CaptionView>();
        ui.captionView.lines = lines;
        ui.captionView.plates = plates;
    }
}
