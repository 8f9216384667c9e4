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

    /// <summary>Engine components (physics, renderers, audio) hook their registration here.</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    // Helpers with the engine's verbs, so game code reads like a script.
    public static SceneObject Instantiate(SceneObject template) => Engine.Instantiate(template);
    public static Transform Instantiate(Transform template) => Engine.Instantiate(template.gameObject).transform;
    public static T Instantiate<T>(T template) where T : Component => Engine.Instantiate(template);
    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => Engine.Instantiate(template, position, rotation);
    public static Transform Instantiate(Transform template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => Engine.Instantiate(template.gameObject, position, rotation).transform;
    public static SceneObject InstantiateRecycled(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => Engine.InstantiateRecycled(template, position, rotation);
    public static Transform InstantiateRecycled(Transform template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => Engine.InstantiateRecycled(template.gameObject, position, rotation).transform;
    public static void Destroy(SceneObject? obj, float delay = 0f) => Engine.Destroy(obj, delay);
    public static void Destroy(Component? c, float delay = 0f) => Engine.Destroy(c?.owner, delay);
    public static T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();
    public static SceneObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    public void Invoke(string methodName, float delay) => Engine.Host.scheduler.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Host.scheduler.Invoke(this, methodName, delay, rate);
    public void CancelInvoke() => Engine.Host.scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Host.scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Host.scheduler.IsInvoking(this, methodName);

    public Routine StartRoutine(IEnumerator routine) => Engine.Host.scheduler.StartRoutine(this, routine);
    public Routine? StartRoutine(string methodName, object? arg = null) => Engine.Host.scheduler.StartRoutine(this, methodName, arg);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Host.scheduler.StopRoutines(this);

    public void SendMessage(string methodName, object? arg = null) => gameObject.SendMessage(methodName, arg);
}

[Flags]
internal enum CallMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    Triggers = 16,
    Collision = 32,
    Collision2D = 64,
}
