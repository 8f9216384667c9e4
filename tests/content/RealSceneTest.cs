using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// A host with the real "GamePlay" scene, driven as a player would: keys, pointer clicks, buttons.
/// A new host (and the disposal of the old one) resets every class-wide field, so no test does it by hand.
/// </summary>
public abstract class RealSceneTest : IDisposable
{
    protected GameHost host = null!;

    /// <summary>A save folder of this test's own, for starting the app again on the same save.</summary>
    protected readonly string saveDir = Directory.CreateTempSubdirectory("tarvolt-scene-").FullName;

    /// <summary>No host yet: the test opens its own.</summary>
    protected RealSceneTest() { }

    /// <summary>A fresh host on an empty store.</summary>
    protected RealSceneTest(int seed, bool tutorialSeen = true) => OpenHost(new MemoryStore(), seed, tutorialSeen);

    public virtual void Dispose()
    {
        CloseHost();
        try
        {
            if (Directory.Exists(saveDir)) Directory.Delete(saveDir, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>Closes the host now open (if any) and opens a new one on the store.</summary>
    protected GameHost OpenHost(IKeyValueStore store, int seed, bool tutorialSeen = true, IBackend? backend = null)
    {
        CloseHost();
        host = new GameHost(store, backend, seed) { echoLog = false }.MakeCurrent();
        if (tutorialSeen) GameData.SetTutorial(1);
        return host;
    }

    protected void CloseHost()
    {
        if (host == null) return;
        host.time.timeScale = 1f;
        host.Dispose();
        host = null!;
    }

    /// <summary>The app started again on <see cref="saveDir"/>, up to its first frames of the game scene.</summary>
    protected KSTGameController StartApp(int seed, bool tutorialSeen = true)
    {
        OpenHost(SqliteStore.Open(saveDir).Store, seed, tutorialSeen);
        return Load();
    }

    protected KSTGameController Load() => Load(1f / 60f);

    protected KSTGameController Load(float dt)
    {
        GameContent.Register(host);
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(2, dt);
        return Controller();
    }

    /// <summary>The controller of the scene now loaded (a new one after every reload).</summary>
    protected static KSTGameController Controller() => KSTGameController.instance ?? throw new InvalidOperationException("no controller");

    protected static Menu MenuOf(KSTGameController gc) => gc.gameModePage.GetComponent<Menu>()!;

    protected static Button Btn(SceneObject root, string path) =>
        root.transform.Find(path)?.gameObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no button at {path}");

    protected static string TextOf(SceneObject root, string path) => root.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;

    /// <summary>From the menu into an endless run by keys, wrecked, to the results page.</summary>
    protected void ToResults(KSTGameController gc)
    {
        host.Frames(150);
        Press(Key.Enter);
        Press(Key.Enter);
        host.Frames(80);
        gc.playerObject!.ChangeHealth(-1e6f);
        host.Frames(200);
        Assert.True(gc.gameOverCanvas!.activeSelf);
    }

    /// <summary>The scene's root objects now.</summary>
    protected List<SceneObject> Roots()
    {
        var roots = new List<SceneObject>();
        host.scenes.activeScene.GetRootObjects(roots);
        return roots;
    }

    /// <summary>A key held across <paramref name="held"/> frames and let go for one, as the window reports it.</summary>
    protected void Press(Key key, int held = 1)
    {
        host.input.keysHeld.Add(key);
        host.Frames(held);
        host.input.keysHeld.Remove(key);
        host.Frames(1);
    }

    /// <summary>The mouse moved to the middle of the element, pressed and released, one frame each.</summary>
    protected void Click(UIElement target)
    {
        float w = host.input.screenWidth, h = host.input.screenHeight;
        PointerClick(Canvas.ToScreen(target.GetRect(w, h).center, w, h));
    }

    /// <summary>The mouse moved to a screen point, pressed and released, one frame each.</summary>
    protected void PointerClick(System.Numerics.Vector2 screen)
    {
        host.input.pointerPosition = screen;
        host.Frames(1);
        host.input.pointerHeld = true;
        host.Frames(1);
        host.input.pointerHeld = false;
        host.Frames(1);
    }

    /// <summary>Frames run until the condition holds: how many it took, or -1 if it never did within <paramref name="max"/>.</summary>
    protected int FramesUntil(Func<bool> done, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            host.Frames(1);
        }
        return -1;
    }
}
