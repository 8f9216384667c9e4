using System.Collections;

namespace Tarvolt.Platform;

/// <summary>
/// A component with an enabled switch and the engine's calls. Override only what is needed: the host
/// walks per-call lists that hold just the behaviours whose type overrides that call.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    [NonCloned] internal bool created, started, startQueued, live;
    [NonCloned] internal CallMask callMask;
    // The host it went live in, so it leaves the same one even after its object has left the scene.
    [NonCloned] internal GameHost? liveIn;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            owner?.RefreshLive(this);
        }
    }

    public bool isActiveAndEnabled => live;

    /// <summary>
    /// Set, the host hands this behaviour's per-frame call to the batch together with every behaviour
    /// next to it in the frame's order that names the same batch, so a crowd steps in one loop.
    /// </summary>
    [NonCloned] public IUpdateBatch? updateBatch;

    internal void SetEnabledQuietly(bool value) => _enabled = value;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>For a batch: the per-frame call as the host would make it (a batch that steps its own way need not).</summary>
    public void UpdateNow() => Update();

    // The host's entry points: the calls themselves stay protected so game code cannot call them by hand.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallCollisionEnter2D(Collision2D collision) => OnCollisionEnter2D(collision);
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();

    /// <summary>Engine components (physics, renderers, audio) hook their registration with their host here.</summary>
    internal virtual void EngineEnable(GameHost host) { }
    internal virtual void EngineDisable(GameHost host) { }
    internal virtual void EngineDestroy() { }

    /// <summary>The host of this component's scene; none for a template or a destroyed object.</summary>
    internal GameHost? HostOrNull => owner?.scene?.host;

    /// <summary>The host this component runs in: the game its scene belongs to, which game code asks instead of the thread's current host.</summary>
    public GameHost host => HostOrNull ?? throw new InvalidOperationException($"{GetType().Name} on '{owner?.name}' is not in a scene (a template, or destroyed).");

    // Helpers with the engine's verbs, so game code reads like a script; they act in this component's host.
    public SceneObject Instantiate(SceneObject template) => host.Instantiate(template, null, null, null);
    public Transform Instantiate(Transform template) => host.Instantiate(template.gameObject, null, null, null).transform;
    public T Instantiate<T>(T template) where T : Component => host.Instantiate(template);
    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => host.Instantiate(template, position, rotation, null);
    public Transform Instantiate(Transform template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => host.Instantiate(template.gameObject, position, rotation, null).transform;

    /// <summary>
    /// A copy from the active scene's recycle pool: a destroyed copy of the template handed out again,
    /// reset to the template, or a new one that goes back to the pool when it is destroyed. The only way
    /// a copy is recycled; whatever holds a recycled copy must let go of it when it is destroyed.
    /// </summary>
    public SceneObject InstantiateRecycled(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => host.InstantiateRecycled(template, position, rotation);
    public Transform InstantiateRecycled(Transform template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => host.InstantiateRecycled(template.gameObject, position, rotation).transform;
    public static void Destroy(SceneObject? obj, float delay = 0f) => GameHost.Destroy(obj, delay);
    public static void Destroy(Component? c, float delay = 0f) => GameHost.Destroy(c?.owner, delay);
    public T? FindObjectOfType<T>() where T : class => host.FindObjectOfType<T>();
    public SceneObject? FindWithTag(string tag) => host.FindWithTag(tag);

    public void Invoke(string methodName, float delay) => host.scheduler.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => host.scheduler.Invoke(this, methodName, delay, rate);
    public void CancelInvoke() => HostOrNull?.scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => HostOrNull?.scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => HostOrNull?.scheduler.IsInvoking(this, methodName) ?? false;

    public Routine StartRoutine(IEnumerator routine) => host.scheduler.StartRoutine(this, routine);
    public Routine? StartRoutine(string methodName, object? arg = null) => host.scheduler.StartRoutine(this, methodName, arg);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => HostOrNull?.scheduler.StopRoutines(this);

    public void SendMessage(string methodName, object? arg = null) => gameObject.SendMessage(methodName, arg);
}

[Flags]
internal enum CallMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Triggers = 8,
    Collision = 16,
    Collision2D = 32,
}
