using System.Numerics;
using Kestrun;
using Kestrun.Types;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>What the world builder made, for the scene builder, the UI and tests.</summary>
public sealed class GamePlayWorldParts
{
    public KSTGameController controller = null!;
    public KSTSpawnAroundObject spawner = null!;
    public Transform cameraHolder = null!, cameraShake = null!;
    public Camera mainCamera = null!;
    public Light sun = null!;
    public MeshRenderer ground = null!;
    public Material[] floorMaterials = [];
    public SceneObject snow = null!;
    public SceneObject[] scenery = [];
    public KSTThemeLook themeLook = null!;
    public KSTCar[] playerCars = [];
    public KSTCar[] policeCars = [];
    public SceneObject[] obstacles = [];
    public SceneObject hitEffect = null!, deathEffect = null!;
    public SceneObject bomb = null!, bombRelease = null!, rocket = null!;
    public PickupTemplates pickups = null!;
    /// <summary>The scene the world was built in.</summary>
    public Scene scene = null!;
}

/// <summary>
/// The 3D side of "GamePlay": controller and spawner, camera rig, sun, themed ground and scenery,
/// and every car, obstacle and effect template.
/// </summary>
public static class GamePlayWorld
{
    public const int GroundLayer = 8;
    /// <summary>Ground plane edge; with a texture tiling of 10 the picture stays fixed to the world at a scroll of -0.1.</summary>
    public const float GroundSize = 100f;
    public const float GroundTiling = 10f;
    public const float GroundTextureSpeed = -GroundTiling / GroundSize;

    public static readonly Vector3 CameraOffset = new(0f, 13.5f, -12f);
    public const float CameraPitch = 46f;
    public const float CameraFov = 55f;

    public static GamePlayWorldParts Build(Scene scene)
    {
        var w = new GamePlayWorldParts { scene = scene };

        var controllerObject = new SceneObject("GameController", scene) { tag = "GameController" };
        controllerObject.AddComponent<AudioSource>();

        BuildCamera(w);
        BuildSun(w);
        BuildGround(w);
        BuildScenery(w, scene.host.seed);

        w.hitEffect = Effects.HitSparks();
        w.deathEffect = Effects.Explosion();

        var hit = w.hitEffect.transform;
        var death = w.deathEffect.transform;
        w.rocket = Weapons.Rocket(death);
        w.playerCars = CarFactory.playerCars.Select(s => CarFactory.Build(s, hit, death, w.rocket).GetComponent<KSTCar>()!).ToArray();
        w.policeCars = CarFactory.policeCars.Select(s => CarFactory.Build(s, hit, death).GetComponent<KSTCar>()!).ToArray();
        CarFactory.AddLightBarFlasher(scene);

        var rock1 = Props.Rock("ObstacleRock1", 0, hit);
        var rock2 = Props.Rock("ObstacleRock2", 1, hit);
        var cones = Props.ConeCluster(hit);
        var block = Props.RoadBlock(hit);
        var crates = Props.Crates(hit);
        var barrels = Props.Barrels(hit);
        w.obstacles = [rock1, rock2, cones, block, crates, barrels];

        // The scene is not live while it is built, so the controller's creation step runs later with every field set.
        var c = controllerObject.AddComponent<KSTGameController>();
        w.controller = c;
        c.cameraHolder = w.cameraHolder;
        c.groundObject = w.ground.transform;
        c.groundLayer = LayerMask.OfLayer(GroundLayer);
        c.groundTextureSpeed = GroundTextureSpeed;
        c.floorMaterial = w.floorMaterials;
        c.snow = w.snow;
        c.themeLook = w.themeLook;
        c.startDelay = 1f;
        c.playerObject = w.playerCars[0];
        c.mainMenuLevelName = "GamePlay";
        c.bomb = w.bomb = Weapons.Bomb(death);
        c.BomReleaseEffect = w.bombRelease = Weapons.BombRelease();

        w.spawner = controllerObject.AddComponent<KSTSpawnAroundObject>();
        w.pickups = Pickups.Build();
        Pickups.PrepareMessages(w.pickups, controllerObject);
        w.spawner.spawnGroups = [.. SpawnGroups(w, rock1, rock2, cones, block, crates, barrels), .. Pickups.SpawnGroups(w.pickups)];
        return w;
    }

    /// <summary>
    /// Police come at once and keep coming; groups padded with empty turns join later, so the chase
    /// thickens after twenty seconds and again after a minute. Obstacles appear ahead and around.
    /// </summary>
    static SpawnGroup[] SpawnGroups(GamePlayWorldParts w, params SceneObject[] obstacles)
    {
        var sedan = w.policeCars[0].transform;
        var suv = w.policeCars[1].transform;
        var interceptor = w.policeCars[2].transform;
        var ob = obstacles.Select(o => o.transform).ToArray();
        return
        [
            new SpawnGroup { spawnObjects = [sedan, sedan, interceptor, sedan, suv], spawnRate = 3.5f, spawnObjectDistance = new Vector2(25f, 40f) },
            new SpawnGroup { spawnObjects = [null, null, null, null, interceptor, suv], spawnRate = 5f, spawnObjectDistance = new Vector2(28f, 40f) },
            new SpawnGroup { spawnObjects = [null, null, null, null, null, null, null, null, null, null, null, interceptor], spawnRate = 5f, spawnObjectDistance = new Vector2(30f, 40f) },
            new SpawnGroup { spawnObjects = [ob[0], ob[2], ob[1], ob[4], ob[0], ob[3], ob[5], ob[1]], spawnRate = 0.8f, spawnObjectDistance = new Vector2(20f, 45f) },
        ];
    }

    static void BuildCamera(GamePlayWorldParts w)
    {
        var holder = new SceneObject("CameraHolder", w.scene);
        var shake = new SceneObject("CameraShake", holder.transform);
        var anim = shake.AddComponent<Animation>();
        var clip = Effects.CameraShake();
        anim.clip = clip;
        anim.clips = [clip];
        anim.playAutomatically = false;
        var camObject = new SceneObject("Main Camera", shake.transform) { tag = "MainCamera" };
        camObject.transform.localPosition = CameraOffset;
        camObject.transform.localEulerAngles = new Vector3(CameraPitch, 0f, 0f);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = CameraFov;
        // In a window narrower than 4:3 (a portrait one) the view opens up and down so it keeps the
        // width of road a 4:3 window shows: the police coming from the sides stay in sight.
        cam.keepWidthBelowAspect = 4f / 3f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 160f;
        w.cameraHolder = holder.transform;
        w.cameraShake = shake.transform;
        w.mainCamera = cam;
    }

    static void BuildSun(GamePlayWorldParts w)
    {
        var sun = new SceneObject("Sun", w.scene);
        w.sun = sun.AddComponent<Light>();
    }

    static void BuildGround(GamePlayWorldParts w)
    {
        w.floorMaterials = new Material[Themes.Count];
        for (int i = 0; i < Themes.Count; i++)
        {
            var m = new Material("Floor" + Themes.looks[i].name, Color.white) { mainTexture = GroundTextures.For(i) };
            m.SetTextureScale("_MainTex", new Vector2(GroundTiling, GroundTiling));
            w.floorMaterials[i] = m;
        }
        var ground = new SceneObject("Ground", w.scene) { layer = GroundLayer };
        // Turned half round so the plane's texture runs against the world axes: the controller's
        // negative scroll then holds the picture still under the moving plane.
        ground.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        var mr = ground.AddComponent<MeshRenderer>();
        mr.mesh = MeshBuilder.Plane(GroundSize, GroundSize);
        mr.sharedMaterial = w.floorMaterials[0];
        mr.castShadows = false;
        var box = ground.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, -0.5f, 0f);
        box.size = new Vector3(GroundSize, 1f, GroundSize);
        w.ground = mr;
    }

    static void BuildScenery(GamePlayWorldParts w, int seed)
    {
        var meadow = Props.Scenery(w.scene, 0, w.cameraHolder, seed);
        var desert = Props.Scenery(w.scene, 1, w.cameraHolder, seed);
        var volcano = Props.Scenery(w.scene, 3, w.cameraHolder, seed);

        var snow = new SceneObject("Snow", w.scene);
        var pieces = Props.Scenery(w.scene, 2, w.cameraHolder, seed);
        pieces.transform.SetParent(snow.transform, false);
        var fall = new SceneObject("Snowfall", snow.transform);
        var e = Effects.Emitter(fall, "Flakes", Vector3.Zero, burst: 0, life: 4f, speed: 0.5f, gravity: -0.9f, size: (0.2f, 0.14f),
            from: new Color(1f, 1f, 1f, 0.95f), to: new Color(1f, 1f, 1f, 0.2f), max: 420);
        var snowfall = fall.AddComponent<Snowfall>();
        snowfall.emitter = e;
        snowfall.follow = w.cameraHolder;
        w.snow = snow;
        w.scenery = [meadow, desert, snow, volcano];

        var look = new SceneObject("ThemeLook", w.scene).AddComponent<KSTThemeLook>();
        look.looks = Themes.looks;
        look.mainCamera = w.mainCamera;
        look.sun = w.sun;
        look.scenery = w.scenery;
        w.themeLook = look;
    }
}
