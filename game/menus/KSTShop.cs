using System.Globalization;
using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The garage: one car at a time turning on the turntable beside its statistic bars. An owned car is
/// selected (and a run starts with it), a locked one is bought with coins. Showing the page means
/// activating this object; hiding it means deactivating it.
/// </summary>
public sealed class KSTShop : Behaviour
{
    public KSTGameController? gameController;
    public int moneyLeft;
    public Transform? moneyText;
    public Text? priceText;
    public Image? selectOrBuy;
    /// <summary>Element 0: the buy picture; element 1: the select picture.</summary>
    public Sprite?[] imagesSP = [];
    public Sprite? mContinuePg;
    public SceneObject? mlockImg;
    public string moneySign = "$";
    public string moneyPlayerprefs = "Money";
    public int currentItem;
    public string currentPlayerprefs = "CurrentCar";
    public ShopItem[] items = [];
    public Transform? currentIcon;
    public Transform? unlockEffect;
    public Button? buttonNextItem;
    public Button? buttonPrevItem;
    public Button? buttonSelectItem;
    public string changeItemButton = "Horizontal";
    public string selectItemButton = "Submit";
    public bool buttonPressed;
    public SceneObject? shopCamera;
    public Vector3 itemIconPosition;
    public float itemSpinSpeed = 100f;
    public float itemRotation;
    public float speedMax;
    public float rotateSpeedMax;
    public float healthMax;
    public float damageMax;
    public int index;
    public SceneObject? notenoughCoinsPop;
    public Text? playername;
    public static KSTShop? instance { get => instanceSlot.value; set => instanceSlot.value = value; }
    static readonly HostLocal<KSTShop?> instanceSlot = new();
    public SceneObject? platform;
    public float rotateSpeed;
    public AudioSource? spawnSound;
    public EaseType measeType = EaseType.easeInQuad;

    // Beyond the pictures: the words on the select/buy button, and the way back to the menu.
    public Text? selectOrBuyLabel;
    /// <summary>Element 0: the buy word; element 1: the select word.</summary>
    public string[] labelsSP = ["BUY", "DRIVE"];
    public string mContinueLabel = "CONTINUE";
    public Button? buttonBack;
    public string backButton = "Cancel";
    /// <summary>Parts of the page that fly in from where the scene put them to their resting place, one after another.</summary>
    public SceneObject[] tweenHolders = [];
    /// <summary>Says how many coins a locked car is out of reach by ("need 250 more"); empty otherwise.</summary>
    public Text? shortText;
    /// <summary>The price and the buy button of a car the coins do not reach take these colours.</summary>
    public Color priceShortColor = new(1f, 0.36f, 0.3f);
    public Color buttonShortColor = new(0.42f, 0.44f, 0.5f);

    /// <summary>The main menu canvas was showing when the garage opened and comes back when it closes without a run.</summary>
    [NonCloned] bool menuHidden;
    [NonCloned] bool wired;
    [NonCloned] Vector3[]? holderStarts;
    [NonCloned] Color? priceColor, buttonColor;

    [ProcessWide] static readonly (string path, Func<KSTCar, float> value, Func<KSTShop, float> max)[] Fills =
    [
        ("Base/Stats/Speed/Full", c => c.speed, s => s.speedMax),
        ("Base/Stats/RotateSpeed/Full", c => c.rotateSpeed, s => s.rotateSpeedMax),
        ("Base/Stats/Health/Full", c => c.health, s => s.healthMax),
        ("Base/Stats/Damage/Full", c => c.damage, s => s.damageMax),
    ];

    [ProcessWide] static readonly (string path, Func<KSTCar, string> text)[] Texts =
    [
        ("Base/Stats/Speed/Text", c => General(Mathx.RoundToInt(c.speed)) + "00"),
        ("Base/Stats/RotateSpeed/Text", c => General(c.rotateSpeed) + "00"),
        ("Base/Stats/Health/Text", c => General(c.health) + "00"),
        ("Base/Stats/Damage/Text", c => c.damage.ToString(CultureInfo.CurrentCulture) + "00"),
    ];

    /// <summary>Shortest text of up to seven significant digits, with the player's decimal separator.</summary>
    static string General(float v) => v.ToString("G7", CultureInfo.CurrentCulture);

    protected override void OnEnable()
    {
        if (shopCamera.IsAlive()) shopCamera!.SetActive(true);
        moneyLeft = Prefs.GetInt(moneyPlayerprefs, moneyLeft);
        SetMoneyText(GameData.GetCoins().ToString(CultureInfo.InvariantCulture));
        if (speedMax == 0f && rotateSpeedMax == 0f && healthMax == 0f && damageMax == 0f) ScanMaxima();
        currentItem = Prefs.GetInt(currentPlayerprefs, currentItem);
        ChangeItem(0);

        HideMenu();
        FlyIn();
        // Left, right and Enter belong to the turntable here, not to moving the button focus.
        if (EventSystem.current is { } es) es.sendNavigationEvents = false;
    }

    protected override void Start()
    {
        instance = this;
        if (items.Length == 0) return;
        if (!gameController.IsAlive()) gameController = FindObjectOfType<KSTGameController>();
        if (wired) return;
        wired = true;
        buttonNextItem?.onClick.AddListener(() => ChangeItem(1));
        buttonPrevItem?.onClick.AddListener(() => ChangeItem(-1));
        buttonSelectItem?.onClick.AddListener(() => SendMessage(nameof(SelectItem)));
    }

    void FlyIn()
    {
        holderStarts ??= tweenHolders.Select(h => h.IsAlive() ? h.transform.localPosition : Vector3.Zero).ToArray();
        for (int i = 0; i < tweenHolders.Length; i++)
        {
            var h = tweenHolders[i];
            if (!h.IsAlive()) continue;
            h.transform.localPosition = holderStarts[i];
            PageTween.Move(h, Vector3.Zero, 0.35f + 0.15f * i, EaseType.easeOutBack);
        }
    }

    void ScanMaxima()
    {
        for (index = 0; index < items.Length; index++)
        {
            var car = items[index]?.itemIcon?.gameObject.GetComponent<KSTCar>();
            if (car == null) continue;
            if (car.speed > speedMax) speedMax = car.speed;
            if (car.rotateSpeed > rotateSpeedMax) rotateSpeedMax = car.rotateSpeed;
            if (car.health > healthMax) healthMax = car.health;
            if (car.damage > damageMax) damageMax = car.damage;
        }
    }

    /// <summary>Moves the display by <paramref name="changeValue"/> cars (1 next, -1 previous, 0 refresh), wrapping at both ends.</summary>
    public void ChangeItem(int changeValue)
    {
        if (items.Length == 0) return;
        currentItem += changeValue;
        if (currentItem > items.Length - 1) currentItem = 0;
        else if (currentItem < 0) currentItem = items.Length - 1;

        RemoveDisplayCopy();

        var item = items[currentItem];
        if (item.itemIcon.IsAlive()) ShowCopy(item.itemIcon!);

        if (currentIcon.IsAlive()) item.lockState = Prefs.GetInt(currentIcon!.gameObject.name, item.lockState);

        if (item.lockState == 1)
        {
            if (priceText.IsAlive())
            {
                priceText!.text = "";
                ShowButtonFace(1);
                if (mlockImg.IsAlive()) mlockImg!.SetActive(false);
            }
            if (GameData.GetCurrentScene() == "continue")
            {
                if (selectOrBuy.IsAlive()) selectOrBuy!.sprite = mContinuePg;
                if (selectOrBuyLabel.IsAlive()) selectOrBuyLabel!.text = mContinueLabel;
                Invoke(nameof(SetFg), 1f);
            }
            Prefs.SetInt(currentPlayerprefs, currentItem);
        }
        else
        {
            Silhouette();
            if (priceText.IsAlive())
            {
                priceText!.text = item.price.ToString(CultureInfo.InvariantCulture) + moneySign;
                ShowButtonFace(0);
                if (mlockImg.IsAlive()) mlockImg!.SetActive(true);
            }
        }
        ShowReach(item.lockState == 1 ? 0 : item.price - GameData.GetCoins());
    }

    /// <summary>A locked car the coins do not reach says so before it is pressed: the price and the button change, and how many are missing.</summary>
    void ShowReach(int missing)
    {
        bool shortOf = missing > 0;
        if (priceText.IsAlive())
        {
            priceColor ??= priceText!.color;
            priceText!.color = shortOf ? priceShortColor : priceColor.Value;
        }
        if (buttonSelectItem.IsAlive() && buttonSelectItem!.targetGraphic is { } face)
        {
            buttonColor ??= face.color;
            face.color = shortOf ? buttonShortColor : buttonColor.Value;
        }
        if (shortText.IsAlive()) shortText!.text = shortOf ? "need " + NumberText.Of(missing) + " more" : "";
    }

    void ShowCopy(Transform template)
    {
        var copy = Instantiate(template, itemIconPosition, Quaternion.Identity);
        currentIcon = copy;
        copy.localScale = Vector3.Zero;
        if (playername.IsAlive()) playername!.text = template.gameObject.name;
        ScaleSound();
        Tweens.ScaleTo(copy.gameObject, Vector3.One, new TweenArgs { time = 1f, delay = 0.1f, easeType = measeType });
        copy.rotation = Mathx.Euler(0f, itemRotation, 0f);
        copy.gameObject.GetComponent<Animation>()?.Play();
        // On the turntable the car is not in a chase: its health bar would only clutter the view.
        copy.Find("HealthBar")?.gameObject.SetActive(false);
        // Nor does it fire: its launcher would answer the space key from the turntable.
        if (copy.gameObject.GetComponentInChildren<Canon>() is { } launcher) launcher.enabled = false;

        var car = copy.gameObject.GetComponent<KSTCar>();
        if (car == null) return;
        foreach (var (path, value, max) in Fills)
            if (transform.Find(path)?.gameObject.GetComponent<Image>() is { } fill) fill.fillAmount = value(car) / max(this);
        foreach (var (path, text) in Texts)
            if (transform.Find(path)?.gameObject.GetComponent<Text>() is { } label) label.text = text(car);
    }

    /// <summary>A locked car shows as a dark shape: its own material copies go black, the template keeps its paint.</summary>
    void Silhouette()
    {
        if (!currentIcon.IsAlive()) return;
        var body = currentIcon!.Find("Base/Chasis")?.gameObject.GetComponent<MeshRenderer>();
        if (body == null) return;
        foreach (var m in body.materials)
        {
            m.SetColor("_Color", Color.black);
            m.SetColor("_EmissionColor", Color.black);
        }
    }

    void ShowButtonFace(int face)
    {
        if (selectOrBuy.IsAlive() && face < imagesSP.Length) selectOrBuy!.sprite = imagesSP[face];
        if (selectOrBuyLabel.IsAlive() && face < labelsSP.Length) selectOrBuyLabel!.text = labelsSP[face];
    }

    /// <summary>Drives off with the shown car when it is owned, buys it when the coins reach its price.</summary>
    public void SelectItem()
    {
        if (currentItem < 0 || currentItem >= items.Length) return;
        var item = items[currentItem];
        if (item.lockState == 1)
        {
            var gc = Controller();
            if (gc != null)
            {
                if (gc.menuCanvas.IsAlive()) gc.menuCanvas.SetActive(false);
                gc.playerObject = item.itemIcon?.gameObject.GetComponent<KSTCar>();
                gc.StartGame();
            }
            RemoveDisplayCopy();
            if (shopCamera.IsAlive()) shopCamera!.SetActive(false);
            gameObject.SetActive(false);
        }
        else if (GameData.SpendCoins(item.price))
        {
            item.lockState = 1;
            if (currentIcon.IsAlive()) Prefs.SetInt(currentIcon!.gameObject.name, 1);
            // The money counter saturates like every other counter instead of wrapping past int.MinValue.
            moneyLeft = Prefs.AddInt(moneyPlayerprefs, -item.price, moneyLeft);
            SetMoneyText(GameData.GetCoins().ToString(CultureInfo.InvariantCulture));
            ChangeItem(0);
        }
        else if (notenoughCoinsPop.IsAlive()) notenoughCoinsPop!.SetActive(true);
    }

    public void CloseNotEnoughCoinsPop()
    {
        if (notenoughCoinsPop.IsAlive()) notenoughCoinsPop!.SetActive(false);
    }

    /// <summary>Writes the coin balance with the money sign into the balance text.</summary>
    public void UpdateCoins() => SetMoneyText(GameData.GetCoins().ToString(CultureInfo.InvariantCulture) + moneySign);

    /// <summary>Coins for a video are the controller's offer; the garage has none of its own.</summary>
    public void WatchVideo() { }

    public void ScaleSound()
    {
        if (spawnSound.IsAlive()) spawnSound!.Play();
    }

    /// <summary>Clears the navigation flag, so the next start of the scene does not restore an old run again.</summary>
    public void SetFg() => GameData.SetCurrentScene("0");

    /// <summary>Back to the main menu.</summary>
    public void Close() => gameObject.SetActive(false);

    protected override void Update()
    {
        // The page owns the screen while shown: a menu brought back in behind it (the start-up's menu entry) goes again.
        HideMenu();
        if (currentIcon.IsAlive() && currentIcon!.childCount > 0) currentIcon.GetChild(0).localRotation = Quaternion.Identity;
        if (items.Length == 0) return;
        float dt = Clock.deltaTime;
        if (currentIcon.IsAlive()) currentIcon!.Rotate(new Vector3(0f, itemSpinSpeed * dt, 0f), Space.World);

        var es = EventSystem.current;
        if (notenoughCoinsPop.IsAlive() && notenoughCoinsPop!.activeSelf)
        {
            // The pop-up is a page like any other: the keys move between its buttons, Escape closes it,
            // and the turntable waits behind it. With no event system to do that, Enter and Escape close it.
            if (es != null) es.sendNavigationEvents = true;
            else if (Input.GetButtonDown(selectItemButton) || Input.GetButtonUp(backButton)) CloseNotEnoughCoinsPop();
            buttonPressed = true;
        }
        else
        {
            if (es != null) es.sendNavigationEvents = false;
            ReadKeys();
            // On release, so the key is not still held down when the main menu underneath takes over.
            if (Input.GetButtonUp(backButton) && buttonBack.IsAlive()) buttonBack!.onClick.Invoke();
        }

        if (platform.IsAlive())
        {
            var e = platform!.transform.localEulerAngles;
            platform.transform.localEulerAngles = new Vector3(e.X, e.Y + rotateSpeed * dt, e.Z);
        }
    }

    /// <summary>One push of the browse axis or the select button gives one step, however long it is held.</summary>
    void ReadKeys()
    {
        if (!buttonPressed)
        {
            if (Input.GetAxisRaw(changeItemButton) > 0f) buttonNextItem?.onClick.Invoke();
            if (Input.GetAxisRaw(changeItemButton) < 0f) buttonPrevItem?.onClick.Invoke();
            if (Input.GetButtonDown(selectItemButton)) buttonSelectItem?.onClick.Invoke();
            if (Input.GetAxisRaw(changeItemButton) != 0f || Input.GetButton(selectItemButton)) buttonPressed = true;
        }
        else if (Input.GetAxisRaw(changeItemButton) == 0f || Input.GetButtonUp(selectItemButton)) buttonPressed = false;
    }

    protected override void OnDisable()
    {
        if (shopCamera.IsAlive()) shopCamera!.SetActive(false);
        RemoveDisplayCopy();
        if (EventSystem.current is { } es) es.sendNavigationEvents = true;
        ShowMenu();
    }

    void RemoveDisplayCopy()
    {
        if (!currentIcon.IsAlive()) return;
        itemRotation = currentIcon!.eulerAngles.Y;
        var old = currentIcon.gameObject;
        // Hidden at once: the copy is only removed at the end of the frame, after it would have been drawn.
        old.SetActive(false);
        Destroy(old);
        currentIcon = null;
    }

    void HideMenu()
    {
        var menu = Controller()?.menuCanvas;
        if (!menu.IsAlive() || !menu!.activeSelf) return;
        menu.SetActive(false);
        menuHidden = true;
    }

    void ShowMenu()
    {
        if (!menuHidden) return;
        menuHidden = false;
        var gc = Controller();
        if (gc == null || gc.gameStarted || !gc.menuCanvas.IsAlive()) return;
        gc.menuCanvas.SetActive(true);
    }

    void SetMoneyText(string text)
    {
        if (moneyText.IsAlive() && moneyText!.gameObject.GetComponent<Text>() is { } t) t.text = text;
    }

    KSTGameController? Controller()
    {
        if (!gameController.IsAlive()) gameController = FindObjectOfType<KSTGameController>();
        return gameController.IsAlive() ? gameController : null;
    }
}
