namespace Tarvolt.Platform;

/// <summary>A loaded scene: the objects that live and end together, in one host.</summary>
public sealed class Scene
{
    public string name { get; }
    /// <summary>The host the scene runs in: its objects' components reach clock, physics and the rest through it.</summary>
    public GameHost host { get; }
    // Room for a run's crowd, its sparks and its obstacles from the start, so a busy run never regrows it.
    internal readonly List<SceneObject> objects = new(4096);
    internal bool live;
    /// <summary>Destroyed copies this scene keeps for reuse; they end with the scene.</summary>
    public readonly RecyclePool recycling;

    internal Scene(string name, GameHost host)
    {
        this.name = name;
        this.host = host;
        recycling = new RecyclePool(host);
    }

    public int objectCount => objects.Count;


    internal void Attach(SceneObject o)
    {
        if (o.scene == this) return;
        o.scene?.Remove(o);
        o.scene = this;
        o.sceneIndex = objects.Count;
        objects.Add(o);
        foreach (var k in o.transform.children) Attach(k.gameObject);
    }

    internal void Remove(SceneObject o)
    {
        int i = o.sceneIndex;
        if (i < 0 || i >= objects.Count || objects[i] != o) return;
        // Order among objects carries no meaning; swap-remove keeps destruction of many objects linear.
        int last = objects.Count - 1;
        objects[i] = objects[last];
        objects[i].sceneIndex = i;
        objects.RemoveAt(last);
        o.sceneIndex = -1;
    }

    public void GetRootObjects(List<SceneObject> results)
    {
        foreach (var o in objects) if (o.transform.parent == null) results.Add(o);
    }

    public override string ToString() => $"Scene({name})";
}

/// <summary>Scenes registered by name with a builder; a load takes effect at the start of the next frame.</summary>
public sealed partial class SceneManager
{
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly GameHost host;
    string? pending;

    internal Scene active;
    /// <summary>Objects kept across loads live here.</summary>
    internal readonly Scene persistent;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        persistent = new Scene("DontDestroyOnLoad", host) { live = true };
        active = new Scene("Untitled", host) { live = true };
    }

    public Scene activeScene => active;
    public string activeSceneName => active.name;
    public bool loadPending => pending != null;
    /// <summary>A load (plain, or of a scene built in steps) takes effect at the start of the next frame.</summary>
    public bool anyLoadPending => pending != null || pendingLoad != null;

    public void Register(string name, Action<Scene> build)
    {
        builders[name] = build;
        stepBuilders.Remove(name);
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        pending = name;
        pendingLoad = inBuild = null;
    }

    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.transform.root.gameObject;
        if (root.scene == null || root.scene == persistent) return;
        persistent.Attach(root);
    }

    internal void ApplyPending()
    {
        if (pendingLoad != null)
        {
            var load = pendingLoad;
            pendingLoad = inBuild = null;
            Activate(load.scene);
            return;
        }
        if (pending == null) return;
        var name = pending;
        pending = null;
        LoadNow(name);
    }

    /// <summary>Destroys the active scene and the objects kept across loads; the host's end.</summary>
    internal void UnloadAll()
    {
        pending = null;
        foreach (var scene in new[] { active, persistent })
        {
            scene.live = false;
            foreach (var o in scene.objects.ToArray()) if (o.transform.parent == null) host.DestroyNow(o);
            scene.recycling.Clear();
        }
    }

    /// <summary>Builds and activates a scene at once; the frame loop uses it at the start of a frame.</summary>
    internal void LoadNow(string name)
    {
        var scene = new Scene(name, host);
        var steps = Steps(name, scene);
        while (BuildStep(steps)) { }
        Activate(scene);
    }

    /// <summary>Ends the active scene (all but what is kept across loads) and brings a built one to life.</summary>
    void Activate(Scene scene)
    {
        // The old scene's last calls and the new one's first run with their host current.
        using var current = host.AsCurrent();
        var old = active;
        old.live = false;
        var doomed = old.objects.ToArray();
        foreach (var o in doomed) if (o.transform.parent == null) host.DestroyNow(o);
        host.FlushDestroyed();

        old.recycling.Clear();

        host.ActivatingScene(scene.name);
        active = scene;
        scene.live = true;
        foreach (var o in scene.objects.ToArray())
        {
            if (o.transform.parent == null && !o.destroyed) o.RefreshHierarchy();
        }
    }
}
