using Tarvolt.Platform;

namespace Kestrun;

/// <summary>Removes its object a fixed time after it starts, for effects and other short-lived things.</summary>
public sealed class KSTRemoveAfterTime : Behaviour
{
    public float removeAfterTime = 1f;

    protected override void Start() => Destroy(gameObject, removeAfterTime);
}
