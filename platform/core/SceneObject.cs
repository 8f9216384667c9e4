namespace Tarvolt.Platform;

/// <summary>A named object in a scene (or, outside any scene, a template) with a transform and components.</summary>
public sealed class SceneObject
{
    public string name;
    public string tag = "Untagged";
    int _layer;
    bool _activeSelf = true;
    bool _activeInHierarchy = true;
    readonly Transform _transform;
    internal readonly List<Component> components = new(2);
    internal Scene? scene;
    internal bool destroyed, destroyQueued;
    internal int sceneIndex = -1;
    internal int destroyQueuedStep;
    // The template a recycling copy came from; set on the copy's root only.
    internal SceneObject? recycledFrom;
    // On a recycling copy's root: every object of the tree in the template's order, with each one's
    // parent index, so a copy whose parts were moved about (a crash drops the wheels) can be put back.
    internal SceneObject[]? recycleNodes;
    internal int[]? recycleParents;

    // Where an object goes is always said when it is made: a scene, a parent, or Template.
    SceneObject(string name)
    {
        this.name = name;
        _transform = new Transform(this);
    }

    /// <summary>A root object in <paramref name="scene"/>; it comes alive at once when the scene is running.</summary>
    public SceneObject(string name, Scene scene) : this(name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Attach(this);
    }

    /// <summary>A child of <paramref name="parent"/>: it joins its parent's scene, or its template.</summary>
    public SceneObject(string name, Transform parent) : this(name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _transform.SetParent(parent, false);
    }

    /// <summary>A template lives outside every scene and gets no engine calls; copies are made with Instantiate.</summary>
    public static SceneObject Template(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o._transform.SetParent(parent, false);
        return o;
    }

    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool isTemplate => scene == null;
    public Scene? Scene => scene;

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            _layer = value;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchy();
    }

    internal void Revive()
    {
        destroyed = false;
        destroyQueued = false;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        c.owner = this;
        components.Add(c);
        StructureChanged();
        if (c is Behaviour b)
        {
            b.callMask = CallTable.For(b.GetType());
            if (runLifecycle) RefreshLive(b);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = _transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var k in _transform.children) k.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Works out ahead which of the object's behaviours take the message, so its first sending makes no garbage.</summary>
    public void PrepareMessage(string methodName)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) MessageTable.Find(b.GetType(), methodName);
        }
    }

    /// <summary>Calls the method of that name, with one argument, on every component of this object.</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) MessageTable.Send(b, methodName, arg);
        }
    }

    internal void OnParentChanged()
    {
        var p = _transform.parent;
        if (p != null && p.gameObject.scene != scene)
        {
            if (p.gameObject.scene == null) DetachFromScene();
            else p.gameObject.scene.Attach(this);
        }
        RefreshHierarchy();
    }

    void DetachFromScene()
    {
        scene?.Remove(this);
        scene = null;
        foreach (var k in _transform.children) k.gameObject.DetachFromScene();
    }

    internal void RefreshHierarchy()
    {
        var p = _transform.parent;
        bool now = _activeSelf && (p == null || p.gameObject._activeInHierarchy);
        _activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) RefreshLive(b);
        }
        var kids = _transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshHierarchy();
    }

    /// <summary>Brings a behaviour's created/enabled state in line with its object, running the calls that implies.</summary>
    internal void RefreshLive(Behaviour b)
    {
        if (b.owner != this) return;
        bool inLiveScene = scene != null && scene.live && !destroyed;
        if (inLiveScene && _activeInHierarchy && !b.created)
        {
            b.created = true;
            scene!.host.Call(b, CallKind.Create);
            if (b.owner != this || destroyed) return;
        }
        bool shouldBeLive = inLiveScene && _activeInHierarchy && b.enabled && b.created;
        if (shouldBeLive == b.live) return;
        b.live = shouldBeLive;
        if (shouldBeLive)
        {
            var host = scene!.host;
            b.liveIn = host;
            host.Register(b);
            b.EngineEnable(host);
            host.Call(b, CallKind.Enable);
        }
        else
        {
            // The host it went live in: an object moved under a template has left its scene already.
            var host = b.liveIn!;
            b.liveIn = null;
            host.Unregister(b);
            b.EngineDisable(host);
            host.Call(b, CallKind.Disable);
        }
    }

    /// <summary>A parent or a component changed: lookups up the tree cached by the host's colliders are redone.</summary>
    internal void StructureChanged()
    {
        if (scene != null) scene.host.structureVersion++;
    }

    public override string ToString() => $"SceneObject({name})";
}

public static class SceneObjectExtensions
{
    /// <summary>True for a live reference: set, and its object not destroyed (say, with an old scene).</summary>
    public static bool IsAlive(this SceneObject? o) => o != null && !o.destroyed;
    public static bool IsAlive(this Transform? t) => t != null && !t.gameObject.destroyed;
    public static bool IsAlive(this Component? c) => c != null && c.owner != null && !c.owner.destroyed;
}
