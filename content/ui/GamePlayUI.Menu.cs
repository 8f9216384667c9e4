/*
 * Builds the main menu's canvas with its pages and pop-ups, and a second small coin shop on its
 * own canvas, all in code. BuildMenu lays out the title, the balance and the entry buttons, then
 * calls one builder per page; they store what other code needs in the shared GamePlayUIParts.
 * Pages are filled while active and hidden as the last step. Moving pieces sit in a holder inside
 * a fixed slot, so a tween only has to bring the holder home. BuildMenu must run before
 * BuildCoinShopOverlay, which extends allScoreText, and before WireServices, which adds click
 * handlers.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>
    /// The order is the card order: BuildChallengePage reads entries 0 to 3 by index, so a shorter
    /// list throws and a fifth entry would not be shown. Index 2 also gets a clock badge there, so
    /// moving the timed coin challenge means changing that check.
    /// </summary>
    [ProcessWide] static readonly (string title, string detail, Sprite icon)[] ChallengeInfo =
    [
        ("Coin Rush", "Collect 50 coins", Icons.Coin),
        ("Survivor", "Survive 5 minutes", Icons.Clock),
        ("Against the Clock", "50 coins within 5 minutes", Icons.Coin),
        ("Wrecker", "Destroy 50 police cars", Icons.Police),
    ];

    /// <summary>
    /// Needs ui.scene set beforehand and fills the menu's share of ui. Creation order is drawing
    /// order among siblings, so the pages and pop-ups are built after the title and buttons they
    /// must cover.
    /// </summary>
    static void BuildMenu(GamePlayUIParts ui)
    {
        var canvas = UIKit.Canvas(ui.scene, "MenuCanvas", 30);
        ui.menuCanvas = canvas;
        ui.menu = canvas.AddComponent<Menu>();
        var root = canvas.transform;

        // A dark band on the left keeps the title readable over any theme.
        var band = Panel("Band", root, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(820, 4000), new Color(0.02f, 0.03f, 0.05f, 0.62f), 0f);
        band.sprite = Icons.FadeRight;
        // Made before the title and 6 units right and down of it (62, -64 against 56, -58), so the
        // title draws over it. Both need the same text and size to line up.
        Label("TitleShadow", root, "TARVOLT", 124f, TopLeft, new Vector2(62, -64), new Vector2(700, 150), TextAnchor.MiddleLeft,
            outline: false, color: new Color(0, 0, 0, 0.35f));
        var title = Label("Title", root, "TARVOLT", 124f, TopLeft, new Vector2(56, -58), new Vector2(700, 150), TextAnchor.MiddleLeft, color: Accent);
        title.outlineColor = new Color(0.25f, 0.1f, 0f, 0.9f);
        Panel("TitleStripe", root, TopLeft, new Vector2(64, -206), new Vector2(110, 6), Color.white, 3f);
        Label("Tagline", root, "ARCADE POLICE CHASE", 26f, TopLeft, new Vector2(190, -192), new Vector2(420, 34), TextAnchor.MiddleLeft, color: Muted);
        var best = Panel("Best", root, TopLeft, new Vector2(64, -236), new Vector2(250, 46), PanelColor, 23f);
        Icon("Icon", best.transform, Icons.Trophy, Center, new Vector2(-97, 0), 30f);
        Label("Caption", best.transform, "BEST", 25f, Center, new Vector2(-40, 0), new Vector2(70, 32), color: AccentLight);
        ui.bestScore = Label("Value", best.transform, "0", 26f, Center, new Vector2(60, 0), new Vector2(120, 40), TextAnchor.MiddleLeft);
        // Shown by the menu only while a best run is kept to be watched.
        ui.watchBestRunButton = Button("WatchBestRun", root, "Watch best run", TopLeft, new Vector2(64, -296), new Vector2(250, 52),
            ButtonStyle.Ghost, Icons.Play, 25f);
        ui.watchBestRunButton.gameObject.SetActive(false);
        Prompt(Label("Hint", root, "", 25f, BottomLeft, new Vector2(64, 30), new Vector2(560, 32), TextAnchor.MiddleLeft, bold: false, color: Muted),
            "{Confirm} to play  ·  {Move} to choose  ·  {Back} to go back", "Tap Play to start  ·  tap a button to choose it");

        var coins = Panel("Balance", root, TopRight, new Vector2(-24, -22), new Vector2(210, 52), PanelColor, 26f);
        Icon("Icon", coins.transform, Icons.Coin, Center, new Vector2(-76, 0), 38f);
        ui.menuTotalCoins = Label("Value", coins.transform, "0", 28f, Center, new Vector2(2, 0), new Vector2(100, 44), TextAnchor.MiddleLeft);
        ui.plusButton = RoundButton("Plus", coins.transform, Icons.Plus, Center, new Vector2(78, 0), 40f, ButtonStyle.Primary);

        // The last argument passes a field of ui straight as out, which C# allows for a field but
        // not for a property. The y values leave narrow gaps: Play covers 24 to 116, Challenges
        // -65 to 5 and Themes -149 to -79.
        ui.playButton = MenuSlot(root, "PlaySlot", "TweenPlayBtn", new Vector2(-70, 70), new Vector2(360, 92), "PLAY", ButtonStyle.Primary, Icons.Play, 40f, out ui.TweenPlayBtn);
        ui.challengesButton = MenuSlot(root, "ChallengesSlot", "TweenChallenges", new Vector2(-70, -30), new Vector2(360, 70), "Challenges", ButtonStyle.Secondary, Icons.Trophy, 28f, out ui.TweenChallenges);
        ui.themesButton = MenuSlot(root, "ThemesSlot", "TweenGameMode", new Vector2(-70, -114), new Vector2(360, 70), "Themes", ButtonStyle.Secondary, Icons.Palette, 28f, out ui.TweenGameMode);

        // Three 62-unit buttons stand 84 apart in this row. WireServices adds two more to the left
        // at -168 and -252 in the same steps, so a change of spacing here must be made there too.
        var downSlot = Node("DownSlot", root, BottomRight, new Vector2(-70, 28), new Vector2(240, 70), BottomRight);
        var down = Holder("TweenDownBtns", downSlot.transform, new Vector2(240, 70), Vector3.Zero);
        // At scale zero the row and whatever is added to it are invisible; it shows once the
        // holder is scaled up.
        down.transform.localScale = Vector3.Zero;
        ui.TweenDownBtns = down;
        ui.optionsButton = RoundButton("Options", down.transform, Icons.Gear, Center, new Vector2(-84, 0), 62f);
        ui.coinShopButton = RoundButton("CoinShop", down.transform, Icons.Cart, Center, new Vector2(0, 0), 62f);
        ui.quitButton = RoundButton("Quit", down.transform, Icons.Close, Center, new Vector2(84, 0), 62f, ButtonStyle.Danger);

        BuildChallengePage(ui, root);
        BuildThemePage(ui, root);
        BuildOptionsPage(ui, root);
        BuildCoinShopPage(ui, root);
        BuildUnlockPopUp(ui, root);
        BuildExitPopUp(ui, root);

        // The menu is the bottom layer: it has no back button and is not modal, while the pages
        // opened over it are.
        Selects(canvas, ui.playButton, null, modal: false);
    }

    /// <summary>A menu button inside its tween holder inside a slot pinned to the right edge; it flies in from the right.</summary>
    static Button MenuSlot(Transform root, string slotName, string holderName, Vector2 pos, Vector2 size, string label, ButtonStyle style,
        Sprite icon, float fontSize, out SceneObject holder)
    {
        var slot = Node(slotName, root, new Vector2(1, 0.5f), pos, size, new Vector2(1, 0.5f));
        // The holder's home is local position zero, so moving the slot moves the resting place
        // without touching the tween.
        holder = Holder(holderName, slot.transform, size, new Vector3(600, 0, 0));
        return Button("Button", holder.transform, label, Center, Vector2.Zero, size, style, icon, fontSize);
    }

    /// <summary>A full-screen page of the menu with a title, hidden until opened.</summary>
    static SceneObject Page(Transform root, string name, string title)
    {
        // Returned still active: BuildChallengePage and BuildThemePage fill it and then hide it
        // themselves. The dimmer goes in first so that it lies behind the title and the cards
        // added later.
        var page = Node(name, root, Center, Vector2.Zero, SafeArea);
        Dimmer(page.transform, new Color(0.02f, 0.03f, 0.05f, 0.9f));
        Label("Title", page.transform, title, 56f, Top, new Vector2(0, -30), new Vector2(800, 70));
        Panel("Stripe", page.transform, Top, new Vector2(0, -104), new Vector2(90, 5), Accent, 2.5f);
        return page;
    }

    /// <summary>The dark strip along a page's bottom with a coin balance and a back button.</summary>
    static SceneObject BottomStrip(Transform page, string holderName, out Text balance, out Button back)
    {
        // The slot is pinned 24 above the page's bottom edge, and the holder inside starts at
        // scale zero, so the strip stays unseen until the returned object is scaled up.
        var slot = Node("BottomSlot", page, Bottom, new Vector2(0, 24), new Vector2(760, 70), Bottom);
        var strip = Holder(holderName, slot.transform, new Vector2(760, 70), Vector3.Zero);
        strip.transform.localScale = Vector3.Zero;
        Panel("Back", strip.transform, Center, Vector2.Zero, new Vector2(760, 70), PanelColor, 35f);
        Icon("Coin", strip.transform, Icons.Coin, Center, new Vector2(-330, 0), 40f);
        // On a strip reaching from -380 to 380 the balance ends at -135 and the back button starts
        // at 210. BuildThemePage puts its own button into that gap, from -35 to 175.
        balance = Label("Balance", strip.transform, "0", 28f, Center, new Vector2(-220, 0), new Vector2(170, 44), TextAnchor.MiddleLeft);
        back = Button("BackButton", strip.transform, "Back", Center, new Vector2(290, 0), new Vector2(160, 52), ButtonStyle.Ghost, Icons.ArrowLeft, 25f);
        return strip;
    }

    /// <summary>
    /// Builds four cards, each as slot, holder and button, and leaves them covered by their locks.
    /// The buttons are stored by index from 0, the locks by challenge number from 1.
    /// </summary>
    static void BuildChallengePage(GamePlayUIParts ui, Transform root)
    {
        var page = Page(root, "ChallengePage", "CHALLENGES");
        ui.achivementPage = page;
        Label("Info", page.transform, "Beat each challenge to unlock the next one", 25f, Top, new Vector2(0, -114), new Vector2(700, 34),
            bold: false, color: Muted);

        var holders = new SceneObject[4];
        // Five entries for four cards, so that locks[n] belongs to challenge n. Entry 0 gets an
        // empty, inactive object instead of null, and code that goes through the whole array can
        // treat it like the others.
        var locks = new SceneObject[5];
        var placeholder = Node("Lock0", page.transform, Center, Vector2.Zero, Vector2.Zero);
        placeholder.SetActive(false);
        locks[0] = placeholder;
        ui.challengeButtons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at -375, -125, 125 and 375; with 230-unit cards that leaves 20 between
            // neighbours and keeps the row centred.
            var slot = Node($"Slot{i + 1}", page.transform, Center, new Vector2(-375 + i * 250, 10), new Vector2(230, 290));
            holders[i] = Holder($"Challenge{i + 1}", slot.transform, new Vector2(230, 290), OffTop);
            var (title, detail, icon) = ChallengeInfo[i];
            var card = Button("Card", holders[i].transform, "", Center, Vector2.Zero, new Vector2(230, 290), ButtonStyle.Secondary);
            ((Image)card.targetGraphic!).color = CardColor;
            var ct = card.transform;
            Panel("Badge", ct, Top, new Vector2(0, -18), new Vector2(54, 36), Accent, 18f);
            Label("Number", ct, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 25f, Top, new Vector2(0, -20), new Vector2(54, 32),
                outline: false, color: new Color(0.12f, 0.08f, 0.02f));
            Icon("Picture", ct, icon, Center, new Vector2(0, 34), 86f);
            // The only card with two pictures. The badge centre is about 44 from the lock disc's
            // centre at (0, 34), and its 20-unit radius brings it to 64, just inside the disc's
            // 66; a bigger or farther clock would show round the lock.
            if (i == 2) Icon("Clock", ct, Icons.Clock, Center, new Vector2(36, 8), 40f, AccentLight);
            Label("Name", ct, title, 25f, Center, new Vector2(0, -42), new Vector2(220, 34));
            Label("Goal", ct, detail, 25f, Center, new Vector2(0, -92), new Vector2(210, 58), bold: false, color: Muted);

            // Locked: the card dims and a lock covers its picture; the goal stays readable.
            var lockCover = Node($"Lock{i + 1}", ct, Center, Vector2.Zero, new Vector2(230, 290));
            Panel("Dim", lockCover.transform, Center, Vector2.Zero, new Vector2(230, 290), new Color(0.02f, 0.03f, 0.05f, 0.5f), 18f);
            // Wide enough to cover the clock badge of the timed coin challenge too.
            Panel("Disc", lockCover.transform, Center, new Vector2(0, 34), new Vector2(132, 132), CardColor.WithAlpha(1f), 66f);
            Icon("Icon", lockCover.transform, Icons.Lock, Center, new Vector2(0, 36), 76f);
            // The cover is left active, so a card looks locked until other code hides this object.
            locks[i + 1] = lockCover;
            ui.challengeButtons[i] = card;
        }
        ui.lockedImg = locks;
        (ui.tweenChallengeOne, ui.tweenChallengeTwo, ui.tweenChallengeThree, ui.tweenChallengeFour) = (holders[0], holders[1], holders[2], holders[3]);
        ui.tweenBottomItem = BottomStrip(page.transform, "BottomItem", out ui.challengesTotalCoins, out ui.challengesBackButton);
        Selects(page, ui.challengeButtons[0], ui.challengesBackButton);
        page.SetActive(false);
    }

    /// <summary>
    /// Works like the challenge page, but the card count comes from Themes. The holders array and
    /// the four tween fields are fixed, so Themes.Count may not exceed four, and at least one theme
    /// is needed for the first selection.
    /// </summary>
    static void BuildThemePage(GamePlayUIParts ui, Transform root)
    {
        var page = Page(root, "ThemePage", "THEMES");
        ui.themePage = page;
        Label("Info", page.transform, "Pick the ground you race on", 25f, Top, new Vector2(0, -114), new Vector2(700, 34), bold: false, color: Muted);
        var holders = new SceneObject[4];
        ui.themeCards = new SceneObject[Themes.Count];
        ui.themeButtons = new Button[Themes.Count];
        for (int i = 0; i < Themes.Count; i++)
        {
            var slot = Node($"Slot{i + 1}", page.transform, Center, new Vector2(-375 + i * 250, 10), new Vector2(230, 270));
            holders[i] = Holder($"Scene{i + 1}", slot.transform, new Vector2(230, 270), OffTop);
            // The card carries its theme number as its tag; its child 0 marks the chosen one, so the
            // marker sits behind the button and shows as a ring around it.
            var cardObj = Node("Card", holders[i].transform, Center, Vector2.Zero, new Vector2(230, 270));
            cardObj.tag = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Made before the button so that it is child 0 of the card; another child added ahead
            // of it would be taken for the marker.
            var marker = Node("Marker", cardObj.transform, Center, Vector2.Zero, new Vector2(230, 270));
            var ring = marker.AddComponent<Image>();
            ring.size = new Vector2(252, 292);
            ring.sprite = Icons.Frame(252, 292, 28, 5f);
            ring.color = Accent;
            ring.raycastTarget = false;
            // Hung by its top edge 44 below the card's bottom, which clears the ring's 11-unit
            // overhang. As a child of the marker it appears and disappears with the ring.
            var tick = Panel("Chosen", marker.transform, Bottom, new Vector2(0, -44), new Vector2(180, 36), Accent, 18f, Top);
            Icon("Icon", tick.transform, Icons.Check, Center, new Vector2(-68, 0), 22f, new Color(0.12f, 0.08f, 0.02f));
            Label("Text", tick.transform, "SELECTED", 25f, Center, new Vector2(14, 0), new Vector2(132, 32), outline: false, color: new Color(0.12f, 0.08f, 0.02f));
            marker.SetActive(false);
            var card = Button("Button", cardObj.transform, "", Center, Vector2.Zero, new Vector2(230, 270), ButtonStyle.Secondary);
            ((Image)card.targetGraphic!).color = CardColor;
            var ct = card.transform;

            var previewObj = new SceneObject("Preview", ct) { layer = 5 };
            var preview = previewObj.AddComponent<RawImage>();
            preview.anchor = Center;
            preview.pivot = Center;
            preview.size = new Vector2(196, 170);
            previewObj.transform.localPosition = new Vector3(0, 26, 0);
            preview.texture = GroundTextures.For(i);
            // Shows a cut of the ground texture instead of all of it. 0.6 to 0.52 is about 1.15,
            // the same as 196 to 170, so a square texture is not stretched; if the preview is
            // resized, this ratio must follow.
            preview.uvRect = new Vector4(0, 0, 0.6f, 0.52f);
            preview.raycastTarget = false;
            Label("Name", ct, Themes.looks[i].name, 26f, Bottom, new Vector2(0, 18), new Vector2(210, 40));
            // The two arrays share the theme's index: themeCards holds the tagged outer object
            // with the marker, themeButtons the button inside it.
            ui.themeCards[i] = cardObj;
            ui.themeButtons[i] = card;
        }
        (ui.tweenSceneOne, ui.tweenSceneTwo, ui.tweenScenethree, ui.tweenScenefour) = (holders[0], holders[1], holders[2], holders[3]);
        ui.tweenBottomStrip = BottomStrip(page.transform, "BottomStrip", out ui.sceneSelectionTotalCoins, out ui.themesBackButton);
        ui.themeSelectButton = Button("Use", ui.tweenBottomStrip.transform, "Use theme", Center, new Vector2(70, 0), new Vector2(210, 52),
            ButtonStyle.Primary, Icons.Check, 25f);
        Selects(page, ui.themeButtons[0], ui.themesBackButton);
        page.SetActive(false);
    }

    /// <summary>
    /// Object names matter here: BuildOptionsExtras finds the card as "Card" and the rate row as
    /// "RateSlot", and shifts the children whose names end in "Slot".
    /// </summary>
    static void BuildOptionsPage(GamePlayUIParts ui, Transform root)
    {
        var page = Node("OptionsPage", root, Center, Vector2.Zero, SafeArea);
        ui.mOption_Page = page;
        var card = ModalCard(page, "OPTIONS", new Vector2(560, 470), Icons.Gear);
        ui.tweenSound = SlotHolder(card.transform, "Sound", new Vector2(-130, -4), new Vector2(240, 64), OffLeft);
        ui.soundButton = Switch(ui.tweenSound.transform, "SD", "SOUND:ON", Icons.Speaker);
        ui.tweenMusic = SlotHolder(card.transform, "Music", new Vector2(130, -4), new Vector2(240, 64), OffLeft);
        ui.musicButton = Switch(ui.tweenMusic.transform, "MC", "MUSIC:ON", Icons.MusicNote);

        // The wide button goes last: the arrow keys reach a full-width row only from directly above it.
        ui.tweenRateBtn = SlotHolder(card.transform, "Rate", new Vector2(0, -162), new Vector2(500, 58), OffBottom);
        ui.rateButton = Button("Button", ui.tweenRateBtn.transform, "Rate the game", Center, Vector2.Zero, new Vector2(500, 58), ButtonStyle.Ghost, Icons.Star, 25f);
        ui.tweenHomeBtn = SlotHolder(card.transform, "Home", new Vector2(-130, -88), new Vector2(240, 58), OffBottom);
        ui.optionsHomeButton = Button("Button", ui.tweenHomeBtn.transform, "Home", Center, Vector2.Zero, new Vector2(240, 58), ButtonStyle.Ghost, Icons.Home, 25f);
        ui.tweenShopBtn = SlotHolder(card.transform, "Shop", new Vector2(130, -88), new Vector2(240, 58), OffBottom);
        ui.optionsShopButton = Button("Button", ui.tweenShopBtn.transform, "Coin shop", Center, Vector2.Zero, new Vector2(240, 58), ButtonStyle.Ghost, Icons.Cart, 25f);
        ui.optionsBackButton = RoundButton("Close", card.transform, Icons.Close, TopRight, new Vector2(-16, -16), 48f);
        Selects(page, ui.soundButton, ui.optionsBackButton);
        page.SetActive(false);
    }

    /// <summary>Where the page holders wait before they fly in: above, to the left, below, to either side.</summary>
    static readonly Vector3 OffTop = new(0, 800, 0), OffLeft = new(-1200, 0, 0), OffBottom = new(0, -700, 0);
    /// <summary>
    /// Start offsets of the two coin shop rewards, mirrored so that they come in from opposite
    /// sides by the same distance. Like the others they count from the holder's slot, not from the
    /// screen.
    /// </summary>
    static readonly Vector3 OffSideLeft = new(-1136, 0, 0), OffSideRight = new(1136, 0, 0);

    /// <summary>
    /// A slot centred on the parent with a displaced holder in it. "Rate" gives a slot "RateSlot"
    /// holding an object "Rate"; the suffix is how BuildOptionsExtras recognises the rows.
    /// </summary>
    static SceneObject SlotHolder(Transform parent, string name, Vector2 pos, Vector2 size, Vector3 start)
    {
        var slot = Node(name + "Slot", parent, Center, pos, size);
        return Holder(name, slot.transform, size, start);
    }

    /// <summary>The page's default button for keys and pad, and the button Escape or pad B presses.</summary>
    static void Selects(SceneObject page, Button first, Button? back, bool modal = true)
    {
        // A null back leaves the page without a button for Escape. The unlock and exit pop-ups
        // pass the same button twice, so confirming and backing out do the same.
        var s = page.AddComponent<KSTSelectButton>();
        s.selectedButton = first.gameObject;
        s.backButton = back;
        s.modal = modal;
    }

    /// <summary>An audio switch: a button with an icon and its "Text" label, tagged for its kind.</summary>
    static Button Switch(Transform holder, string tag, string label, Sprite icon)
    {
        var b = Button("Switch", holder, label, Center, Vector2.Zero, new Vector2(240, 64), ButtonStyle.Secondary, icon, 25f);
        b.gameObject.tag = tag;
        // The lookup throws if Button stops calling its label "Label". The icon is not renamed,
        // and AudioSwitch finds it as "Icon".
        b.transform.Find("Label")!.gameObject.name = "Text";
        return b;
    }

    static void BuildCoinShopPage(GamePlayUIParts ui, Transform root)
    {
        var page = Node("CoinShopPage", root, Center, Vector2.Zero, SafeArea);
        ui.ShopPage = page;
        var card = ModalCard(page, "COIN SHOP", new Vector2(640, 430), Icons.Cart);
        var (balance, coins, bombs, close) = RewardEntries(card.transform, "Coins", "Bombs", out ui.fiftyCoins, out ui.fiveBombs);
        ui.shopPageCoinsButton = coins;
        ui.shopPageBombsButton = bombs;
        ui.shopPageCloseButton = close;
        Selects(page, coins, close);
        page.SetActive(false);
        // Starts the list anew with one text; BuildCoinShopOverlay appends its own, so this has to
        // run first or the overlay's balance is dropped from it.
        ui.allScoreText = [balance];
    }

    /// <summary>The balance and the two video rewards of a coin shop card, each reward in its own tween holder.</summary>
    static (Text balance, Button coins, Button bombs, Button close) RewardEntries(Transform card, string coinsName, string bombsName,
        out SceneObject coinsHolder, out SceneObject bombsHolder)
    {
        // Expects a card about as large as the two 640 by 430 ones that use it: the rewards reach
        // 285 to either side of the middle. The holder names come from the caller because the two
        // shops name theirs differently.
        var pill = Panel("Balance", card, Center, new Vector2(0, 34), new Vector2(190, 48), new Color(1, 1, 1, 0.08f), 24f);
        Icon("Icon", pill.transform, Icons.Coin, Center, new Vector2(-64, 0), 34f);
        var balance = Label("Value", pill.transform, "0", 28f, Center, new Vector2(18, 0), new Vector2(120, 40));

        coinsHolder = SlotHolder(card, coinsName, new Vector2(-150, -100), new Vector2(270, 130), OffSideLeft);
        // The amounts are only text. The click handlers pass the kind of reward and no number, so
        // a change of the reward itself has to be matched here by hand.
        var coins = RewardButton(coinsHolder.transform, "+20 coins", Icons.Coin);
        bombsHolder = SlotHolder(card, bombsName, new Vector2(150, -100), new Vector2(270, 130), OffSideRight);
        var bombs = RewardButton(bombsHolder.transform, "+5 bombs", Icons.Bomb);
        var close = RoundButton("Close", card, Icons.Close, TopRight, new Vector2(-16, -16), 48f);
        return (balance, coins, bombs, close);
    }

    static Button RewardButton(Transform holder, string title, Sprite icon)
    {
        var b = Button("Reward", holder, "", Center, Vector2.Zero, new Vector2(270, 130), ButtonStyle.Secondary);
        ((Image)b.targetGraphic!).color = CardColor;
        Icon("Picture", b.transform, icon, Center, new Vector2(-92, 16), 66f);
        Label("Title", b.transform, title, 28f, Center, new Vector2(36, 20), new Vector2(170, 40));
        var tag = Panel("Watch", b.transform, Center, new Vector2(30, -36), new Vector2(196, 38), Accent, 19f);
        Icon("Icon", tag.transform, Icons.Video, Center, new Vector2(-76, 0), 24f, new Color(0.12f, 0.08f, 0.02f));
        Label("Text", tag.transform, "Watch video", 25f, Center, new Vector2(14, 0), new Vector2(156, 34), outline: false, color: new Color(0.12f, 0.08f, 0.02f));
        return b;
    }

    static void BuildUnlockPopUp(GamePlayUIParts ui, Transform root)
    {
        var popup = Node("UnlockPopUp", root, Center, Vector2.Zero, SafeArea);
        ui.munlockPopUp = popup;
        var card = ModalCard(popup, "LOCKED", new Vector2(500, 340), Icons.Lock);
        Label("Info", card.transform, "Complete the challenge before this one to unlock it.", 25f, Center, new Vector2(0, -10),
            new Vector2(420, 60), bold: false, color: Muted);
        ui.unlockCloseButton = Button("Ok", card.transform, "OK", Center, new Vector2(0, -104), new Vector2(220, 58), ButtonStyle.Primary, null, 26f);
        Selects(popup, ui.unlockCloseButton, ui.unlockCloseButton);
        popup.SetActive(false);
    }

    static void BuildExitPopUp(GamePlayUIParts ui, Transform root)
    {
        var popup = Node("ExitPopUp", root, Center, Vector2.Zero, SafeArea);
        ui.exitPage = popup;
        var card = ModalCard(popup, "LEAVE THE CHASE?", new Vector2(520, 280));
        Label("Info", card.transform, "Your coins and cars are saved.", 25f, Center, new Vector2(0, 6), new Vector2(440, 40), bold: false, color: Muted);
        ui.exitNoButton = Button("No", card.transform, "Stay", Center, new Vector2(-110, -80), new Vector2(190, 58), ButtonStyle.Primary, null, 26f);
        ui.exitYesButton = Button("Yes", card.transform, "Quit", Center, new Vector2(110, -80), new Vector2(190, 58), ButtonStyle.Danger, null, 26f);
        // "Stay" is the default and also the back button, so neither a quick Enter nor Escape
        // picks "Quit".
        Selects(popup, ui.exitNoButton, ui.exitNoButton);
        popup.SetActive(false);
    }

    /// <summary>The small coin shop opened from the plus button beside the coin balance.</summary>
    static void BuildCoinShopOverlay(GamePlayUIParts ui)
    {
        var canvas = UIKit.Canvas(ui.scene, "ShopCanvas", 45);
        ui.shopCanvas = canvas;
        var card = ModalCard(canvas, "MORE COINS", new Vector2(640, 430), Icons.Coin);
        var (balance, coins, bombs, close) = RewardEntries(card.transform, "Coins1", "Bombs2", out ui.fiftyCoins1, out ui.fiveBomb2);
        ui.overlayCoinsButton = coins;
        ui.overlayBombsButton = bombs;
        ui.overlayCloseButton = close;
        Selects(canvas, coins, close);
        canvas.SetActive(false);
        // Builds a new array from the old one plus this balance, so BuildCoinShopPage must have
        // set it before.
        ui.allScoreText = [.. ui.allScoreText, balance];
    }
}
