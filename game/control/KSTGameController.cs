/*
 * Runs the game scene from its load to the next reload. OnCreate takes the chosen car, the bomb
 * stock and the floor from the store, then Start hides the pages and lets OpenPageOfFlag act on
 * the stored navigation flag. StartGame swaps the car template for a live copy and sets
 * gameStarted, which lets Update advance the clock, steer and read the buttons. LateUpdate then
 * makes the camera, minimap and ground follow the car. What must survive a reload goes through
 * GameData: the flag says what to open, and the run values refill a continued run.
 */
using System.Globalization;
using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The one controller of the game scene: run state, steering, camera and ground, pause and restart.
/// Every way out of a run reloads the scene, so nothing here is ever reset in place.
/// </summary>
public sealed partial class KSTGameController : Behaviour
{
    /// <summary>
    /// Held per host, so games running side by side do not see each other's controller. OnCreate
    /// sets it, and a reloaded scene's controller thereby replaces the previous one.
    /// </summary>
    public static KSTGameController? instance { get => instanceSlot.value; set => instanceSlot.value = value; }
    static readonly HostLocal<KSTGameController?> instanceSlot = new();

    // Player, camera and ground
    public KSTCar? playerObject;
    /// <summary>
    /// The last steering value handed to the car; negative is left and positive right when it comes
    /// from a half of the screen.
    /// </summary>
    public float playerDirection;
    public Transform? cameraHolder;
    /// <summary>
    /// Rate at which the camera holder turns after the car; zero or less leaves its rotation alone.
    /// </summary>
    public float cameraRotate;
    public Transform? miniMap;
    public Transform? groundObject;
    public LayerMask groundLayer;
    /// <summary>
    /// Texture offset per world unit of the car's position, not per second. StartGame overwrites it
    /// for themes 0, 1 and 3.
    /// </summary>
    public float groundTextureSpeed = -0.4f;
    /// <summary>
    /// Indexed by the stored theme number, so the order of the entries matters.
    /// </summary>
    public Material[] floorMaterial = [];
    public SceneObject snow = null!;
    /// <summary>
    /// Full width along world X and, in Y, along world Z, centred on the origin; the car wraps at
    /// half of each.
    /// </summary>
    public Vector2 gameArea = new(10f, 10f);
    public bool wrapAroundGameArea;

    // Run state
    public bool gameStarted;
    /// <summary>
    /// Counted down by Update, which holds back steering, weapons and pause until it reaches zero;
    /// StartGame also uses it as the wait before the first second's score.
    /// </summary>
    public float startDelay = 1f;
    public Transform? readyGoEffect;
    public bool isGameOver;
    public bool isPaused;
    /// <summary>
    /// 0 is the endless run; a challenge has its number here, which a quick restart writes into the
    /// flag.
    /// </summary>
    public int gamemode;
    public string? gameType;
    public string? playMode;
    int fg;
    /// <summary>
    /// Seconds of the run and the source of the two fields below: Update derives them again each
    /// frame, so changing only those does not last.
    /// </summary>
    public float timer;
    public float minutes;
    public float seconds;
    public int gameCoins;
    public int numberOfDestroyedCars;

    // Score
    public int score;
    public int scorePerSecond = 1;
    public Transform? scoreText;
    public int highScore;
    /// <summary>
    /// Store key the score is paid into at the end of a run; the coin balance has a key of its own.
    /// </summary>
    public string moneyPlayerPrefs = "Money";

    // Weapons
    public int numberOfBombs;
    public int numberOfRockets;
    public SceneObject bomb = null!;
    public SceneObject BomReleaseEffect = null!;
    public Text m_bombText = null!;
    public Text m_RocketText = null!;

    // Input
    public Slider? steeringWheel;
    public string confirmButton = "Submit";
    public string pauseButton = "Cancel";
    public SceneObject tutorial = null!;

    // Pages and canvases
    public SceneObject? gameCanvas;
    public SceneObject? healthCanvas;
    public SceneObject? pauseCanvas;
    public SceneObject? gameOverCanvas;
    public Transform gameComplete = null!;
    public SceneObject bottom_1 = null!;
    public SceneObject bottom_2 = null!;
    public SceneObject menuCanvas = null!;
    public SceneObject munlockPopUp = null!;
    public SceneObject achivementPage = null!;
    public SceneObject gameModePage = null!;
    public KSTShop? shopMenu;
    public SceneObject shopCanvas = null!;
    public SceneObject ShopPage = null!;
    public SceneObject mOption_Page = null!;
    public SceneObject coinsMode = null!;
    public SceneObject[] lockedImg = [];

    // HUD texts
    public Text timmerText = null!;
    public Text totalCoins = null!;
    public Text destroyCarsText = null!;
    public Text coinsText = null!;
    public Text playmode = null!;
    public Text[] allScoreText = [];

    // Sound
    public AudioClip? soundGameOver;
    public string soundSourceTag = "GameController";
    public SceneObject? soundSource;
    public AudioSource? btnMoveSound;

    // Navigation
    public string mainMenuLevelName = "StartMenu";

    // Pickup animations
    public SceneObject movingCoin = null!;
    public SceneObject movingBomb = null!;
    public SceneObject movingRocket = null!;
    public SceneObject movingHealth = null!;
    public SceneObject mcanvas = null!;
    public SceneObject healthPosition = null!;
    public SceneObject fadeBlinkAnim = null!;
    public EaseType easetype = EaseType.easeInQuad;
    /// <summary>
    /// These four hold the newest picture of their kind; older ones still in flight are found
    /// through the flying list.
    /// </summary>
    SceneObject? movingCoinAnim;
    SceneObject? tempBombAnim;
    SceneObject? tempRocketAnim;
    SceneObject? tempHealthAnim;

    // Menu page animation targets
    public SceneObject TweenPlayBtn = null!;
    public SceneObject TweenChallenges = null!;
    public SceneObject TweenGameMode = null!;
    public SceneObject TweenDownBtns = null!;
    public SceneObject tweenChallengeOne = null!;
    public SceneObject tweenChallengeTwo = null!;
    public SceneObject tweenChallengeThree = null!;
    public SceneObject tweenChallengeFour = null!;
    public SceneObject tweenBottomItem = null!;
    public SceneObject tweenSound = null!;
    public SceneObject tweenMusic = null!;
    public SceneObject tweenRateBtn = null!;
    public SceneObject tweenHomeBtn = null!;
    public SceneObject tweenShopBtn = null!;
    public SceneObject fiftyCoins1 = null!;
    public SceneObject fiveBomb2 = null!;
    public SceneObject fiftyCoins = null!;
    public SceneObject fiveBombs = null!;

    // Sharing: not scene settings; the subject and the store page address come from the settings.
    internal string subject => Types.GameSettings.current.shareSubject;
    internal string body => Types.GameSettings.current.storePage;

    // The timer text changes once a second; rebuilding it only then keeps the frame free of garbage.
    [NonCloned] int shownMinutes = -1, shownSeconds = -1;
    [NonCloned] Transform? steeringWheelPicture;
    /// <summary>
    /// Decided on the first frame of a press and kept while the button is held.
    /// </summary>
    [NonCloned] bool mouseSteers;

    protected override void OnCreate()
    {
        // Pause leaves the scale at zero and Restart alone does not put it back.
        Clock.timeScale = 1f;
        instance = this;
        if (shopMenu.IsAlive())
        {
            shopMenu!.currentItem = Prefs.GetInt(shopMenu.currentPlayerprefs, shopMenu.currentItem);
            var items = shopMenu.items;
            // A stored index outside the item list gives no icon, and playerObject then keeps the
            // car set in the scene.
            var icon = shopMenu.currentItem >= 0 && shopMenu.currentItem < items.Length ? items[shopMenu.currentItem]?.itemIcon : null;
            if (icon.IsAlive()) playerObject = icon!.gameObject.GetComponent<KSTCar>();
        }
        // The count starts as the whole stored stock; InstBomb lowers both, so they stay in step.
        numberOfBombs = GameData.GetBombs();
        SetText(m_bombText, numberOfBombs);
        ChangeFloor();
    }

    protected override void Start()
    {
        SetText(totalCoins, GameData.GetCoins());
        SetText(destroyCarsText, numberOfDestroyedCars);
        RefreshLockImages();
        // Adds nothing; called for its rewrite of the score text.
        ChangeScore(0);
        // Hidden before the flag is read, because ShowShop may switch it on again below.
        if (shopMenu.IsAlive()) shopMenu!.gameObject.SetActive(false);
        SetShown(gameOverCanvas, false);
        SetShown(pauseCanvas, false);
        SetShown(gameCanvas, false);
        highScore = Prefs.GetInt(HighScoreKey, 0);
        soundSource = FindWithTag(soundSourceTag);
        if (steeringWheel.IsAlive()) steeringWheel!.gameObject.SetActive(false);
        // Must follow the hiding above: a quick restart shows the game canvas at once, and hiding
        // it afterwards would leave the run without its HUD.
        OpenPageOfFlag();
        TweenMenuPage();
    }

    /// <summary>
    /// One best per scene: a scene named "Track" keeps its best under "TrackHighScore".
    /// </summary>
    internal static string HighScoreKey => Engine.Scenes.activeSceneName + "HighScore";

    /// <summary>
    /// Acts on the flag left by the scene before the reload. The page flags are set to "0" before
    /// their page opens, so the next plain reload lands on the menu and no later test here matches
    /// them.
    /// </summary>
    void OpenPageOfFlag()
    {
        if (GameData.GetCurrentScene() == "chalenges")
        {
            GameData.SetCurrentScene("0");
            OnClickAchievement();
        }
        if (GameData.GetCurrentScene() == "carupgrade")
        {
            GameData.SetCurrentScene("0");
            ShowShop();
        }
        if (GameData.GetCurrentScene() == "gamemode")
        {
            GameData.SetCurrentScene("0");
            OpenThemePage();
        }
        if (GameData.GetCurrentScene() == "shop")
        {
            GameData.SetCurrentScene("0");
            TweenShopPage();
        }
        // Tested by prefix, not equality, since a challenge's number may follow the flag.
        StartQuickRestart();
        if (GameData.GetCurrentScene() == "continue")
        {
            // The shop puts the flag back once it has shown the continue picture.
            numberOfDestroyedCars = GameData.numofCarDestroyed;
            minutes = GameData.mint;
            seconds = GameData.sec;
            timer = GameData.timer;
            score = GameData.lastScore;
            // Start wrote the HUD before these came back; the resumed run must not show zeros.
            SetText(destroyCarsText, numberOfDestroyedCars);
            // The restored score is already in place, so adding 0 just writes it out.
            ChangeScore(0);
            // Reads minutes and seconds, not timer, so both must be restored first.
            ShowTimer();
            ShowShop();
        }
    }

    void ShowShop()
    {
        if (shopMenu.IsAlive()) shopMenu!.gameObject.SetActive(true);
    }

    /// <summary>
    /// Begins the run in the loaded scene. A challenge must have set gamemode, gameType and
    /// playMode beforehand, as only the endless run fills in the last two here. Meant for one call
    /// per load: playerObject is the template before it and the live car after it.
    /// </summary>
    public void StartGame()
    {
        fg = 0;
        SetText(totalCoins, GameData.GetCoins());
        if (gamemode == 0)
        {
            gameType = "none";
            playMode = "Infinite";
            SetShown(coinsMode, false);
        }

        int theme = GameData.GetSelectedScene();
        SetShown(snow, theme == 2);
        // Theme 2 keeps the tiling and the offset factor that the scene and its material have.
        if (theme == 3 || theme == 1 || theme == 0)
        {
            groundTextureSpeed = -0.1f;
            var ground = GroundMaterial();
            ground?.SetTextureScale("_MainTex", new Vector2(10f, 10f));
        }

        if (playerObject.IsAlive())
        {
            // From here the field means the live car, which is what steering, camera and weapons
            // act on.
            var car = Instantiate(playerObject!);
            car.gameObject.tag = "Player";
            playerObject = car;
        }

        var spawner = GetComponent<KSTSpawnAroundObject>();
        if (spawner != null) spawner.isSpawning = true;

        SetShown(gameCanvas, true);
        if (readyGoEffect.IsAlive()) Instantiate(readyGoEffect!);

        // Opens the gate for Update and ChangeScore, both of which ignore the run until now.
        gameStarted = true;
        // Reads startDelay before Update counts it down. With a delay of 1 and 1 point per second,
        // the score is 1 after one second and 2 after two.
        if (scorePerSecond > 0) InvokeRepeating(nameof(ScorePerSecond), startDelay, 1f);

        if (steeringWheel.IsAlive() && Input.isPhone) steeringWheel!.gameObject.SetActive(true);

        // A stored 1 means already shown, so the hint appears in one run per save; on a phone the
        // first touch that steers hides it.
        if (GameData.GetTutorial() != 1)
        {
            GameData.SetTutorial(1);
            SetShown(tutorial, true);
        }

        if (playmode.IsAlive()) playmode.text = "<color=white>Play Mode</color>\n " + playMode;
    }

    /// <summary>
    /// Invoked by name from StartGame. Ticks that arrive once gameStarted is false again add
    /// nothing, because ChangeScore drops them.
    /// </summary>
    public void ScorePerSecond() => ChangeScore(scorePerSecond);

    /// <summary>
    /// The order is deliberate: the clock and the press tracking run through the start delay and
    /// the crash, while steering, weapons and pause wait for the first and stop at the second.
    /// </summary>
    protected override void Update()
    {
        if (!gameStarted) return;

        float dt = Clock.deltaTime;
        timer += dt;
        // A timer of 127.4 gives 2 minutes and 7.4 seconds; the fraction stays in seconds and is
        // rounded when shown.
        minutes = MathF.Floor(timer / 60f);
        seconds = timer % 60f;
        ShowTimer();

        TestTimedChallenges();
        // Ahead of the early returns, because a press is judged on its first frame, which may fall
        // within the start delay.
        TrackMouseSteering();

        if (startDelay > 0f)
        {
            startDelay -= dt;
            return;
        }

        // Between the crash and the results page these two buttons leave at once; OnDestroy then
        // pays the run out.
        if (isGameOver)
        {
            if (Input.GetButtonDown(confirmButton)) Restart();
            if (Input.GetButtonDown(pauseButton)) LoadLevel(mainMenuLevelName);
            return;
        }

        if (playerObject.IsAlive())
        {
            Steer();
            WrapAround();
        }
        // Outside the test above, so a bomb or rocket is still counted down when the car is gone.
        WeaponKeys();

        // Read while paused too, since the same button ends the pause.
        if (Input.GetButtonDown(pauseButton))
        {
            if (isPaused) Unpause();
            else Pause(true);
        }
    }

    void ShowTimer()
    {
        var (m, s) = ClockParts(minutes, seconds);
        // Compares the rounded values, so 7.2 and 7.4 seconds count as the same text. The initial
        // -1 matches no time, which forces the first write.
        if (m == shownMinutes && s == shownSeconds) return;
        shownMinutes = m;
        shownSeconds = s;
        if (timmerText.IsAlive()) timmerText.text = ClockText(m, s);
    }

    /// <summary>
    /// Whole minutes and seconds rounded half to even, the seconds carried into the minute when they
    /// round up to 60: 59.6 s reads 1:00, never 0:60.
    /// </summary>
    internal static (int minutes, int seconds) ClockParts(float minutes, float seconds)
    {
        // The minutes are cut, the seconds rounded: 12.5 reads 12 and 13.5 reads 14.
        int m = (int)minutes, s = Mathx.RoundToInt(seconds);
        if (s >= 60)
        {
            // Division carries more than one minute if need be: 1 minute and 135 seconds become
            // 3:15.
            m += s / 60;
            s %= 60;
        }
        return (m, s);
    }

    /// <summary>Minutes, a colon and two-digit seconds: 2:07, 0:06, 1:00.</summary>
    internal static string FormatTime(float minutes, float seconds)
    {
        // Same rounding as the HUD clock, so the results page shows the time the player last saw.
        var (m, s) = ClockParts(minutes, seconds);
        return ClockText(m, s);
    }

    /// <summary>The clock text of whole minutes and seconds (0 to 59).</summary>
    static string ClockDigits(int minutes, int seconds) =>
        minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Picks one input for this frame: the on-screen wheel, a touched screen half, or the keys and
    /// then the mouse. The caller must have checked that the car is alive.
    /// </summary>
    void Steer()
    {
        float direction;
        if (Input.isPhone && steeringWheel.IsAlive())
        {
            var wheel = steeringWheel!;
            if (Input.GetMouseButton(0))
            {
                SetShown(tutorial, false);
                direction = wheel.value;
            }
            else
            {
                direction = 0f;
                // A released wheel springs back to the middle, so the car straightens and the next
                // touch does not start from the old value.
                wheel.value = 0f;
            }
            // Looked up once and kept; the search repeats only while no picture is found.
            if (!steeringWheelPicture.IsAlive()) steeringWheelPicture = wheel.transform.Find("Wheel");
            // A wheel value of 0.5 turns the picture to -50 degrees.
            if (steeringWheelPicture != null) steeringWheelPicture.localEulerAngles = new Vector3(0f, 0f, -100f * direction);
        }
        else if (Input.isPhone)
        {
            if (Input.GetMouseButton(0))
            {
                SetShown(tutorial, false);
                // The exact middle counts as left: on a screen 1280 wide, 640 gives -1 and 641
                // gives 1.
                direction = Input.mousePosition.X > Screen.width / 2f ? 1f : -1f;
            }
            else direction = 0f;
        }
        else
        {
            direction = Input.GetAxis("Horizontal");
            // The mouse held on a half of the play area steers as a finger on a phone does; the keys come first.
            if (direction == 0f && mouseSteers) direction = Input.mousePosition.X > Screen.width / 2f ? 1f : -1f;
        }

        playerDirection = direction;
        playerObject!.Rotate(direction);
    }

    /// <summary>
    /// Off the phone, a press of the left mouse button steers while held, unless it began on a control
    /// of the HUD (pause, the weapons): those take the press as a click.
    /// </summary>
    void TrackMouseSteering()
    {
        // Frames that are neither a release nor a first press change nothing, so dragging onto a
        // button keeps steering. A press that began before the run was updating does not steer
        // until it is made again.
        if (Input.isPhone || !Input.GetMouseButton(0)) mouseSteers = false;
        else if (Input.GetMouseButtonDown(0)) mouseSteers = !PointerOnControl();
    }

    static bool PointerOnControl()
    {
        var es = EventSystem.current;
        // Without an event system there is no control to hit, so the press steers.
        return es != null && es.HitTest(Input.mousePosition, Screen.width, Screen.height) != null;
    }

    /// <summary>
    /// Shifts the car by a full width once it is past an edge, keeping the overshoot: with a width
    /// of 10, X 5.3 becomes -4.7. The shift is in world space because the car's own axes turn with
    /// it.
    /// </summary>
    void WrapAround()
    {
        if (!wrapAroundGameArea) return;
        var t = playerObject!.transform;
        if (t.position.X > gameArea.X * 0.5f) t.Translate(new Vector3(-gameArea.X, 0f, 0f), Space.World);
        if (t.position.X < -gameArea.X * 0.5f) t.Translate(new Vector3(gameArea.X, 0f, 0f), Space.World);
        if (t.position.Z > gameArea.Y * 0.5f) t.Translate(new Vector3(0f, 0f, -gameArea.Y), Space.World);
        if (t.position.Z < -gameArea.Y * 0.5f) t.Translate(new Vector3(0f, 0f, gameArea.Y), Space.World);
    }

    /// <summary>
    /// Comes after Update so that everything here follows the position the car has reached in this
    /// frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!playerObject.IsAlive()) return;
        var player = playerObject!.transform;
        var p = player.position;
        if (cameraHolder.IsAlive())
        {
            cameraHolder!.position = p;
            if (cameraRotate > 0f)
            {
                // Closes a share of the gap per frame: at rate 5 and a 0.02 s frame, a tenth, so
                // 90 degrees of lag shrinks by 9. Only the yaw is taken, so a tilting car does not
                // tilt the camera.
                float yaw = Mathx.LerpAngle(cameraHolder.eulerAngles.Y, player.eulerAngles.Y, Clock.deltaTime * cameraRotate);
                cameraHolder.rotation = Mathx.Euler(0f, yaw, 0f);
            }
        }
        if (miniMap.IsAlive()) miniMap!.position = p;
        if (groundObject.IsAlive())
        {
            groundObject!.position = p;
            // The ground travels with the car, so its texture must slide for the car to seem to
            // move. At -0.1, a car at X 20 and Z 30 gives the offset -2, -3.
            GroundMaterial()?.SetTextureOffset("_MainTex", new Vector2(p.X, p.Z) * groundTextureSpeed);
        }
    }

    Material? GroundMaterial()
    {
        if (!groundObject.IsAlive()) return null;
        var r = groundObject!.gameObject.GetComponent<Renderer>();
        // Asking for material gives the ground its own copy, so scale and offset changes do not
        // reach the shared floor material.
        return r?.material;
    }

    /// <summary>Puts the stored theme's floor on the ground.</summary>
    public void ChangeFloor()
    {
        if (!groundObject.IsAlive()) return;
        var r = groundObject!.gameObject.GetComponent<Renderer>();
        int theme = GameData.GetSelectedScene();
        // A theme without a floor entry leaves both the floor and the scenery as they are.
        if (r == null || theme < 0 || theme >= floorMaterial.Length) return;
        // Shared until the first texture change asks for the ground's own copy.
        r.sharedMaterial = floorMaterial[theme];
        if (themeLook.IsAlive()) themeLook!.Apply(theme);
    }

    /// <summary>
    /// Without the menu the game just freezes and the HUD stays, for callers that show something of
    /// their own.
    /// </summary>
    public void Pause(bool showMenu)
    {
        isPaused = true;
        Clock.timeScale = 0f;
        if (showMenu)
        {
            SetShown(pauseCanvas, true);
            SetShown(gameCanvas, false);
        }
    }

    /// <summary>
    /// Shows the HUD and hides the pause page whichever way the pause was made.
    /// </summary>
    public void Unpause()
    {
        isPaused = false;
        Clock.timeScale = 1f;
        SetShown(pauseCanvas, false);
        SetShown(gameCanvas, true);
    }

    /// <summary>
    /// Reloads the running scene. The stored flag decides what opens next, so a caller that wants a
    /// certain page must set it before this call.
    /// </summary>
    public void Restart() => LoadLevel(Engine.Scenes.activeSceneName);

    public void MainMenu() => LoadLevel(mainMenuLevelName);

    static void LoadLevel(string sceneName)
    {
        // An unknown name is logged and the current scene goes on.
        if (!Engine.Scenes.IsRegistered(sceneName))
        {
            Log.Warn($"There is no scene named '{sceneName}' to load.");
            return;
        }
        Engine.Scenes.LoadScene(sceneName);
    }

    /// <summary>
    /// A page that is missing from the scene or already destroyed is skipped, so callers need no
    /// test.
    /// </summary>
    static void SetShown(SceneObject? page, bool shown)
    {
        if (page.IsAlive()) page!.SetActive(shown);
    }

    internal static void SetText(Text? text, int value)
    {
        if (text.IsAlive()) text!.text = NumberText.Of(value);
    }
}
