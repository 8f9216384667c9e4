using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The game started as the app starts it (the first scene, the seed, --touch) with its run recorded,
/// and played by a short script through the input feed alone: keys held and let go, the pointer
/// moved and pressed where a button is drawn. What the script reads of the scene only decides where
/// it points; the log holds nothing but the inputs.
/// </summary>
public sealed class ScriptedRun : IDisposable
{
    public readonly GameHost host;
    public readonly RunRecorder recorder;
    readonly MemoryStream output = new();
    bool finished;

    public ScriptedRun(int seed, bool touch = false, IKeyValueStore? store = null, Action<GameHost>? register = null, IBackend? backend = null)
    {
        host = new GameHost(store ?? new MemoryStore(), backend ?? new HeadlessBackend(), seed) { echoLog = false }.MakeCurrent();
        (register ?? (h => GameContent.Register(h)))(host);
        host.input.isPhone = host.input.mouseIsTouch = touch;
        recorder = RunRecorder.Attach(host, output, GameContent.BuildIdentity, touch);
        host.scenes.LoadScene(GameContent.FirstScene);
    }

    public KSTGameController controller => KSTGameController.instance ?? throw new InvalidOperationException("no controller yet");

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.Step(1f / 60f);
    }

    /// <summary>Frames until the condition holds; fails past <paramref name="max"/>.</summary>
    public void Until(Func<bool> done, int max, string what)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return;
            Frames(1);
        }
        throw new InvalidOperationException($"{what} did not happen within {max} frames");
    }

    /// <summary>Splash and loading, up to the menu with its buttons flown in.</summary>
    public void ToMenu()
    {
        Until(() => KSTGameController.instance.IsAlive() && controller.menuCanvas.activeInHierarchy, 600, "the menu");
        Frames(90);
    }

    public void Hold(Key key, int frames)
    {
        host.input.keysHeld.Add(key);
        Frames(frames);
        host.input.keysHeld.Remove(key);
    }

    /// <summary>A key down for a few frames and up, then a pause.</summary>
    public void Press(Key key, int after = 20)
    {
        Hold(key, 4);
        Frames(after);
    }

    /// <summary>The pointer moved onto the element, pressed and let go, as a mouse does.</summary>
    public void Click(UIElement target, int after = 30)
    {
        PointAt(target);
        Frames(2);
        host.input.pointerHeld = true;
        Frames(3);
        host.input.pointerHeld = false;
        Frames(after);
    }

    public void PointAt(UIElement target) => host.input.pointerPosition = Where(target);

    public Vector2 Where(UIElement target)
    {
        float w = host.input.screenWidth, h = host.input.screenHeight;
        var p = Canvas.ToScreen(target.GetRect(w, h).center, w, h);
        // On whole pixels, as a mouse reports them.
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    /// <summary>The first button on screen at or under an object of that name (a slot, a switch's tag, a button's own name).</summary>
    public UIElement Button(string name)
    {
        var roots = new List<SceneObject>();
        host.scenes.activeScene.GetRootObjects(roots);
        foreach (var root in roots)
            if (Find(root.transform, name) is { } found) return found;
        throw new InvalidOperationException($"no button '{name}' on screen");
    }

    static Button? Find(Transform t, string name)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if ((t.gameObject.name == name || t.gameObject.tag == name) && (t.gameObject.GetComponent<Button>() ?? FirstButton(t)) is { } b) return b;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    static Button? FirstButton(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeInHierarchy) continue;
            if ((c.gameObject.GetComponent<Button>() ?? FirstButton(c)) is { } b) return b;
        }
        return null;
    }

    /// <summary>Ends the run as the app does (the host's end) and hands back the log.</summary>
    public byte[] Finish()
    {
        if (!finished)
        {
            finished = true;
            host.Dispose();
        }
        return output.ToArray();
    }

    public void Dispose() => Finish();
}
