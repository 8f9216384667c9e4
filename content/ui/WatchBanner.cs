using System.Numerics;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GameContent
{
    /// <summary>
    /// The line across the top of a watched best run, over everything the run shows. It takes no
    /// pointer, so the run plays exactly as it was played.
    /// </summary>
    public static void AddWatchBanner(GameHost host)
    {
        var canvas = UIKit.Canvas(host.scenes.activeScene, "WatchBanner", 90);
        // Down in the corner the run leaves free (the score is at the top, the weapons bottom right);
        // on a page, wherever along the bottom or top edge no button or text is.
        var pill = Panel("Pill", canvas.transform, BottomLeft, new Vector2(20, 20), new Vector2(280, 48), PanelColor, 24f);
        Icon("Icon", pill.transform, Icons.Play, Center, new Vector2(-108, 0), 28f, Accent);
        Label("Text", pill.transform, "BEST RUN  ·  Esc", 25f, Center, new Vector2(18, 0), new Vector2(230, 36), color: Color.white);
        var clear = canvas.AddComponent<KeepClear>();
        clear.element = pill;
        var anchors = new List<Vector2> { BottomLeft };
        var offsets = new List<Vector2> { new(20, 20) };
        foreach (var (edge, y) in new[] { (Bottom, 20f), (Top, -20f) })
            for (int x = -450; x <= 450; x += 75)
            {
                anchors.Add(edge);
                offsets.Add(new Vector2(x, y));
            }
        clear.anchors = [.. anchors];
        clear.offsets = [.. offsets];
        Engine.KeepAcrossLoads(canvas);
    }
}
