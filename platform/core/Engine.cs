using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// The engine's class-wide entry points, for game code that calls the engine without a reference.
/// They act on this thread's current host: the one stepping a frame, building a scene or tearing down
/// here, else the one made current with <see cref="GameHost.MakeCurrent"/> (a test between frames).
/// Engine code itself never asks: a component reaches its host through its object's scene.
/// </summary>
public static class Engine
{
    // Per thread, so two hosts can step side by side on two threads; it is the thread's, not a host's.
    [ThreadStatic, ProcessWide] static GameHost? current;

    public static GameHost Host => current ?? throw new InvalidOperationException("No game host is current on this thread.");
    public static GameHost? HostOrNull => current;

    /// <summary>Makes the host current and hands back the one it replaces, for <see cref="Leave"/>.</summary>
    internal static GameHost? Enter(GameHost host)
    {
        var outer = current;
        current = host;
        return outer;
    }

    internal static void Leave(GameHost? outer) => current = outer;

    public static SceneManager Scenes => Host.scenes;

    public static SceneObject Instantiate(SceneObject template) => Host.Instantiate(template, null, null, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) =>
        Host.Instantiate(template, position, rotation, null);

    public static SceneObject Instantiate(SceneObject template, Transform parent) => Host.Instantiate(template, null, null, parent);

    public static T Instantiate<T>(T template) where T : Component => Host.Instantiate(template);

    /// <summary>A copy from the active scene's recycle pool; see <see cref="Behaviour.InstantiateRecycled(SceneObject, Vector3, Quaternion)"/>.</summary>
    public static SceneObject InstantiateRecycled(SceneObject template, Vector3 position, Quaternion rotation) =>
        Host.InstantiateRecycled(template, position, rotation);

    /// <summary>Destroys at the end of this frame, or after a delay of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => GameHost.Destroy(obj, delay);

    /// <summary>Keeps the object's root alive through its host's scene loads; a template has none.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => obj.Scene?.host.scenes.KeepAcrossLoads(obj);

    public static SceneObject? FindWithTag(string tag) => Host.FindWithTag(tag);

    public static void FindAllWithTag(string tag, List<SceneObject> results) => Host.FindAllWithTag(tag, results);

    /// <summary>The first enabled component of that type on an active object.</summary>
    public static T? FindObjectOfType<T>() where T : class => Host.FindObjectOfType<T>();

    public static void FindObjectsOfType<T>(List<T> results) where T : class => Host.FindObjectsOfType(results);
}
