/*
 * Builds the save notice under the menu canvas, which must already exist, and hands its shade,
 * panel and message label to a SaveNoticeBox. It is built hidden with an empty message.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>The box on the main menu that says when progress is not being saved, with its OK button.</summary>
    static void BuildSaveNotice(GamePlayUIParts ui)
    {
        var holder = Node("SaveNotice", ui.menuCanvas.transform, Center, Vector2.Zero, SafeArea);
        var box = holder.AddComponent<SaveNoticeBox>();
        box.lineLength = 62;

        var shade = Dimmer(holder.transform);
        // The shade and the panel are switched off one by one while the holder stays on, so the
        // component on the holder still sits on an active object.
        shade.gameObject.SetActive(false);
        box.shade = shade.gameObject;
        var panel = Panel("Box", holder.transform, Bottom, new Vector2(0, 120), new Vector2(860, 230), ModalColor, 18f, shaded: true, blocksPointer: true);
        box.panel = panel.gameObject;
        Label("Title", panel.transform, "YOUR PROGRESS", 26f, TopLeft, new Vector2(36, -18), new Vector2(600, 36), TextAnchor.MiddleLeft, color: Accent);
        box.message = Label("Message", panel.transform, "", 25f, TopLeft, new Vector2(36, -60), new Vector2(790, 104), TextAnchor.UpperLeft, bold: false);
        // Any markup in the message is shown as plain characters.
        box.message.richText = false;
        var ok = Button("Ok", panel.transform, "OK", BottomRight, new Vector2(-24, 18), new Vector2(150, 50), ButtonStyle.Primary, fontSize: 25f);
        ok.onClick.AddListener(box.Dismiss);

        // OK is the box's only button, so it fills both places.
        Selects(panel.gameObject, ok, ok);
        panel.gameObject.SetActive(false);
    }
}
