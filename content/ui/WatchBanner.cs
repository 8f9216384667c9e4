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
        // Down in the corner the run leaves free: the score is at the top, the weapons bottom right.
        var pill = Panel("Pill", canvas.transform, BottomLeft, new Vector2(20, 20), new Vector2(430, 48), PanelColor, 24f);
        Icon("Icon", pill.transform, Icons.Play, Center, new Vector2(-183, 0), 28f, Accent);
        Label("Text", pill.transform, "BEST RUN  ·  Esc to go back", 25f, Center, new Vector2(16, 0), new Vector2(370, 36), color: Color.white);
        Engine.KeepAcrossLoads(canvas);
    }
}
