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
        var pill = Panel("Pill", canvas.transform, Top, new Vector2(0, -14), new Vector2(520, 48), PanelColor, 24f);
        Icon("Icon", pill.transform, Icons.Play, Center, new Vector2(-226, 0), 28f, Accent);
        Label("Text", pill.transform, "BEST RUN  ·  Esc to go back", 25f, Center, new Vector2(14, 0), new Vector2(460, 36), color: Color.white);
        Engine.KeepAcrossLoads(canvas);
    }
}
