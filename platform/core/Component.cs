namespace Tarvolt.Platform;

/// <summary>Marks a component field as runtime state that a template copy must not take over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }

/// <summary>
/// Marks runtime state (also <see cref="NonClonedAttribute"/>) that a recycled copy keeps for its next
/// life, such as buffers sized for its use; the component puts it back to a fresh state in EngineReuse.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    [NonCloned] internal SceneObject? owner;

    public SceneObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.tag == t;

    internal bool isDestroyed => owner == null || owner.destroyed;

    /// <summary>A recycled copy is handed out again: state kept on reuse goes back to fresh.</summary>
    internal virtual void EngineReuse() { }

    /// <summary>A copy is built ahead of time for a recycle pool: buffers it will need are made now.</summary>
    internal virtual void EnginePrepare() { }
}
