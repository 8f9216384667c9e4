/*
 * Keeps a scene object's pose relative to its parent, together with the parent and child links
 * that form the hierarchy. World-space setters convert to local values, and local setters end in
 * MarkDirty, which flags this transform and its descendants. The world matrix is rebuilt only when
 * localToWorldMatrix is next read, ancestors first, while world rotation and scale are worked out
 * up the parent chain on each read. SetParent rewires the links, then has the SceneObject join its
 * new parent's scene and refresh which behaviours are live.
 */
using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// The axes in which Translate and Rotate read their argument: the object's own or the world's.
/// </summary>
public enum Space { Self, World }

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    readonly SceneObject _owner;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    /// <summary>
    /// Capacity 0 means a transform without children allocates no backing array.
    /// </summary>
    readonly List<Transform> _children = new(0);
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _dirty = true;
    /// <summary>The collider on this object that a physics crowd holds, told of every move.</summary>
    internal Collider? crowdMember;

    internal Transform(SceneObject owner) => _owner = owner;

    public SceneObject gameObject => _owner;
    public string name { get => _owner.name; set => _owner.name = value; }
    public string tag { get => _owner.tag; set => _owner.tag = value; }
    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform root => _parent == null ? this : _parent.root;
    /// <summary>
    /// The live list, not a copy: an edit made here would bypass the _parent links and the scene
    /// update that SetParent keeps in step.
    /// </summary>
    internal List<Transform> children => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Dropping _eulerValid makes the next localEulerAngles read derive its angles from the new
        // rotation.
        set { _localRotation = value; _eulerValid = false; MarkDirty(); }
    }

    // The angles last written through localEulerAngles, read back without trigonometry while the
    // rotation has not been changed another way (cars write and read them every frame).
    Vector3 _euler;
    bool _eulerValid;

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get
        {
            if (!_eulerValid)
            {
                _euler = Mathx.ToEuler(_localRotation);
                _eulerValid = true;
            }
            return _euler;
        }
        set
        {
            // This goes first because the localRotation setter clears _eulerValid; the cached
            // angles are then stored and marked valid again.
            localRotation = Mathx.Euler(value);
            _euler = new Vector3(Mathx.WrapDegrees(value.X), Mathx.WrapDegrees(value.Y), Mathx.WrapDegrees(value.Z));
            _eulerValid = true;
        }
    }

    public Vector3 position
    {
        get
        {
            // A root's local position is its world position, so no matrix is needed.
            if (_parent == null) return _localPosition;
            var m = localToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (_parent == null) localPosition = value;
            else
            {
                // The parent's inverse matrix takes the world point into the parent's space: under
                // an unrotated, unscaled parent at (10, 0, 0), world (12, 0, 0) is stored as (2,
                // 0, 0).
                Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        // Solves parent * local = value for local; normalizing keeps rounding error from building
        // up in the stored quaternion.
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>
    /// Multiplied axis by axis up the chain, without regard to the rotations in between.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Row-vector matrix (v * M) from local space to world space.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Scale, then rotate, then translate, composed directly rather than by three products.
                var local = Matrix4x4.CreateFromQuaternion(_localRotation);
                var sc = _localScale;
                // With row vectors, row n is where local axis n ends up, so scaling whole rows
                // applies the scale before the rotation.
                local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
                local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
                local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
                local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
                // Reading the parent's matrix cleans the parent first, which upholds the rule
                // MarkDirty relies on: a clean transform never has a dirty parent.
                _localToWorld = _parent == null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Bumped on every change of this transform's world pose, so caches of it know when to refresh.</summary>
    public int version { get; private set; }

    void MarkDirty()
    {
        // A dirty transform's descendants are dirty too (a matrix is only rebuilt after its parent's),
        // so a second write before the next read has nothing more to do.
        if (_dirty) return;
        // Only the step from clean to dirty bumps version and tells the crowd member, so several
        // writes between two matrix reads count once. A cache keyed on version must read
        // localToWorldMatrix when it refreshes, since that read arms the next bump.
        _dirty = true;
        version++;
        crowdMember?.MovedInCrowd();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // A Self translation is turned by the world rotation but not scaled, so (0, 0, 1) moves
        // one world unit along forward even under a scaled parent.
        position += relativeTo == Space.Self ? Vector3.Transform(translation, rotation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulers);
        // The right-hand factor acts first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (relativeTo == Space.Self) localRotation = Quaternion.Normalize(_localRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        // The angle is in degrees; the axis may have any length but zero, as it is normalized
        // here.
        var q = Mathx.AxisAngle(Vector3.Normalize(axis), angle * Mathx.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = Quaternion.Normalize(_localRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units the direction is meaningless, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>
    /// Points take scale, rotation and translation; the direction methods below apply rotation
    /// only, so they keep a vector's length.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A root reports 0; otherwise this is a linear search of the parent's children.
    /// </summary>
    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    /// <summary>Finds a descendant by a slash-separated path of child names, e.g. "HealthBar/Empty/Full".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            var kids = current._children;
            for (int i = 0; i < kids.Count; i++)
            {
                // The first child with the name wins and there is no backtracking: if two siblings
                // share it, only the first one's subtree is searched.
                if (segment.SequenceEqual(kids[i].name)) { next = kids[i]; break; }
            }
            current = next;
            // The last segment has no slash after it. For "A/B" the first pass matches "A" and
            // sets start to 2, the second matches "B" and stops here.
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // A transform counts as its own child, so SetParent's check also refuses parenting it to
        // itself; a cycle would make the walks up and down the tree endless.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// With worldPositionStays the world pose is read before the links change and written back as
    /// local values under the new parent; otherwise the local values stay and the object moves with
    /// its new parent. A null parent makes it a root that stays in its scene.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        var scene = _owner.scene;
        // Called while the object is still in its old scene, so that host's cached lookups are
        // invalidated; the call at the end does the same for the new host if the scene changed.
        _owner.StructureChanged();
        MarkDirty();
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // Runs after the pose is settled because it can trigger Create, Enable or Disable calls,
        // whose code may read this transform.
        _owner.OnParentChanged();
        if (_owner.scene != scene) _owner.StructureChanged();
    }

    /// <summary>Puts a dead copy's tree back in its template's shape: these children, in this order (recycling only).</summary>
    internal void RestoreChildren(ReadOnlySpan<Transform> ordered)
    {
        _children.Clear();
        for (int i = 0; i < ordered.Length; i++)
        {
            var c = ordered[i];
            c._parent = this;
            _children.Add(c);
        }
        // Cleared so that MarkDirty cannot return early: the version bump and the pass over the
        // restored children must happen even if this transform was already dirty.
        _dirty = false;
        _owner.StructureChanged();
        MarkDirty();
    }

    /// <summary>
    /// A parent axis scaled to nearly zero cannot be divided out, so the world scale is kept as the
    /// local one: 2 under 4 gives 0.5, 2 under 0 stays 2.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public override string ToString() => $"Transform({name})";
}
