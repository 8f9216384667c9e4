namespace Tarvolt.Platform;

/// <summary>
/// An event without arguments that a component offers to the scene set-up (sounds, effects). Marked
/// serializable so a template copy gets its own listener list, starting with the template's listeners.
/// </summary>
[Serializable]
public sealed class SceneEvent
{
    List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
