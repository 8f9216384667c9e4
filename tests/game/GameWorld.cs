/*
 * Sets up the game scene in code so that tests can run the real controller, garage and cars
 * without asset files. The constructor writes the stored flag and theme, makes the car templates
 * and registers Build; the scene itself is made when Load, or a restart by the game, asks for it.
 * Each build assigns the scene fields anew, so a reference taken before a reload still points into
 * the old scene. After Load, a test calls StartRun or Spawn, moves time with the host's steps, and
 * disposes the world at the end.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// A small "GamePlay" scene: the controller (with its spawner) and its pages and HUD, the garage with
/// two car templates, a camera holder with a shake, and a flat ground collider on the ground layer.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>
    /// Used both as the ground object's layer and for the controller's ground mask; the two must
    /// agree for the ground to be found.
    /// </summary>
    public const int GroundLayer = 8;
    public const string SceneName = "GamePlay";

    public readonly GameHost host;
    /// <summary>
    /// Made once in the constructor and shared by all builds, unlike the fields below, which are
    /// null until the first build.
    /// </summary>
    public readonly SceneObject carA, carB, police;
    public KSTGameController gc = null!;
    public KSTSpawnAroundObject spawner = null!;
    public KSTShop shop = null!;
    public SceneObject menuCanvas = null!, achivementPage = null!, gameModePage = null!, shopPage = null!;
    public SceneObject pauseCanvas = null!, gameCanvas = null!, gameOverCanvas = null!, healthCanvas = null!, tutorial = null!;
    public Transform gameComplete = null!;
    public Slider wheel = null!;
    public MeshRenderer groundRenderer = null!;
    /// <summary>
    /// Indexed by the selected theme. The array outlives a reload, so a change to one of these
    /// materials would carry over into the next build.
    /// </summary>
    public readonly Material[] floors = [new("Grass", Color.green), new("Sand", Color.yellow), new("Snow", Color.white), new("Dirt", Color.gray)];

    /// <summary>Runs inside the scene build, after the standard content, on every (re)load.</summary>
    public Action<GameWorld>? extra;

    /// <summary>The scene the last build made (during <see cref="extra"/>: the one being built).</summary>
    public Scene scene = null!;

    public GameWorld(string flag = "", int theme = 0)
    {
        host = TestHost.Make();
        // An empty flag is not written at all, which leaves the stored value as it was.
        if (flag.Length > 0) GameData.SetCurrentScene(flag);
        GameData.SetSelectedScene(theme);
        carA = Car("CarA");
        carB = Car("CarB");
        police = Car("Police");
        // Only registers the builder. Nothing is built before Load, so a test can still change
        // stored data or set extra in between.
        host.scenes.Register(SceneName, Build);
        // A scene with one object is enough to see that the game left for the main menu.
        host.scenes.Register("StartMenu", scene => _ = new SceneObject("menu only", scene));
    }

    /// <summary>Loads the scene and runs its first frame (creation, start-up, one update).</summary>
    public GameWorld Load(float dt = 1f / 60f)
    {
        host.scenes.LoadNow(SceneName);
        // The objects get their start-up and first update in this frame; before it the scene is
        // built but has not run.
        host.Step(dt);
        return this;
    }

    public void Dispose()
    {
        // The time scale is static, so a test that ends while paused would otherwise leave time
        // stopped for the next one.
        Clock.timeScale = 1f;
        host.Dispose();
    }

    void Build(Scene scene)
    {
        this.scene = scene;
        var groundObj = new SceneObject("Ground", scene) { layer = GroundLayer };
        groundObj.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);
        // The box is 1 high and centred half a unit down, which puts its top face at y = 0, where
        // the cars stand.
        groundObj.GetComponent<BoxCollider>()!.center = new Vector3(0f, -0.5f, 0f);
        groundRenderer = groundObj.AddComponent<MeshRenderer>();

        var holder = new SceneObject("CameraHolder", scene);
        var shake = holder.AddComponent<Animation>();
        shake.clip = new AnimationClip("Shake", 0.3f);
        shake.playAutomatically = false;
        // A child of the holder, so it moves along when the controller places the holder at the
        // player and when the shake plays.
        var cam = new SceneObject("Main Camera", holder.transform) { tag = "MainCamera" };
        cam.AddComponent<Camera>();

        var ui = new SceneObject("Canvas", scene);
        ui.AddComponent<Canvas>();
        menuCanvas = Page("Menu", ui);
        achivementPage = Page("Challenges", ui, shown: false);
        gameModePage = Page("Themes", ui, shown: false);
        shopPage = Page("CoinShop", ui, shown: false);
        // Pause, HUD and game-over pages are built showing. The controller has to hide them at
        // start-up, and tests rely on seeing that.
        pauseCanvas = Page("Pause", ui);
        gameCanvas = Page("Hud", ui);
        tutorial = Page("Tutorial", ui, shown: false);
        gameComplete = Page("Complete", ui, shown: false).transform;
        healthCanvas = Page("Health", ui);
        TextAt(healthCanvas, "Text");
        new SceneObject("Full", healthCanvas.transform).AddComponent<Image>();
        gameOverCanvas = Page("GameOver", ui);
        foreach (var path in ResultPaths) TextAt(gameOverCanvas, path);
        wheel = Page("Steering", ui).AddComponent<Slider>();
        _ = new SceneObject("Wheel", wheel.transform);

        var shopObj = new SceneObject("Garage", scene);
        shop = shopObj.AddComponent<KSTShop>();
        // The first item gets lock state 1, the second keeps the default of 0.
        shop.items = [new ShopItem { itemIcon = carA.transform, lockState = 1 }, new ShopItem { itemIcon = carB.transform }];

        var controllerObj = new SceneObject("GameController", scene) { tag = "GameController" };
        gc = controllerObj.AddComponent<KSTGameController>();
        spawner = controllerObj.AddComponent<KSTSpawnAroundObject>();
        gc.shopMenu = shop;
        // Starts as the first template's car; at creation the garage's stored choice can replace
        // it with the other one.
        gc.playerObject = carA.GetComponent<KSTCar>();
        gc.groundObject = groundObj.transform;
        gc.groundLayer = LayerMask.OfLayer(GroundLayer);
        gc.floorMaterial = floors;
        gc.cameraHolder = holder.transform;
        gc.snow = Page("Snow", ui, shown: false);
        gc.menuCanvas = menuCanvas;
        gc.achivementPage = achivementPage;
        // The main menu's component sits on the menu, the theme page is its own.
        var menu = menuCanvas.AddComponent<Menu>();
        menu.theme_Page = gameModePage;
        menu.mKstGameController = gc;
        // This field gets the menu and not the page kept here under the same name; that page is
        // reached through theme_Page on the Menu component.
        gc.gameModePage = menuCanvas;
        gc.ShopPage = shopPage;
        gc.pauseCanvas = pauseCanvas;
        gc.gameCanvas = gameCanvas;
        gc.gameOverCanvas = gameOverCanvas;
        gc.healthCanvas = healthCanvas;
        gc.gameComplete = gameComplete;
        gc.tutorial = tutorial;
        gc.steeringWheel = wheel;
        gc.bottom_1 = Page("Bottom1", gameOverCanvas, shown: false);
        gc.bottom_2 = Page("Bottom2", gameOverCanvas, shown: false);
        gc.munlockPopUp = Page("Locked", ui, shown: false);
        gc.coinsMode = Page("CoinsMode", ui, shown: false);
        // Held as a Transform, unlike the other HUD texts, so tests go through its object to reach
        // the Text.
        gc.scoreText = TextAt(gameCanvas, "Score").transform;
        gc.timmerText = TextAt(gameCanvas, "Timer");
        gc.totalCoins = TextAt(gameCanvas, "Coins");
        gc.destroyCarsText = TextAt(gameCanvas, "Destroyed");
        gc.coinsText = TextAt(gameCanvas, "Collected");
        gc.playmode = TextAt(gameCanvas, "PlayMode");
        gc.m_bombText = TextAt(gameCanvas, "Bombs");
        gc.m_RocketText = TextAt(gameCanvas, "Rockets");
        // Comes last, so a test's hook can change what was wired above and still be ahead of the
        // scene's first frame.
        extra?.Invoke(this);
    }

    /// <summary>
    /// Paths below the game-over page. Build creates a text at each one and Result reads them, so
    /// both sides must use the same strings.
    /// </summary>
    public static readonly string[] ResultPaths =
    [
        "Base/MidPage/Score/TextScore", "Base/MidPage/CarsCrashes/CarCrashRate", "Base/MidPage/Survived Time/PlayedTime",
        "Base/MidPage/Coins/EarnedCoins", "Base/TextHighScore",
    ];

    /// <summary>
    /// Works only for paths that exist and carry a Text; another path fails with a null reference.
    /// </summary>
    public string Result(string path) => gameOverCanvas.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;

    static SceneObject Page(string name, SceneObject parent, bool shown = true)
    {
        var o = new SceneObject(name, parent.transform);
        o.SetActive(shown);
        return o;
    }

    static Text TextAt(SceneObject root, string path)
    {
        var t = root.transform;
        // Walks down the path and creates just the parts that are missing. "Base/MidPage" is thus
        // made for the first result path and reused for the next three.
        foreach (var part in path.Split('/')) t = t.Find(part) ?? new SceneObject(part, t).transform;
        // Asking twice for the same path gives the same Text and not a second component.
        return t.gameObject.GetComponent<Text>() ?? t.gameObject.AddComponent<Text>();
    }

    /// <summary>A car template: trigger box and kinematic body, "Move"/"Skid" states, body, bar, four wheels.</summary>
    public static SceneObject Car(string name)
    {
        // Built as templates and not in a scene; live cars are copies made by Spawn.
        var root = SceneObject.Template(name);
        var car = root.AddComponent<KSTCar>();
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Twice as long as wide, with the length along z, the direction the car faces.
        box.size = new Vector3(1f, 1f, 2f);
        // Kinematic, so the physics step does not push the car or pull it down; its own code moves
        // it.
        root.AddComponent<Rigidbody>().isKinematic = true;
        root.AddComponent<Animation>().clips = [new AnimationClip("Move", 1f, AnimWrap.Loop), new AnimationClip("Skid", 1f, AnimWrap.Loop)];

        var body = SceneObject.Template("Base", root.transform);
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material("Paint", Color.red);
        // The chassis hangs under the body, so it takes on the body's drift and adds its own lean.
        var chassis = SceneObject.Template("Chassis", body.transform);
        car.chassis = chassis.transform;

        var bar = SceneObject.Template("HealthBar", root.transform);
        var empty = SceneObject.Template("Empty", bar.transform);
        SceneObject.Template("Full", empty.transform).AddComponent<Image>();

        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // Two nested objects per wheel: the outer one steers about y, the inner "WheelObject"
            // rolls about x. The driving tests find the parts by these names.
            var w = SceneObject.Template("Wheel" + i, root.transform);
            SceneObject.Template("WheelObject", w.transform);
            wheels[i] = w.transform;
        }
        car.wheels = wheels;
        return root;
    }

    /// <summary>A live copy of a car template placed in the running scene.</summary>
    public KSTCar Spawn(SceneObject template, Vector3 position, float yaw = 0f)
    {
        // The yaw is in degrees about the y axis. No frame runs here, so the caller can still
        // change the copy's fields before its first update.
        var copy = Engine.Instantiate(template, position, Mathx.Euler(0f, yaw, 0f));
        return copy.GetComponent<KSTCar>()!;
    }

    /// <summary>Starts a run at once, without the ready-go countdown.</summary>
    public KSTCar StartRun(float startDelay = 0f)
    {
        // Must be set before StartGame, which begins the countdown with it. With a delay above 0
        // this method returns while the countdown is still running.
        gc.startDelay = startDelay;
        gc.StartGame();
        host.Step(1f / 60f);
        return gc.playerObject!;
    }

    /// <summary>The scene's root objects now.</summary>
    public List<SceneObject> Roots()
    {
        // A fresh list per call, so it does not change when objects are spawned or destroyed
        // later.
        var roots = new List<SceneObject>();
        host.scenes.activeScene.GetRootObjects(roots);
        return roots;
    }

    /// <summary>
    /// Compares the whole name and looks at root objects only, so a spawned car counts as
    /// "CarB(Clone)" and not as "CarB".
    /// </summary>
    public int CountNamed(string name) => Roots().Count(o => o.name == name);

    public void Press(Key key)
    {
        // Held for one frame and released for one, so that pressing the same key again counts as a
        // new press. Each call therefore moves the game on by two frames.
        host.input.keysHeld.Add(key);
        host.Step(1f / 60f);
        host.input.keysHeld.Remove(key);
        host.Step(1f / 60f);
    }
}
