using Raylib_cs;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

/// <summary>
/// A managed <see cref="Tarvolt.Platform.Mesh"/> uploaded to the GPU. It lives on the mesh's
/// <c>backendHandle</c> so each mesh is uploaded once, and again only after its version changes.
/// </summary>
public sealed class GpuMesh
{
    public Raylib_cs.Mesh mesh;
    public int version;
    /// <summary>A sphere round the mesh in its own space, for culling against the camera's view.</summary>
    public System.Numerics.Vector3 boundsCenter;
    public float boundsRadius;
    /// <summary>The draw pass that last opened a batch for this mesh, and that batch: found again without a lookup.</summary>
    internal int batchPass = -1, firstBatch;
    /// <summary>Upload generation of the window; handles from a closed window are stale.</summary>
    internal int generation;

    static int currentGeneration = 1;
    static readonly List<GpuMesh> live = [];

    public static GpuMesh Get(Tarvolt.Platform.Mesh source)
    {
        if (source.backendHandle is GpuMesh gpu && gpu.generation == currentGeneration)
        {
            if (gpu.version != source.version) gpu.Upload(source);
            return gpu;
        }
        gpu = new GpuMesh { generation = currentGeneration };
        gpu.Upload(source);
        source.backendHandle = gpu;
        live.Add(gpu);
        return gpu;
    }

    unsafe void Upload(Tarvolt.Platform.Mesh source)
    {
        if (mesh.VaoId != 0) Raylib.UnloadMesh(mesh);
        mesh = default;
        version = source.version;
        int n = source.vertices.Length;
        if (n == 0 || source.triangles.Length == 0) return;
        var bounds = source.bounds;
        boundsCenter = bounds.center;
        boundsRadius = bounds.extents.Length();

        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = source.triangles.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nrm = m.NormalsAs<System.Numerics.Vector3>();
        var uv = m.TexCoordsAs<System.Numerics.Vector2>();
        for (int i = 0; i < n; i++)
        {
            pos[i] = source.vertices[i];
            nrm[i] = i < source.normals.Length ? source.normals[i] : System.Numerics.Vector3.UnitY;
            uv[i] = i < source.uv.Length ? source.uv[i] : default;
        }
        if (source.colors is { } colors)
        {
            m.AllocColors();
            var c = m.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < n; i++) c[i] = i < colors.Length ? ColorConvert.ToRaylib(colors[i]) : Raylib_cs.Color.White;
        }
        var idx = m.IndicesAs<ushort>();
        int count = m.TriangleCount * 3;
        for (int i = 0; i < count; i++)
        {
            ushort t = source.triangles[i];
            idx[i] = t < n ? t : (ushort)0;
        }
        Raylib.UploadMesh(ref m, false);
        mesh = m;
    }

    /// <summary>Frees every uploaded mesh; called when the window closes.</summary>
    public static void ReleaseAll()
    {
        foreach (var gpu in live)
            if (gpu.mesh.VaoId != 0) Raylib.UnloadMesh(gpu.mesh);
        live.Clear();
        currentGeneration++;
    }
}

/// <summary>Conversions between our linear float colours and raylib's bytes.</summary>
public static class ColorConvert
{
    public static Raylib_cs.Color ToRaylib(Tarvolt.Platform.Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
