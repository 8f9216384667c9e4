using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Records every engine call it receives into a shared list, tagged with its object's name.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>Log given to probes made from now on, so their creation calls are recorded too.</summary>
    public static List<string>? nextLog;
    public List<string>? log = nextLog;
    public Probe? other;
    public SceneObject? child;
    public SceneObject? outside;
    public SceneObject[] many = [];
    public List<Transform> listed = new();
    public int messageValue = -1;

    void Add(string call) => log?.Add($"{name}.{call}");

    protected override void OnCreate() => Add("Create");
    protected override void OnEnable() => Add("Enable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("Disable");
    protected override void OnDestroy() => Add("Destroy");

    public void Ping() => Add("Ping");
    public void TakeInt(int v) => messageValue = v;
}

public static class TestHost
{
    /// <summary>A fresh host with an empty active scene.</summary>
    public static GameHost Make(int seed = 1)
    {
        var host = new GameHost(new MemoryStore(), new HeadlessBackend(), seed) { echoLog = false };
        return host.MakeCurrent();
    }

    public static void Frames(this GameHost host, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) host.Step(dt);
    }
}
