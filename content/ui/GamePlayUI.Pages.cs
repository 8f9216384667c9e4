/*
 * Builds the pause, results and challenge-complete screens, each on its own canvas that ends up
 * hidden, and ModalCard, the dimmed card that the menu's pop-ups use as well. The builders only
 * create objects and store them in GamePlayUIParts; WireServices later adds handlers for the
 * results, and some objects are found by name, so a renamed one breaks code elsewhere. BuildPause
 * must run before BuildGameOver, because it starts the quickRestarts array that the other one
 * extends.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>A dimmed modal canvas with a centred card and a title; returns the card.</summary>
    static Image ModalCard(SceneObject canvasOrPage, string title, Vector2 size, Sprite? titleIcon = null, string cardName = "Card")
    {
        // The dimmer is added before the card so that it lies behind it, and the card blocks the
        // pointer so that clicks on it do not reach what is below. The parent is neither hidden
        // nor given a default button here: callers do that with Selects and SetActive(false). The
        // default name "Card" is looked up by WireServices and BuildOptionsExtras.
        Dimmer(canvasOrPage.transform);
        var card = Panel(cardName, canvasOrPage.transform, Center, Vector2.Zero, size, ModalColor, 26f, blocksPointer: true);
        Panel("Stripe", card.transform, Top, new Vector2(0, -4), new Vector2(size.X - 60, 5), Accent, 2.5f);
        if (titleIcon != null) Icon("TitleIcon", card.transform, titleIcon, Top, new Vector2(0, -22), 64f);
        // With an icon the title starts at -88, just under the icon, which covers -22 to -86;
        // without one it moves up to -24.
        float titleY = titleIcon != null ? -88f : -24f;
        Label("Title", card.transform, title, 48f, Top, new Vector2(0, titleY), new Vector2(size.X - 40, 60));
        return card;
    }

    static void BuildPause(GamePlayUIParts ui)
    {
        var canvas = Room(UIKit.Canvas(ui.scene, "PauseCanvas", 55), new Vector2(460, 640));
        ui.pauseCanvas = canvas;
        var card = ModalCard(canvas, "PAUSED", new Vector2(420, 470), Icons.Pause);
        ui.resumeButton = Button("Resume", card.transform, "Resume", Center, new Vector2(0, -10), new Vector2(300, 64), ButtonStyle.Primary, Icons.Play);
        ui.pauseRestartButton = Button("Restart", card.transform, "Restart", Center, new Vector2(0, -86), new Vector2(300, 58), ButtonStyle.Secondary, Icons.Restart, 25f);
        ui.pauseMenuButton = Button("MainMenu", card.transform, "Main menu", Center, new Vector2(0, -154), new Vector2(300, 58), ButtonStyle.Secondary, Icons.Home, 25f);
        // Escape resumes through the controller, which also pauses with it.
        Selects(canvas, ui.resumeButton, null);
        // The hint covers 14 to 44 above the card's bottom edge. The lowest button ends 52 above
        // it (235 - 154 - 29), so a lower or taller one would soon touch the hint.
        QuickRestartHint(card.transform, new Vector2(0, 14));
        // Starts the array afresh; BuildGameOver then appends its own component, so this
        // assignment must not come after it.
        ui.quickRestarts = [canvas.AddComponent<KSTQuickRestart>()];
        canvas.SetActive(false);
    }

    /// <summary>
    /// Lays out one card for both kinds of run. The two button rows take the same place and both
    /// start hidden, so the code that shows the results has to activate the one that fits the run.
    /// </summary>
    static void BuildGameOver(GamePlayUIParts ui)
    {
        var canvas = Room(UIKit.Canvas(ui.scene, "GameOverCanvas", 50), new Vector2(680, 620));
        ui.gameOverCanvas = canvas;
        Dimmer(canvas.transform);
        // Named "Base" rather than ModalCard's "Card"; WireServices finds it by this name and
        // throws without it.
        var baseCard = Panel("Base", canvas.transform, Center, new Vector2(0, 0), new Vector2(640, 600), ModalColor, 28f, blocksPointer: true);
        var b = baseCard.transform;
        Panel("Stripe", b, Top, new Vector2(0, -4), new Vector2(580, 5), Accent, 2.5f);
        Label("Title", b, "WRECKED!", 54f, Top, new Vector2(0, -20), new Vector2(600, 66), color: Accent);
        Label("Subtitle", b, "The police got you this time", 25f, Top, new Vector2(0, -84), new Vector2(600, 32), bold: false, color: Muted);

        // Tiles stand 140 to either side and 48 above and below the middle; at 266 by 84 that
        // leaves gaps of 14 and 12.
        var mid = Node("MidPage", b, Center, new Vector2(0, 86), new Vector2(560, 190));
        ResultRow(mid.transform, "Score", "TextScore", "Score", Icons.Star, new Vector2(-140, 48));
        ResultRow(mid.transform, "Survived Time", "PlayedTime", "Time", Icons.Clock, new Vector2(140, 48));
        ResultRow(mid.transform, "CarsCrashes", "CarCrashRate", "Wrecked", Icons.Police, new Vector2(-140, -48));
        ResultRow(mid.transform, "Coins", "EarnedCoins", "Coins", Icons.Coin, new Vector2(140, -48));

        var best = Panel("Best", b, Center, new Vector2(0, -32), new Vector2(300, 44), new Color(1f, 0.6f, 0.12f, 0.16f), 22f);
        Icon("Icon", best.transform, Icons.Trophy, Center, new Vector2(-118, 0), 30f);
        Label("Caption", best.transform, "BEST", 25f, Center, new Vector2(-68, 0), new Vector2(76, 36), color: AccentLight);
        // A child of the card, not of the pill it is drawn on, so its position repeats the pill's
        // y of -32 and must be moved along with it.
        Label("TextHighScore", b, " 0", 28f, Center, new Vector2(50, -32), new Vector2(160, 40), TextAnchor.MiddleLeft);
        // A challenge run's way towards its goal; empty in the endless run.
        Label("Progress", b, "", 25f, Center, new Vector2(0, -74), new Vector2(580, 32), color: AccentLight);

        // Endless run: restart, menu, garage, coin shop, continue after a video.
        var row1 = Node("Bottom1", b, Bottom, new Vector2(0, 40), new Vector2(600, 130), Bottom);
        ui.bottom_1 = row1;
        ui.overRestartButton = Button("Restart", row1.transform, "Restart", Center, new Vector2(-120, 32), new Vector2(330, 62), ButtonStyle.Primary, Icons.Restart);
        ui.overContinueButton = Button("Continue", row1.transform, "Continue", Center, new Vector2(180, 32), new Vector2(210, 62), ButtonStyle.Secondary, Icons.Video, 25f);
        ui.overMenuButton = Button("Menu", row1.transform, "Menu", Center, new Vector2(-200, -38), new Vector2(190, 52), ButtonStyle.Ghost, Icons.Home, 25f);
        ui.overGarageButton = Button("Garage", row1.transform, "Garage", Center, new Vector2(0, -38), new Vector2(190, 52), ButtonStyle.Ghost, Icons.SteeringWheel, 25f);
        ui.overShopButton = Button("Shop", row1.transform, "Coin shop", Center, new Vector2(200, -38), new Vector2(190, 52), ButtonStyle.Ghost, Icons.Cart, 25f);
        // Put on the row and not on the canvas, so the default button comes from whichever row is
        // active.
        Selects(row1, ui.overRestartButton, ui.overMenuButton);
        row1.SetActive(false);

        // Challenge run: retry, back to the challenges, menu.
        var row2 = Node("Bottom2", b, Bottom, new Vector2(0, 40), new Vector2(600, 130), Bottom);
        ui.bottom_2 = row2;
        ui.challengeRetryButton = Button("Retry", row2.transform, "Try again", Center, new Vector2(0, 32), new Vector2(400, 62), ButtonStyle.Primary, Icons.Restart);
        ui.challengeListButton = Button("Challenges", row2.transform, "Challenges", Center, new Vector2(-150, -38), new Vector2(270, 52), ButtonStyle.Ghost, Icons.Trophy, 25f);
        ui.challengeMenuButton = Button("Menu", row2.transform, "Menu", Center, new Vector2(150, -38), new Vector2(270, 52), ButtonStyle.Ghost, Icons.Home, 25f);
        Selects(row2, ui.challengeRetryButton, ui.challengeMenuButton);
        row2.SetActive(false);

        // Fits under the button rows: it covers 6 to 36 above the card's edge and they begin at
        // 40.
        QuickRestartHint(b, new Vector2(0, 6));
        // The run's seed, small in the screen's corner: for a bug report, or to play the same run again.
        Label("Seed", canvas.transform, "", 25f, BottomRight, new Vector2(-24, 16), new Vector2(260, 28), TextAnchor.MiddleRight, bold: false, color: Muted);
        ui.quickRestarts = [.. ui.quickRestarts, canvas.AddComponent<KSTQuickRestart>()];
        canvas.SetActive(false);
    }

    /// <summary>The keys of a quick restart, along the bottom of a page's card.</summary>
    static void QuickRestartHint(Transform card, Vector2 pos) =>
        Prompt(Label("QuickRestart", card, "", 25f, Bottom, pos, new Vector2(400, 30), bold: false, color: Muted),
            "{Restart}: quick restart", "");

    /// <summary>One tile of the results: an icon, a caption and the value text at "name/valueName".</summary>
    static void ResultRow(Transform parent, string name, string valueName, string caption, Sprite icon, Vector2 pos)
    {
        var tile = Panel(name, parent, Center, pos, new Vector2(266, 84), new Color(1, 1, 1, 0.06f), 18f);
        Icon("Icon", tile.transform, icon, Center, new Vector2(-100, 0), 44f);
        // Upper-casing ignores the system's culture: under Turkish rules "Time" would get a dotted
        // capital I.
        Label("Caption", tile.transform, caption.ToUpperInvariant(), 25f, Center, new Vector2(30, 22), new Vector2(190, 30), TextAnchor.MiddleLeft, color: Muted);
        Label(valueName, tile.transform, " 0", 34f, Center, new Vector2(30, -12), new Vector2(190, 44), TextAnchor.MiddleLeft);
    }

    static void BuildGameComplete(GamePlayUIParts ui)
    {
        var canvas = Room(UIKit.Canvas(ui.scene, "GameComplete", 60), new Vector2(640, 440));
        ui.gameComplete = canvas;
        var card = ModalCard(canvas, "CHALLENGE COMPLETE", new Vector2(600, 400), Icons.Trophy);
        Label("Info", card.transform, "The next challenge is unlocked.", 25f, Center, new Vector2(0, 4), new Vector2(520, 34), bold: false, color: Muted);
        ui.nextLevelButton = Button("Next", card.transform, "Next challenge", Center, new Vector2(0, -74), new Vector2(360, 64), ButtonStyle.Primary, Icons.ArrowRight);
        ui.completeThemesButton = Button("Themes", card.transform, "Pick a theme", Center, new Vector2(0, -148), new Vector2(300, 54), ButtonStyle.Ghost, Icons.Palette, 25f);
        // "Next challenge" is both the default and the back button, so Enter and Escape press the
        // same one.
        Selects(canvas, ui.nextLevelButton, ui.nextLevelButton);
        canvas.SetActive(false);
    }
}
