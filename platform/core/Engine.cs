using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>The engine's class-wide entry points; they act on the current host.</summary>
public static class Engine
{
    static GameHost? current;

    public static GameHost Host => current ?? throw new InvalidOperationException("No game host is running.");
    public static GameHost? HostOrNull => current;
    internal static void SetHost(GameHost? host) => current = host;

    public static SceneManager Scenes => Host.scenes;

    public static SceneObject Instantiate(SceneObject template) => Cloner.Clone(template, null, null, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) =>
        Cloner.Clone(template, position, rotation, null);

    public static SceneObject Instantiate(SceneObject template, Transform parent) => Cloner.Clone(template, null, null, parent);

    public static T Instantiate<T>(T template) where T : Component
    {
        var copy = Cloner.Clone(template.gameObject, null, null, null);
        return (T)Cloner.Counterpart(template, template.gameObject, copy);
    }

    /// <summary>
    /// A copy from the scene's recycle pool: a destroyed copy of the template handed out again, reset to
    /// the template, or a new one that goes back to the pool when it is destroyed. For things nobody
    /// keeps a reference to after they go (effects, crowds).
    /// </summary>
    public static SceneObject InstantiateRecycled(SceneObject template, Vector3 position, Quaternion rotation) =>
        Cloner.Clone(template, position, rotation, null, recycle: true);

    /// <summary>The recycle pool of the scene being built, else of the active scene.</summary>
    public static RecyclePool recycling => Host.scenes.constructionScene.recycling;

    /// <summary>Destroys at the end of this frame, or after a delay of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.scene == null)
        {
            // Templates are not part of any frame; they go at once.
            obj.destroyed = true;
            return;
        }
        if (delay > 0f) Host.scheduler.DestroyLater(obj, delay);
        else Host.QueueDestroy(obj);
    }

    public static void KeepAcrossLoads(SceneObject obj) => Host.scenes.KeepAcrossLoads(obj);

    public static SceneObject? FindWithTag(string tag)
    {
        var h = Host;
        return FindTagIn(h.scenes.active, tag) ?? FindTagIn(h.scenes.persistent, tag);
    }

    static SceneObject? FindTagIn(Scene s, string tag)
    {
        var list = s.objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.activeInHierarchy && !o.destroyQueued && o.tag == tag) return o;
        }
        return null;
    }

    public static void FindAllWithTag(string tag, List<SceneObject> results)
    {
        var h = Host;
        AllWithTagIn(h.scenes.active, tag, results);
        AllWithTagIn(h.scenes.persistent, tag, results);
    }

    static void AllWithTagIn(Scene s, string tag, List<SceneObject> results)
    {
        foreach (var o in s.objects)
            if (o.activeInHierarchy && !o.destroyQueued && o.tag == tag) results.Add(o);
    }

    /// <summary>The first enabled component of that type on an active object.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var h = Host;
        return FindTypeIn<T>(h.scenes.active) ?? FindTypeIn<T>(h.scenes.persistent);
    }

    static T? FindTypeIn<T>(Scene s) where T : class
    {
        var list = s.objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.activeInHierarchy || o.destroyed) continue;
            var comps = o.components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && (comps[j] is not Behaviour b || b.enabled)) return t;
        }
        return null;
    }

    public static void FindObjectsOfType<T>(List<T> results) where T : class
    {
        var h = Host;
        AllOfTypeIn(h.scenes.active, results);
        AllOfTypeIn(h.scenes.persistent, results);
    }

    static void AllOfTypeIn<T>(Scene s, List<T> results) where T : class
    {
        foreach (var o in s.objects)
        {
            if (!o.activeInHierarchy || o.destroyed) continue;
            foreach (var c in o.components) if (c is T t) results.Add(t);
        }
    }
}
