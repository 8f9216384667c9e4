using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The one music object: the copy from the first load of the game scene lives on across reloads, so
/// the music never restarts; every later copy removes itself before its music starts.
/// </summary>
public sealed class KSTGlobalMusic : Behaviour
{
    public string musicTag = "Music";
    internal float instanceTime;

    [NonCloned] readonly List<SceneObject> found = new();

    protected override void OnCreate()
    {
        found.Clear();
        Engine.FindAllWithTag(musicTag, found);
        if (found.Count < 2) return;
        foreach (var o in found)
        {
            if (o.GetComponent<KSTGlobalMusic>() is { } other && other.instanceTime > 0f) continue;
            // Switched off at once so its source never starts a second copy of the music.
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
    }

    protected override void Start() => Engine.KeepAcrossLoads(gameObject);
}
