using System.Numerics;

namespace Tarvolt.Platform;

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Transform? transform => collider?.transform;
    /// <summary>The rigid body the collider belongs to, if any (on its object or a parent).</summary>
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
}

public struct Collision
{
    public Collider collider;
    public Vector3 relativeVelocity;
    public Vector3 point;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

/// <summary>Layer bits: bit n stands for layer n. -1 hits every layer.</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int value) => this.value = value;
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public static LayerMask OfLayer(int layer) => new(1 << layer);
    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;
    public const int Everything = -1;
}
