using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>Copies, removal and lookups in the host's scenes: what components and the facade ask for.</summary>
public sealed partial class GameHost
{
    /// <summary>A new copy of the template in the active scene (under <paramref name="parent"/>, in its scene, when given); never a recycled one.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent) =>
        Cloner.Clone(template, position, rotation, parent, scenes.active, recycle: false);

    public T Instantiate<T>(T template) where T : Component
    {
        var copy = Cloner.Clone(template.gameObject, null, null, null, scenes.active, recycle: false);
        return (T)Cloner.Counterpart(template, template.gameObject, copy);
    }

    /// <summary>A copy in the active scene from its recycle pool (a kept copy reset to the template, or a new one that goes back to the pool when destroyed).</summary>
    public SceneObject InstantiateRecycled(SceneObject template, Vector3 position, Quaternion rotation) =>
        Cloner.Clone(template, position, rotation, null, scenes.active, recycle: true);

    /// <summary>Destroys at the end of this frame of the object's own host, or after a delay of its scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.scene is not { } scene)
        {
            // Templates are not part of any frame; they go at once.
            obj.destroyed = true;
            return;
        }
        if (delay > 0f) scene.host.scheduler.DestroyLater(obj, delay);
        else scene.host.QueueDestroy(obj);
    }

    public SceneObject? FindWithTag(string tag) => FindTagIn(scenes.active, tag) ?? FindTagIn(scenes.persistent, tag);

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

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        AllWithTagIn(scenes.active, tag, results);
        AllWithTagIn(scenes.persistent, tag, results);
    }

    static void AllWithTagIn(Scene s, string tag, List<SceneObject> results)
    {
        foreach (var o in s.objects)
            if (o.activeInHierarchy && !o.destroyQueued && o.tag == tag) results.Add(o);
    }

    /// <summary>The first enabled component of that type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class => FindTypeIn<T>(scenes.active) ?? FindTypeIn<T>(scenes.persistent);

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

    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        AllOfTypeIn(scenes.active, results);
        AllOfTypeIn(scenes.persistent, results);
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
