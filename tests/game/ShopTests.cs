/*
 * Builds a garage by hand, with three car templates, labels, buttons and two cameras, and checks
 * browsing, buying, selecting and closing. The constructor wires the shop while its object is
 * inactive; a test then stores coins, owned cars or a current index, calls Show to open the garage
 * for a frame, and acts through buttons, held keys or direct calls. What it reads back is the
 * labels, the sprites, Prefs and the "(Clone)" copies in the scene. Stored values must be in place
 * before Show, since the garage takes them up as it opens.
 */
using System.Globalization;
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The garage on a small stage: three cars on sale, the statistics at their paths, a pop-up and a camera.</summary>
public sealed class ShopTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly GameHost host;
    readonly SceneObject[] cars;
    readonly KSTShop shop;
    /// <summary>
    /// Three separate sprites, so that a test can tell by reference which picture the select button
    /// shows.
    /// </summary>
    readonly Sprite buy = new() { texture = new Texture2D(1, 1), name = "buy" };
    readonly Sprite select = new() { texture = new Texture2D(1, 1), name = "select" };
    readonly Sprite goOn = new() { texture = new Texture2D(1, 1), name = "continue" };
    readonly SceneObject shopCamera, mainCamera;
    readonly KSTGameController gc;

    public ShopTests()
    {
        host = TestHost.Make();
        // Cars stand still while no run is on; the controller is how they know.
        gc = new SceneObject("GameController", host.scenes.activeScene).AddComponent<KSTGameController>();
        gc.menuCanvas = new SceneObject("MenuCanvas", host.scenes.activeScene);
        gc.startDelay = 0f;
        // The best values are spread out: Charlie leads in speed (13.5) and handling (250), Bravo
        // in health (20) and damage (3). The bars are measured against these, so changing a number
        // here moves the expected fills.
        cars = [Car("Alpha", 10f, 200f, 10f, 1), Car("Bravo", 12.5f, 150f, 20f, 3), Car("Charlie", 13.5f, 250f, 2.5f, 2)];

        mainCamera = new SceneObject("Main Camera", host.scenes.activeScene) { tag = "MainCamera" };
        mainCamera.AddComponent<Camera>();
        shopCamera = new SceneObject("ShopCamera", host.scenes.activeScene);
        shopCamera.AddComponent<Camera>().depth = 1;
        // Off until the garage opens, which leaves the main camera on screen at the start of each
        // test.
        shopCamera.SetActive(false);

        var obj = new SceneObject("Garage", host.scenes.activeScene);
        // Inactive before the shop is added, so that it does not start up until Show, when the
        // fields below are filled.
        obj.SetActive(false);
        shop = obj.AddComponent<KSTShop>();
        // Alpha is owned from the start through its lock state; Bravo and Charlie are locked and
        // cost 500 and 1000.
        shop.items = [new ShopItem { itemIcon = cars[0].transform, lockState = 1 }, new ShopItem { itemIcon = cars[1].transform, price = 500 },
            new ShopItem { itemIcon = cars[2].transform, price = 1000 }];
        foreach (var stat in new[] { "Speed", "RotateSpeed", "Health", "Damage" })
        {
            var row = new SceneObject(stat, Path(obj, "Base/Stats").transform);
            // A bar shows its value through fillAmount, which only matters for an image of the
            // filled type.
            new SceneObject("Full", row.transform).AddComponent<Image>().type = ImageType.Filled;
            new SceneObject("Text", row.transform).AddComponent<Text>();
        }
        // The field takes a Transform, so tests go back through its object to reach the text.
        shop.moneyText = new SceneObject("Money", obj.transform).AddComponent<Text>().transform;
        shop.priceText = new SceneObject("Price", obj.transform).AddComponent<Text>();
        shop.playername = new SceneObject("Name", obj.transform).AddComponent<Text>();
        shop.selectOrBuy = new SceneObject("Picture", obj.transform).AddComponent<Image>();
        // The order counts: the picture for buying comes first, the one for selecting second.
        shop.imagesSP = [buy, select];
        shop.mContinuePg = goOn;
        shop.mlockImg = new SceneObject("Lock", obj.transform);
        shop.notenoughCoinsPop = new SceneObject("NotEnough", obj.transform);
        shop.notenoughCoinsPop.SetActive(false);
        shop.buttonNextItem = new SceneObject("Next", obj.transform).AddComponent<Button>();
        shop.buttonPrevItem = new SceneObject("Previous", obj.transform).AddComponent<Button>();
        shop.buttonSelectItem = new SceneObject("Select", obj.transform).AddComponent<Button>();
        shop.buttonBack = new SceneObject("Back", obj.transform).AddComponent<Button>();
        // Back gets its listener here. Select gets none in this constructor, yet its click reaches
        // the shop.
        shop.buttonBack.onClick.AddListener(shop.Close);
        shop.shopCamera = shopCamera;
        shop.platform = new SceneObject("Turntable", host.scenes.activeScene);
        // Degrees a second for the turntable; the camera test expects about 30 after one second.
        shop.rotateSpeed = 30f;
        shop.itemIconPosition = new Vector3(0f, 0f, 500f);
    }

    public void Dispose()
    {
        // The statistics tests change the culture, so it is put back before another test formats
        // or reads a number.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        host.Dispose();
    }

    /// <summary>
    /// Walks down the path and makes only the parts that are missing, so the four statistics share
    /// a single "Base/Stats" branch.
    /// </summary>
    static SceneObject Path(SceneObject root, string path)
    {
        var t = root.transform;
        foreach (var part in path.Split('/')) t = t.Find(part) ?? new SceneObject(part, t).transform;
        return t.gameObject;
    }

    /// <summary>
    /// The values go on the template itself, so the copy on show and the figures for the best car
    /// come from the same source.
    /// </summary>
    static SceneObject Car(string name, float speed, float rotateSpeed, float health, int damage)
    {
        var t = GameWorld.Car(name);
        var car = t.GetComponent<KSTCar>()!;
        (car.speed, car.rotateSpeed, car.health, car.damage) = (speed, rotateSpeed, health, damage);
        var body = SceneObject.Template("Chasis", t.transform.Find("Base")!);
        // A known colour, so the test of the locked shape can tell the template's paint from
        // black.
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material("Paint", new Color(0.2f, 0.4f, 0.9f));
        return t;
    }

    /// <summary>
    /// Activating the object opens the garage; the frame after it lets the first update run before
    /// a test looks.
    /// </summary>
    void Show()
    {
        shop.gameObject.SetActive(true);
        host.Step(Dt);
    }

    string Stat(string path) => shop.transform.Find("Base/Stats/" + path + "/Text")!.gameObject.GetComponent<Text>()!.text;
    float Fill(string path) => shop.transform.Find("Base/Stats/" + path + "/Full")!.gameObject.GetComponent<Image>()!.fillAmount;
    /// <summary>Holds a key for some frames, then lets it go for one.</summary>
    void Hold(Key key, int frames)
    {
        // The frame after the release matters: the shop must see the key up before another press
        // can count as new.
        host.input.keysHeld.Add(key);
        host.Frames(frames);
        host.input.keysHeld.Remove(key);
        host.Frames(1);
    }

    /// <summary>
    /// Copies of cars stand at the root of the scene, not under the garage, so the roots are
    /// searched by name. Inactive ones count too unless activeOnly is set.
    /// </summary>
    int Copies(bool activeOnly)
    {
        var roots = new List<SceneObject>();
        host.scenes.activeScene.GetRootObjects(roots);
        return roots.Count(o => o.name.EndsWith("(Clone)", StringComparison.Ordinal) && (o.activeSelf || !activeOnly));
    }

    string Shown => shop.currentIcon!.gameObject.name;

    /// <summary>
    /// A stored index past the end opens on the first car and one below zero on the last. That is
    /// not a remainder: 7 with three cars gives 0, not 1, and -3 gives 2, not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(0, -1, 2)]
    [InlineData(1, -1, 0)]
    [InlineData(7, 0, 0)]
    [InlineData(-3, 0, 2)]
    public void Browsing_wraps_round_both_ends_and_repairs_a_stored_index_out_of_range(int stored, int change, int expected)
    {
        Prefs.SetInt("CurrentCar", stored);
        Show();
        shop.ChangeItem(change);
        Assert.Equal(expected, shop.currentItem);
        Assert.Equal(cars[expected].name + "(Clone)", Shown);
        Assert.Equal(cars[expected].name, shop.playername!.text);
        // The copy shown before must be gone or hidden, or two cars would stand on the turntable
        // at once.
        Assert.Equal(1, Copies(activeOnly: true));
    }

    [Fact]
    public void Browsing_onto_an_owned_car_selects_it_and_onto_a_locked_one_keeps_the_selection()
    {
        // Ownership is stored under the name of the copy, "(Clone)" included, not under the
        // template's name.
        Prefs.SetInt("Bravo(Clone)", 1);
        Show();
        shop.ChangeItem(1);
        Assert.Equal(1, Prefs.GetInt("CurrentCar", -1));
        shop.ChangeItem(1);
        // Charlie is on show but locked, so the stored choice stays at Bravo and a run cannot
        // start with a car that is not owned.
        Assert.Equal(1, Prefs.GetInt("CurrentCar", -1));
        Assert.Equal("1000$", shop.priceText!.text);
        Assert.Same(buy, shop.selectOrBuy!.sprite);
        Assert.True(shop.mlockImg!.activeSelf);
    }

    /// <summary>
    /// A price equal to the balance is enough: 500 leaves 0, while 499 changes nothing and opens
    /// the pop-up.
    /// </summary>
    [Theory]
    [InlineData(500, true, 0)]
    [InlineData(499, false, 499)]
    [InlineData(2000, true, 1500)]
    public void Buying_takes_exactly_the_price_and_one_coin_short_shows_the_pop_up(int coins, bool bought, int left)
    {
        GameData.SetCoins(coins);
        Prefs.SetInt("Money", 800);
        Show();
        shop.ChangeItem(1);
        shop.buttonSelectItem!.Click();
        Assert.Equal(left, GameData.GetCoins());
        Assert.Equal(!bought, shop.notenoughCoinsPop!.activeSelf);
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt("Bravo(Clone)", 0));
        // The price comes off the money total as well as the coins: 800 - 500 = 300. Only the
        // coins decide whether the car can be bought.
        Assert.Equal(bought ? 300 : 800, Prefs.GetInt("Money", 0));
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt("CurrentCar", 0));
        Assert.Equal(bought ? "" : "500$", shop.priceText!.text);
        Assert.Same(bought ? select : buy, shop.selectOrBuy!.sprite);
        Assert.Equal(!bought, shop.mlockImg!.activeSelf);
        Assert.Equal(left.ToString(CultureInfo.InvariantCulture), shop.moneyText!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void Buying_with_the_money_counter_near_its_bound_stops_it_there_instead_of_wrapping()
    {
        GameData.SetCoins(500);
        // Taking 500 from 100 above the lowest int would wrap to a large positive number; the
        // counter has to stop at int.MinValue, and the purchase still goes through.
        Prefs.SetInt("Money", int.MinValue + 100);
        Show();
        shop.ChangeItem(1);
        shop.buttonSelectItem!.Click();
        Assert.Equal(1, Prefs.GetInt("Bravo(Clone)", 0));
        Assert.Equal(0, GameData.GetCoins());
        Assert.Equal(int.MinValue, Prefs.GetInt("Money", 0));
        Assert.Equal(int.MinValue, shop.moneyLeft);
    }

    [Fact]
    public void A_locked_car_is_a_black_shape_until_bought_and_the_template_keeps_its_paint()
    {
        GameData.SetCoins(500);
        Show();
        shop.ChangeItem(1);
        var body = shop.currentIcon!.Find("Base/Chasis")!.gameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.black, body.sharedMaterial!.color);
        // The glow has to be black too, or a lit part would show on the dark shape.
        Assert.Equal(Color.black, body.sharedMaterial.GetColor("_EmissionColor"));
        // The copy must get a material of its own for the black, since painting the shared one
        // would darken the template and every later copy.
        var template = cars[1].transform.Find("Base/Chasis")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f), template.color);

        shop.SelectItem();
        // Looked up again from currentIcon, so the check holds whether buying repaints the copy or
        // replaces it.
        var after = shop.currentIcon!.Find("Base/Chasis")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Same(template, after);
    }

    /// <summary>
    /// Speed is rounded to a whole number, halves to the even one, before the two zeros: 12.5 gives
    /// "1200" and 13.5 gives "1400". Health keeps its fraction, so 2.5 reads "2.500". The bars use
    /// the unrounded values: 12.5 / 13.5 = 0.926.
    /// </summary>
    [Theory]
    [InlineData(0, "1000", "20000", "1000", "100", 0.741f)]
    [InlineData(1, "1200", "15000", "2000", "300", 0.926f)]
    [InlineData(2, "1400", "25000", "2.500", "200", 1f)]
    public void Statistics_read_the_hundreds_and_bars_fill_against_the_best_car(int index, string speed, string handling, string health,
        string damage, float speedFill)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Prefs.SetInt("CurrentCar", index);
        Show();
        Assert.Equal((speed, handling, health, damage), (Stat("Speed"), Stat("RotateSpeed"), Stat("Health"), Stat("Damage")));
        Assert.Equal(speedFill, Fill("Speed"), 3);
        var car = cars[index].GetComponent<KSTCar>()!;
        Assert.Equal(car.rotateSpeed / 250f, Fill("RotateSpeed"), 4);
        Assert.Equal(car.health / 20f, Fill("Health"), 4);
        Assert.Equal(car.damage / 3f, Fill("Damage"), 4);
    }

    [Fact]
    public void The_player_decimal_separator_shows_in_the_statistics()
    {
        // The invariant culture is read-only, so its separator can be changed only on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        Prefs.SetInt("CurrentCar", 2);
        Show();
        // The value is written as "2,5" in the player's format and the two zeros follow it.
        Assert.Equal("2,500", Stat("Health"));
    }

    [Fact]
    public void Holding_a_browse_key_steps_once_and_enter_on_a_car_too_dear_opens_the_pop_up_that_enter_closes()
    {
        Show();
        // Twenty frames with the key down must move one car, not twenty; D then does the same as
        // the right arrow.
        Hold(Key.Right, 20);
        Assert.Equal(1, shop.currentItem);
        host.Frames(1);
        Hold(Key.D, 3);
        Assert.Equal(2, shop.currentItem);
        Hold(Key.Left, 1);
        Assert.Equal(1, shop.currentItem);

        // Enter on a locked car with no coins: the pop-up, then Enter again closes it without buying.
        Hold(Key.Enter, 3);
        Assert.True(shop.notenoughCoinsPop!.activeSelf);
        // The second Enter goes to the pop-up alone: it closes, and the shop behind neither buys
        // nor moves on.
        Hold(Key.Enter, 1);
        Assert.False(shop.notenoughCoinsPop.activeSelf);
        Assert.Equal(1, shop.currentItem);
    }

    [Fact]
    public void The_shop_camera_is_on_screen_only_while_the_garage_shows_and_the_spin_carries_over()
    {
        Assert.Same(mainCamera.GetComponent<Camera>(), Camera.onScreen);
        Show();
        Assert.Same(shopCamera.GetComponent<Camera>(), Camera.onScreen);
        host.Frames(60);
        float yaw = shop.currentIcon!.eulerAngles.Y;
        // About 100 degrees after a second: the car on show turns at its own pace, faster than the
        // turntable's 30.
        Assert.InRange(yaw, 95f, 105f);
        Assert.InRange(shop.platform!.transform.localEulerAngles.Y, 29f, 32f);

        host.input.keysHeld.Add(Key.Escape);
        host.Frames(2);
        // Back on the release, so the key is not still down when the menu comes back.
        Assert.True(shop.gameObject.activeSelf);
        host.input.keysHeld.Remove(Key.Escape);
        host.Frames(1);
        Assert.False(shop.gameObject.activeSelf);
        Assert.Same(mainCamera.GetComponent<Camera>(), Camera.onScreen);
        host.Frames(1);
        // Checked a frame after closing, because destroyed copies leave the scene only once the
        // frame has run.
        Assert.Equal(0, Copies(activeOnly: false));

        float kept = shop.itemRotation;
        // The car turns on for the few frames until the garage closes, about 1.7 degrees each, so
        // the kept angle lies a little past the one read before.
        Assert.InRange(kept, yaw, yaw + 10f);
        Show();
        // The new copy starts from the kept angle, and the one frame inside Show adds less than 2
        // degrees.
        Assert.InRange(shop.currentIcon!.eulerAngles.Y, kept, kept + 2f);
    }

    [Fact]
    public void Opened_to_continue_an_owned_car_shows_the_continue_picture_and_the_flag_clears_a_second_later()
    {
        GameData.SetCurrentScene("continue");
        Show();
        Assert.Same(goOn, shop.selectOrBuy!.sprite);
        // With the frame in Show this is 0.85 s, short of the second; the next 15 frames bring it
        // to 1.1 s.
        host.Frames(50);
        Assert.Equal("continue", GameData.GetCurrentScene());
        host.Frames(15);
        Assert.Equal("0", GameData.GetCurrentScene());
        // A change of 0 stays on the same car but draws it again, which is when the picture goes
        // back to the one for selecting.
        shop.ChangeItem(0);
        Assert.Same(select, shop.selectOrBuy.sprite);
    }

    [Fact]
    public void Selecting_an_owned_car_hands_its_template_to_the_controller_and_starts_the_run_with_the_menu_gone()
    {
        Prefs.SetInt("Charlie(Clone)", 1);
        Prefs.SetInt("CurrentCar", 2);
        Show();
        Assert.False(gc.menuCanvas.activeSelf);
        shop.buttonSelectItem!.Click();
        Assert.True(gc.gameStarted);
        // The controller makes its own copy from the template it was handed, hence the "(Clone)"
        // in the player's name.
        Assert.Equal("Charlie(Clone)", gc.playerObject!.gameObject.name);
        Assert.Equal("Player", gc.playerObject.gameObject.tag);
        Assert.False(shop.gameObject.activeSelf);
        Assert.False(shopCamera.activeSelf);
        Assert.False(gc.menuCanvas.activeSelf);
        host.Frames(1);
        // Only the player's car is left; the copy that stood in the garage has gone with the
        // frame.
        Assert.Equal(1, Copies(activeOnly: false));
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void Back_brings_the_main_menu_back()
    {
        Show();
        shop.buttonBack!.Click();
        Assert.True(gc.menuCanvas.activeSelf);
        Assert.False(shopCamera.activeSelf);
    }

    /// <summary>
    /// Opening the garage writes the bare number, and only UpdateCoins adds the dollar sign, so the
    /// same balance of 250 reads in two ways.
    /// </summary>
    [Fact]
    public void The_balance_text_takes_the_sign_only_from_update_coins()
    {
        GameData.SetCoins(250);
        Show();
        var text = shop.moneyText!.gameObject.GetComponent<Text>()!;
        Assert.Equal("250", text.text);
        shop.UpdateCoins();
        Assert.Equal("250$", text.text);
    }
}
