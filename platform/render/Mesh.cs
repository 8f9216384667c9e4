using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// Managed triangle mesh. The backend uploads it once and again only when <see cref="version"/> changes.
/// Winding: counter-clockwise seen from outside, in our left-handed world (x right, y up, z forward).
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? colors;
    public ushort[] triangles = [];
    /// <summary>Bumped by whoever edits the arrays, so the backend re-uploads.</summary>
    public int version;
    /// <summary>Slot for the backend's uploaded handle.</summary>
    public object? backendHandle;

    public Bounds bounds
    {
        get
        {
            if (vertices.Length == 0) return default;
            Vector3 min = vertices[0], max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }
}

public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
}
