/*
 * Builds the texts that tell the player which keys and pad buttons do what, and the page that
 * changes them. Prompt and BuildControlsList attach components that hold the labels and fill them
 * in from the bindings, so the key texts start empty here. BuildRebindPage lays out a grid of
 * buttons whose clicks tell a KSTRebind which action and slot to listen for. The row tables and
 * the flat cell arrays are matched by index, so their order matters.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>A hint whose keys follow the bindings and the device in hand.</summary>
    static Text Prompt(Text label, string template, string touch)
    {
        // The component sits on the label's own object, and the same label is returned so that a
        // call can wrap the one that creates it.
        var p = label.gameObject.AddComponent<KSTPromptText>();
        p.label = label;
        p.template = template;
        p.touch = touch;
        return label;
    }

    /// <summary>The Controls pop-up's rows: each names its action's bound keys and pad buttons as they stand.</summary>
    [ProcessWide]
    static readonly (string label, GameAction[] actions, string moreKeys, string morePad)[] ControlRows =
    [
        ("Steer", [GameAction.SteerLeft, GameAction.SteerRight], "", "left stick"),
        ("Confirm", [GameAction.Confirm], "", ""),
        ("Pause, back", [GameAction.Back], "", ""),
        ("Drop a bomb", [GameAction.Bomb], "", ""),
        ("Fire a rocket", [GameAction.Rocket], "", ""),
        ("Launcher", [GameAction.Launcher], "", ""),
        ("Quick restart", [GameAction.Restart], "", ""),
        ("Move the selection", [], "arrow keys", "d-pad"),
        ("Fullscreen", [GameAction.Fullscreen], "Alt+Enter", ""),
        ("Frame time overlay", [GameAction.Overlay], "", ""),
    ];

    static void BuildControlsList(Transform panel, Text keysHeader, Text padHeader)
    {
        var list = panel.gameObject.AddComponent<KSTControlsList>();
        list.keysHeader = keysHeader;
        list.padHeader = padHeader;
        list.rows = new KSTControlsList.Row[ControlRows.Length];
        for (int i = 0; i < ControlRows.Length; i++)
        {
            var (action, actions, moreKeys, morePad) = ControlRows[i];
            // The ten rows run from y 92 down to 92 - 9 * 30 = -178. The row index also numbers
            // the child names.
            float y = 92 - i * 30;
            Label("Action" + i, panel, action, 25f, Center, new Vector2(-230, y), new Vector2(260, 32), TextAnchor.MiddleLeft);
            list.rows[i] = new KSTControlsList.Row
            {
                actions = actions,
                moreKeys = moreKeys,
                morePad = morePad,
                keys = Label("Keys" + i, panel, "", 25f, Center, new Vector2(20, y), new Vector2(240, 32), TextAnchor.MiddleLeft, bold: false, color: Muted),
                pad = Label("Pad" + i, panel, "", 25f, Center, new Vector2(250, y), new Vector2(200, 32), TextAnchor.MiddleLeft, bold: false, color: Muted),
            };
        }
    }

    /// <summary>The rebinding page over the Controls pop-up: a key and a pad cell, two of each, for every action.</summary>
    static SceneObject BuildRebindPage(Transform parent)
    {
        var page = Node("RebindPage", parent, Center, Vector2.Zero, SafeArea);
        var card = ModalCard(page, "REBIND", new Vector2(1000, 620));
        var rebind = page.AddComponent<KSTRebind>();
        Label("Keyboard", card.transform, "KEYBOARD", 25f, Center, new Vector2(-35, 200), new Vector2(290, 28), color: AccentLight);
        Label("Gamepad", card.transform, "GAMEPAD", 25f, Center, new Vector2(285, 200), new Vector2(290, 28), color: AccentLight);
        // Casting 0 to n - 1 to GameAction needs the enum to number its actions from zero without
        // gaps.
        int n = Bindings.Count;
        // Both arrays are flat, with action a and slot s at a * Slots + s. With two slots, the
        // second cell of action 3 is at 7.
        rebind.keyCells = new Button[n * Bindings.Slots];
        rebind.padCells = new Button[n * Bindings.Slots];
        for (int a = 0; a < n; a++)
        {
            // The tenth row lands at y -149. An eleventh would land at -184 and run into the
            // status line at -192.
            float y = 166 - a * 35;
            Label("Action" + a, card.transform, Bindings.ActionName((GameAction)a), 25f, Center, new Vector2(-340, y), new Vector2(280, 32), TextAnchor.MiddleLeft);
            for (int s = 0; s < Bindings.Slots; s++)
            {
                var key = Button($"Key{a}.{s}", card.transform, "", Center, new Vector2(-110 + s * 150, y), new Vector2(140, 31), ButtonStyle.Ghost, null, 25f);
                var pad = Button($"Pad{a}.{s}", card.transform, "", Center, new Vector2(210 + s * 150, y), new Vector2(140, 31), ButtonStyle.Ghost, null, 25f);
                rebind.keyCells[a * Bindings.Slots + s] = key;
                rebind.padCells[a * Bindings.Slots + s] = pad;
                // The listeners run long after the loops end, and a for variable is shared by all
                // its passes. Without these copies each click would report the final values of a
                // and s.
                int action = a, slot = s;
                key.onClick.AddListener(() => rebind.Listen((GameAction)action, slot, onPad: false));
                pad.onClick.AddListener(() => rebind.Listen((GameAction)action, slot, onPad: true));
            }
        }
        rebind.status = Label("Status", card.transform, "", 25f, Center, new Vector2(0, -192), new Vector2(940, 30), bold: false, color: Muted);
        var reset = Button("Reset", card.transform, "Reset to defaults", Center, new Vector2(0, -244), new Vector2(300, 48), ButtonStyle.Secondary, null, 25f);
        reset.onClick.AddListener(rebind.ResetToDefaults);
        var close = RoundButton("Close", card.transform, Icons.Close, TopRight, new Vector2(-16, -16), 48f);
        close.onClick.AddListener(() => page.SetActive(false));
        // Takes cell 0, so the loop must have filled the arrays first and there must be at least
        // one action.
        Selects(page, rebind.keyCells[0], close);
        // Hidden once it is complete; whoever holds the returned page opens it by activating it.
        page.SetActive(false);
        return page;
    }
}
