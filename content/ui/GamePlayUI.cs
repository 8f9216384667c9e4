/*
 * Builds the UI of the gameplay scene and connects it to the game controller and the main menu,
 * with a GamePlayUIParts object carrying the references from step to step. Build runs the whole
 * path: Create makes the objects and fills the parts, Assign copies them into the controller, and
 * Wire binds the buttons. The order matters, because Assign and Wire read what Create has stored.
 * Create can be used alone, but then the menu has no controller and the buttons do nothing.
 */
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Everything the UI builder made that the controller, the menu or a test needs to reach.</summary>
public sealed class GamePlayUIParts
{
    /// <summary>
    /// Wire's theme card handlers use this to move the selection to the theme page's select button.
    /// </summary>
    public EventSystem eventSystem = null!;

    /// <summary>
    /// The null! values only quiet the compiler: these fields are null until a builder sets them.
    /// The arrays start empty instead, so loops over them simply do nothing.
    /// </summary>
    public SceneObject gameCanvas = null!, healthCanvas = null!, pauseCanvas = null!, gameOverCanvas = null!;
    public SceneObject gameComplete = null!, bottom_1 = null!, bottom_2 = null!, menuCanvas = null!, munlockPopUp = null!;
    public SceneObject achivementPage = null!, themePage = null!, shopCanvas = null!, ShopPage = null!, mOption_Page = null!;
    public SceneObject coinsMode = null!, tutorial = null!, mcanvas = null!, healthPosition = null!, fadeBlinkAnim = null!;
    public SceneObject exitPage = null!, garage = null!;
    public SceneObject[] lockedImg = [];
    public Slider steeringWheel = null!;
    public KSTPoliceMarkers policeMarkers = null!;
    public CaptionView captionView = null!;
    public KSTShop shopMenu = null!;
    /// <summary>The main menu's component, on the menu canvas; it runs the theme page and the exit pop-up.</summary>
    public Menu menu = null!;
    /// <summary>
    /// Assign gives every entry the controller, so an entry added after that call has to be given
    /// it separately.
    /// </summary>
    public KSTQuickRestart[] quickRestarts = [];
    public Text bestScore = null!;
    public Button watchBestRunButton = null!;
    /// <summary>The scene the UI was built in.</summary>
    public Scene scene = null!;

    public Text scoreText = null!, timmerText = null!, totalCoins = null!, destroyCarsText = null!, coinsText = null!, playmode = null!;
    public Text m_bombText = null!, m_RocketText = null!, menuTotalCoins = null!, challengesTotalCoins = null!, sceneSelectionTotalCoins = null!;
    /// <summary>
    /// Builders may put texts here first; Create then appends the three coin totals of the menu
    /// pages.
    /// </summary>
    public Text[] allScoreText = [];

    /// <summary>Templates: the ready-go effect and the four flying pickup pictures.</summary>
    public SceneObject readyGoEffect = null!, movingCoin = null!, movingBomb = null!, movingRocket = null!, movingHealth = null!;

    public SceneObject TweenPlayBtn = null!, TweenChallenges = null!, TweenGameMode = null!, TweenDownBtns = null!;
    public SceneObject tweenChallengeOne = null!, tweenChallengeTwo = null!, tweenChallengeThree = null!, tweenChallengeFour = null!, tweenBottomItem = null!;
    public SceneObject tweenSound = null!, tweenMusic = null!, tweenRateBtn = null!, tweenHomeBtn = null!, tweenShopBtn = null!;
    public SceneObject fiftyCoins1 = null!, fiveBomb2 = null!, fiftyCoins = null!, fiveBombs = null!;
    /// <summary>
    /// Runs parallel to themeButtons: Wire pairs button i with card i, so this array must be at
    /// least as long. The menu gets the same array as its scenes.
    /// </summary>
    public SceneObject[] themeCards = [];
    public SceneObject tweenSceneOne = null!, tweenSceneTwo = null!, tweenScenethree = null!, tweenScenefour = null!, tweenBottomStrip = null!;

    public Button playButton = null!, challengesButton = null!, themesButton = null!, optionsButton = null!, coinShopButton = null!, quitButton = null!;
    public Button plusButton = null!, exitYesButton = null!, exitNoButton = null!;
    public Button pauseButton = null!, bombButton = null!, rocketButton = null!;
    public Button resumeButton = null!, pauseRestartButton = null!, pauseMenuButton = null!;
    public Button overRestartButton = null!, overMenuButton = null!, overGarageButton = null!, overShopButton = null!, overContinueButton = null!;
    public Button challengeRetryButton = null!, challengeListButton = null!, challengeMenuButton = null!;
    public Button nextLevelButton = null!, completeThemesButton = null!;
    /// <summary>
    /// Order sets the level: Wire binds index i to level i + 1, so the first button starts level 1.
    /// </summary>
    public Button[] challengeButtons = [];
    public Button challengesBackButton = null!, unlockCloseButton = null!;
    public Button[] themeButtons = [];
    public Button themeSelectButton = null!, themesBackButton = null!;
    public Button soundButton = null!, musicButton = null!, rateButton = null!, optionsHomeButton = null!, optionsShopButton = null!, optionsBackButton = null!;
    public Button shopPageCoinsButton = null!, shopPageBombsButton = null!, shopPageCloseButton = null!;
    public Button overlayCoinsButton = null!, overlayBombsButton = null!, overlayCloseButton = null!;
    public Button garageSelectButton = null!, garageNextButton = null!, garagePrevButton = null!, garageBackButton = null!, garageOkButton = null!, garageCoinShopButton = null!;
    /// <summary>The garage's own camera: on screen while the garage shows.</summary>
    public SceneObject shopCamera = null!;
}

/// <summary>
/// Builds the canvases, pages, HUD and pop-ups of the "GamePlay" scene in the scene it is handed,
/// and hands the controller every UI reference it works with.
/// </summary>
public static partial class GamePlayUI
{
    /// <summary>Builds the UI, binds its buttons to <paramref name="controller"/> and sets the controller's UI fields.</summary>
    /// <param name="quit">What the exit pop-up's yes button does (the app's quit); the pop-up only closes without it.</param>
    public static GamePlayUIParts Build(Scene scene, KSTGameController controller, Action? quit = null)
    {
        var ui = Create(scene);
        Assign(ui, controller);
        // Adds listeners without removing earlier ones, so wiring the same parts twice would bind
        // the handlers twice. It takes methods straight from ui.menu and ui.shopMenu, which must
        // therefore exist by now.
        Wire(ui, controller, quit);
        return ui;
    }

    /// <summary>Builds the UI objects only, with no buttons bound (tests, previews).</summary>
    public static GamePlayUIParts Create(Scene scene)
    {
        // The scene goes in first because the builders receive nothing but ui and have to find it
        // there.
        var ui = new GamePlayUIParts { scene = scene };
        var es = new SceneObject("EventSystem", scene);
        ui.eventSystem = es.AddComponent<EventSystem>();

        // The builders share their results through the fields of ui, so one that uses another's
        // objects has to come after it.
        BuildHud(ui);
        BuildFlyers(ui);
        BuildReadyGo(ui);
        BuildPause(ui);
        BuildGameOver(ui);
        MarkContinueButton(ui);
        BuildGameComplete(ui);
        BuildMenu(ui);
        BuildSaveNotice(ui);
        BuildGarage(ui);
        BuildCoinShopOverlay(ui);
        BuildCaptions(ui);

        // Copies references as they stand, so it waits for the builders; a field still null here
        // would stay null in the menu.
        SetMenuFields(ui);
        // Makes a new array: two texts already present would give five. It has to happen before
        // Assign, which hands the controller this array and would not pass on a later replacement.
        ui.allScoreText = [.. ui.allScoreText, ui.menuTotalCoins, ui.challengesTotalCoins, ui.sceneSelectionTotalCoins];
        return ui;
    }

    /// <summary>Puts the built objects into the controller's fields.</summary>
    public static void Assign(GamePlayUIParts ui, KSTGameController c)
    {
        c.gameCanvas = ui.gameCanvas;
        // The one link in this block that runs the other way: the caption view is given the
        // controller.
        ui.captionView.controller = c;
        c.healthCanvas = ui.healthCanvas;
        c.pauseCanvas = ui.pauseCanvas;
        c.gameOverCanvas = ui.gameOverCanvas;
        c.gameComplete = ui.gameComplete.transform;
        c.bottom_1 = ui.bottom_1;
        c.bottom_2 = ui.bottom_2;
        c.menuCanvas = ui.menuCanvas;
        c.munlockPopUp = ui.munlockPopUp;
        c.achivementPage = ui.achivementPage;
        // The object carrying the main menu's component: the menu canvas, so Escape on the menu is heard
        // whatever page is open; the theme page is its theme_Page.
        c.gameModePage = ui.menuCanvas;
        c.shopMenu = ui.shopMenu;
        c.shopCanvas = ui.shopCanvas;
        c.ShopPage = ui.ShopPage;
        c.mOption_Page = ui.mOption_Page;
        c.coinsMode = ui.coinsMode;
        // The array itself is shared, not copied, so replacing an element shows on both sides.
        c.lockedImg = ui.lockedImg;
        c.steeringWheel = ui.steeringWheel;
        c.tutorial = ui.tutorial;

        // The controller takes the transform here, while the texts below are passed as Text
        // components.
        c.scoreText = ui.scoreText.transform;
        c.timmerText = ui.timmerText;
        c.totalCoins = ui.totalCoins;
        c.destroyCarsText = ui.destroyCarsText;
        c.coinsText = ui.coinsText;
        c.playmode = ui.playmode;
        c.allScoreText = ui.allScoreText;
        c.m_bombText = ui.m_bombText;
        c.m_RocketText = ui.m_RocketText;

        c.readyGoEffect = ui.readyGoEffect.transform;
        c.movingCoin = ui.movingCoin;
        c.movingBomb = ui.movingBomb;
        c.movingRocket = ui.movingRocket;
        c.movingHealth = ui.movingHealth;
        c.mcanvas = ui.mcanvas;
        c.healthPosition = ui.healthPosition;
        c.fadeBlinkAnim = ui.fadeBlinkAnim;
        c.easetype = EaseType.easeInQuad;

        c.TweenPlayBtn = ui.TweenPlayBtn;
        c.TweenChallenges = ui.TweenChallenges;
        c.TweenGameMode = ui.TweenGameMode;
        c.TweenDownBtns = ui.TweenDownBtns;
        c.tweenChallengeOne = ui.tweenChallengeOne;
        c.tweenChallengeTwo = ui.tweenChallengeTwo;
        c.tweenChallengeThree = ui.tweenChallengeThree;
        c.tweenChallengeFour = ui.tweenChallengeFour;
        c.tweenBottomItem = ui.tweenBottomItem;
        c.tweenSound = ui.tweenSound;
        c.tweenMusic = ui.tweenMusic;
        c.tweenRateBtn = ui.tweenRateBtn;
        c.tweenHomeBtn = ui.tweenHomeBtn;
        c.tweenShopBtn = ui.tweenShopBtn;
        c.fiftyCoins1 = ui.fiftyCoins1;
        c.fiveBomb2 = ui.fiveBomb2;
        c.fiftyCoins = ui.fiftyCoins;
        c.fiveBombs = ui.fiveBombs;
        // The main menu is built into this same scene, so the level name for returning to it is
        // the gameplay scene's own.
        c.mainMenuLevelName = GamePlayScene.Name;

        // Set here and not in SetMenuFields, which runs inside Create, where no controller is at
        // hand.
        ui.menu.mKstGameController = c;
        foreach (var q in ui.quickRestarts) q.controller = c;
        ui.menu.bestScoreText = ui.bestScore;
        // The menu gets the button's object, not the Button component. Like the best score text,
        // it stays unset when only Create has run.
        ui.menu.watchBestRunButton = ui.watchBestRunButton.gameObject;
    }

    /// <summary>
    /// Gives the menu the references that need no controller, so that a UI made by Create alone has
    /// them too.
    /// </summary>
    static void SetMenuFields(GamePlayUIParts ui)
    {
        var m = ui.menu;
        m.menuTotalCoins = ui.menuTotalCoins;
        m.ChallengesTotalCoins = ui.challengesTotalCoins;
        m.sceneSelectionTotalCoins = ui.sceneSelectionTotalCoins;
        m.exitPage = ui.exitPage;
        m.garage = ui.garage;
        // The cards that Wire passes to ChooseScene are elements of this same array, so the menu
        // can match a chosen card by reference.
        m.scenes = ui.themeCards;
        m.tweenSceneOne = ui.tweenSceneOne;
        m.tweenSceneTwo = ui.tweenSceneTwo;
        m.tweenScenethree = ui.tweenScenethree;
        m.tweenScenefour = ui.tweenScenefour;
        m.tweenBottomStrip = ui.tweenBottomStrip;
        m.theme_Page = ui.themePage;
    }
}
