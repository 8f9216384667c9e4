using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>A fresh host with the real "GamePlay" scene, driven as a player would: keys, pointer clicks, buttons.</summary>
public abstract class RealSceneTest : IDisposable
{
    protected readonly GameHost host;

    protected RealSceneTest(int seed)
    {
        KSTCar.gameController = null;
        KSTCar.targetPlayer = null;
        KSTSpawnAroundObject.gameController = null;
        KSTGameController.instance = null;
        host = new GameHost(new MemoryStore(), null, seed) { echoLog = false };
        GameData.SetTutorial(1);
    }

    public void Dispose()
    {
        Clock.timeScale = 1f;
        host.Dispose();
    }

    protected KSTGameController Load(float dt = 1f / 60f)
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

    /// <summary>A key held across one frame, as the window reports it.</summary>
    protected void Press(Key key)
    {
        host.input.keysHeld.Add(key);
        host.Frames(1);
        host.input.keysHeld.Remove(key);
        host.Frames(1);
    }

    /// <summary>The mouse moved to the button's centre, pressed and released, one frame each.</summary>
    protected void Click(Button b)
    {
        float w = host.input.screenWidth, h = host.input.screenHeight;
        host.input.pointerPosition = Canvas.ToScreen(b.GetRect(w, h).center, w, h);
        host.Frames(1);
        host.input.pointerHeld = true;
        host.Frames(1);
        host.input.pointerHeld = false;
        host.Frames(1);
    }
}
