namespace Tarvolt.Platform;

/// <summary>
/// A scene built a piece at a time into a scene nobody sees yet, while the active one goes on; it comes
/// to life when activated, at the start of the next frame, as a plain load does.
/// </summary>
public sealed class SceneLoad
{
    readonly SceneManager manager;
    readonly IEnumerator<float> steps;
    internal readonly Scene scene;
    bool built;

    internal SceneLoad(SceneManager manager, Scene scene, IEnumerator<float> steps)
    {
        this.manager = manager;
        this.scene = scene;
        this.steps = steps;
    }

    /// <summary>Share of the scene built so far, 0..1.</summary>
    public float progress { get; private set; }
    public bool isDone => built;
    public string sceneName => scene.name;

    /// <summary>Builds the next piece; false once everything is built.</summary>
    public bool Advance()
    {
        if (built) return false;
        if (manager.BuildStep(steps)) progress = Math.Clamp(steps.Current, progress, 1f);
        else
        {
            built = true;
            progress = 1f;
        }
        return !built;
    }

    /// <summary>Finishes the build and switches to the scene at the start of the next frame.</summary>
    public void Activate()
    {
        while (Advance()) { }
        manager.QueueActivation(this);
    }
}

public sealed partial class SceneManager
{
    readonly Dictionary<string, Func<Scene, IEnumerable<float>>> stepBuilders = new();
    SceneLoad? pendingLoad, inBuild;

    /// <summary>The scene a loading page is building and nobody sees yet: a window uploads what it will draw meanwhile.</summary>
    internal Scene? sceneInBuild => inBuild is { scene.live: false } load ? load.scene : null;

    /// <summary>
    /// Registers a scene whose builder yields after each piece with the share of the scene built so
    /// far, so a loading screen can build it over several frames and show real progress.
    /// </summary>
    public void RegisterSteps(string name, Func<Scene, IEnumerable<float>> build)
    {
        stepBuilders[name] = build;
        builders[name] = scene =>
        {
            foreach (var _ in build(scene)) { }
        };
    }

    /// <summary>Starts building a scene without switching to it; see <see cref="SceneLoad"/>.</summary>
    public SceneLoad LoadSceneInSteps(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        var scene = new Scene(name, host);
        return inBuild = new SceneLoad(this, scene, Steps(name, scene));
    }

    IEnumerator<float> Steps(string name, Scene scene)
    {
        if (stepBuilders.TryGetValue(name, out var steps)) return steps(scene).GetEnumerator();
        return OneStep(builders[name], scene);
    }

    static IEnumerator<float> OneStep(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }

    /// <summary>Runs one piece of a build, with the host current for what the builder calls; false when none was left.</summary>
    internal bool BuildStep(IEnumerator<float> steps)
    {
        using (host.AsCurrent()) return steps.MoveNext();
    }

    internal void QueueActivation(SceneLoad load)
    {
        pendingLoad = load;
        pending = null;
    }
}
