/*
 * Builds the garage page where cars are browsed, bought and chosen, and wires it to its KSTShop.
 * The 3D stage comes first, because its camera, car position and turntable are handed to the shop
 * at the end. The page is then laid out in four flying groups and a pop-up, some found by the shop
 * through node paths and others assigned to its fields. The buttons that other code needs go into
 * the shared GamePlayUIParts. The page and its pop-up are left hidden.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;
using static Tarvolt.Content.UIKit;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>
    /// The node is a step in the path by which the shop finds a row, so it must keep its spelling;
    /// the label is only what the player reads. The order here is the order of the rows from the
    /// top.
    /// </summary>
    [ProcessWide] static readonly (string node, string label)[] GarageStats =
    [
        ("Speed", "TOP SPEED"), ("RotateSpeed", "HANDLING"), ("Health", "ARMOUR"), ("Damage", "RAM DAMAGE"),
    ];

    /// <summary>Where the car stands on screen (canvas units from the middle): right of the statistics, as the garage camera frames it.</summary>
    static readonly Vector2 GarageCarSpot = new(170, -20);

    /// <summary>
    /// The garage: the shop object with its 3D stage (turntable and camera), the statistics panel at
    /// the paths the shop fills, the name, lock tag and price, the browse arrows, the buy/drive
    /// button, the way back and the not-enough-coins pop-up. Header, panel, arrows and footer wait
    /// off screen and fly in each time the page opens.
    /// </summary>
    static void BuildGarage(GamePlayUIParts ui)
    {
        var stage = GarageStage.Build(ui.scene);
        var canvas = UIKit.Canvas(ui.scene, "GarageCanvas", 35);
        var garage = Node("Garage", canvas.transform, Center, Vector2.Zero, SafeArea);
        ui.garage = garage;
        garage.AddComponent<FillHeight>();
        var shop = garage.AddComponent<KSTShop>();
        ui.shopMenu = shop;
        ui.shopCamera = stage.shopCamera;

        // The slot keeps the resting place on the page, while the holder inside it carries the
        // offset it flies in from. Here that is 180 up, enough to clear a header 110 high.
        var header = Holder("Header", Node("HeaderSlot", garage.transform, Top, Vector2.Zero, new Vector2(1136, 110), Top).transform,
            new Vector2(1136, 110), new Vector3(0, 180, 0));
        Label("Title", header.transform, "GARAGE", 52f, TopLeft, new Vector2(36, -22), new Vector2(260, 64), TextAnchor.MiddleLeft, color: Accent);
        // The keys, in the header's free middle: the footer has the buttons.
        Label("Hint", header.transform, "← →  browse  ·  Enter  buy / drive  ·  Esc  back", 25f, Top, new Vector2(-10, -38),
            new Vector2(520, 32), bold: false, color: Muted);
        Panel("Stripe", header.transform, TopLeft, new Vector2(40, -90), new Vector2(90, 5), Color.white, 2.5f);
        var balance = Panel("Balance", header.transform, TopRight, new Vector2(-36, -26), new Vector2(200, 52), PanelColor, 26f);
        Icon("Icon", balance.transform, Icons.Coin, Center, new Vector2(-66, 0), 38f);
        var money = Label("Value", balance.transform, "0", 28f, Center, new Vector2(28, 0), new Vector2(130, 44), TextAnchor.MiddleLeft);

        // The statistics sit at "Base/Stats/<stat>/Full" and ".../Text", where the shop looks for them.
        var baseSlot = Node("Base", garage.transform, new Vector2(0, 0.5f), new Vector2(36, -6), new Vector2(420, 420), new Vector2(0, 0.5f));
        // At rest the panel's right edge is 36 + 420 = 456 from the page's left side. Moved 640 to
        // the left, it ends at -184, out of view.
        var stats = Holder("Stats", baseSlot.transform, new Vector2(420, 420), new Vector3(-640, 0, 0));
        Panel("Back", stats.transform, Center, Vector2.Zero, new Vector2(420, 420), PanelColor, 22f);
        var name = Label("Name", stats.transform, "", 42f, TopLeft, new Vector2(24, -18), new Vector2(372, 56), TextAnchor.MiddleLeft);

        // A locked car's tag covers the owned badge behind it, so each car shows exactly one of them.
        var owned = Panel("Owned", stats.transform, TopLeft, new Vector2(24, -82), new Vector2(150, 40), new Color(0.3f, 0.8f, 0.4f, 0.22f), 20f);
        Icon("Icon", owned.transform, Icons.Check, Center, new Vector2(-48, 0), 24f, new Color(0.55f, 1f, 0.6f));
        Label("Text", owned.transform, "OWNED", 25f, Center, new Vector2(16, 0), new Vector2(104, 32), color: new Color(0.75f, 1f, 0.8f));
        // Same corner as the owned badge, but wider, fully opaque and built later, so it covers
        // the badge while active. Switching this one object is therefore enough to change between
        // the two states.
        var locked = Panel("Lock", stats.transform, TopLeft, new Vector2(24, -82), new Vector2(300, 40), new Color(0.2f, 0.12f, 0.08f, 1f), 20f);
        Icon("Icon", locked.transform, Icons.Lock, Center, new Vector2(-126, 0), 26f);
        Label("Text", locked.transform, "LOCKED", 25f, Center, new Vector2(-60, 0), new Vector2(104, 32), color: AccentLight);
        Icon("Coin", locked.transform, Icons.Coin, Center, new Vector2(22, 0), 28f);
        var price = Label("Price", locked.transform, "", 25f, Center, new Vector2(92, 0), new Vector2(100, 34), TextAnchor.MiddleLeft);

        for (int i = 0; i < GarageStats.Length; i++)
        {
            var (node, label) = GarageStats[i];
            // Row i starts 140 + i * 66 below the panel's top. The fourth ends at 338 + 56 = 394,
            // inside the 420 of the panel; a fifth would end at 460 and need a taller one.
            var row = Node(node, stats.transform, TopLeft, new Vector2(24, -140 - i * 66), new Vector2(372, 56));
            Label("Name", row.transform, label, 25f, TopLeft, Vector2.Zero, new Vector2(250, 30), TextAnchor.MiddleLeft, color: Muted);
            Label("Text", row.transform, "", 25f, TopRight, Vector2.Zero, new Vector2(140, 30), TextAnchor.MiddleRight);
            Panel("Empty", row.transform, BottomLeft, new Vector2(0, 8), new Vector2(372, 14), new Color(1, 1, 1, 0.1f), 7f);
            // Lies exactly over the faint Empty bar, which shows through where this one is not
            // filled.
            var fill = Panel("Full", row.transform, BottomLeft, new Vector2(0, 8), new Vector2(372, 14), Accent, 7f);
            // A filled image draws a share of its width without being resized: at one half, 186 of
            // the 372 units.
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
        }

        var arrows = Holder("Arrows", Node("ArrowSlot", garage.transform, Center, Vector2.Zero, SafeArea).transform, SafeArea, new Vector3(700, 0, 0));
        // Both arrows are placed from the car's spot, at x -45 and 385, so they stay on either
        // side of it if the spot moves.
        var prev = RoundButton("Previous", arrows.transform, Icons.ArrowLeft, Center, GarageCarSpot + new Vector2(-215, 0), 64f);
        var next = RoundButton("Next", arrows.transform, Icons.ArrowRight, Center, GarageCarSpot + new Vector2(215, 0), 64f);

        var footer = Holder("Footer", Node("FooterSlot", garage.transform, Bottom, Vector2.Zero, new Vector2(1136, 120), Bottom).transform,
            new Vector2(1136, 120), new Vector3(0, -220, 0));
        var back = Button("Back", footer.transform, "Back", BottomLeft, new Vector2(36, 28), new Vector2(180, 60), ButtonStyle.Ghost, Icons.ArrowLeft, 25f);
        // Centred under the car by the same spot. Its own text is empty, because the picture and
        // word added below are separate parts that the shop can change.
        var select = Button("Select", footer.transform, "", Bottom, new Vector2(GarageCarSpot.X, 24), new Vector2(320, 74), ButtonStyle.Primary);
        var picture = Icon("Picture", select.transform, Icons.Cart, Center, new Vector2(-92, 0), 40f);
        var word = Label("Label", select.transform, "", 32f, Center, new Vector2(24, 0), new Vector2(220, 60));
        var shortOf = Label("Short", select.transform, "", 25f, Top, new Vector2(0, 34), new Vector2(320, 30), color: new Color(1f, 0.42f, 0.36f));

        // Added after the other groups of the page, so that it lies over them, and outside the
        // flying holders, so that it does not move with them.
        var popup = Node("NotEnoughCoins", garage.transform, Center, Vector2.Zero, SafeArea);
        var card = ModalCard(popup, "NOT ENOUGH COINS", new Vector2(560, 320), Icons.Coin);
        Label("Info", card.transform, "Collect coins in the chase, or watch a video in the coin shop.", 25f, Center, new Vector2(0, -28),
            new Vector2(500, 64), bold: false, color: Muted);
        var ok = Button("Ok", card.transform, "OK", Center, new Vector2(-120, -110), new Vector2(200, 58), ButtonStyle.Secondary, null, 26f);
        var coinShop = Button("CoinShop", card.transform, "Coin shop", Center, new Vector2(110, -110), new Vector2(240, 58), ButtonStyle.Primary, Icons.Cart, 25f);
        // Escape closes the pop-up; on the page itself the shop answers the keys.
        Selects(popup, ok, ok);
        popup.SetActive(false);

        // From here on the shop is given the parts it works with. A part that is replaced above
        // must be assigned here again, or the shop will keep working on something else.
        shop.moneyText = money.transform;
        shop.priceText = price;
        shop.selectOrBuy = picture;
        shop.imagesSP = [Icons.Cart, Icons.Play];
        shop.mContinuePg = Icons.Restart;
        shop.selectOrBuyLabel = word;
        shop.shortText = shortOf;
        shop.mlockImg = locked.gameObject;
        // Prices carry a coin picture beside them instead of a sign.
        shop.moneySign = "";
        shop.buttonNextItem = next;
        shop.buttonPrevItem = prev;
        shop.buttonSelectItem = select;
        shop.buttonBack = back;
        shop.notenoughCoinsPop = popup;
        shop.playername = name;
        // The shop and the ui object hold the same stage camera, and the next two lines tie the
        // shop to the stage's car position and turntable.
        shop.shopCamera = stage.shopCamera;
        shop.itemIconPosition = stage.carPosition;
        shop.platform = stage.turntable;
        // Both speeds come from one constant, so changing it in GarageStage keeps them equal.
        shop.itemSpinSpeed = GarageStage.SpinSpeed;
        shop.rotateSpeed = GarageStage.SpinSpeed;
        shop.itemRotation = 215f;
        shop.measeType = EaseType.easeOutBack;
        // Exactly the four groups built with an offset. A new group that should fly in has to be
        // added here as well, or it would stay off screen.
        shop.tweenHolders = [header, stats, arrows, footer];

        back.onClick.AddListener(shop.Close);
        ok.onClick.AddListener(shop.CloseNotEnoughCoinsPop);
        // The first selection is the buy or drive button. Null stands where the pop-up names its
        // OK button, as the shop itself answers Escape on this page.
        Selects(garage, select, null);
        garage.SetActive(false);

        ui.garageBackButton = back;
        ui.garageSelectButton = select;
        ui.garageNextButton = next;
        ui.garagePrevButton = prev;
        ui.garageOkButton = ok;
        // The coin shop button gets no listener in this method, unlike Back and OK; this reference
        // lets other code attach one.
        ui.garageCoinShopButton = coinShop;
    }
}
