using System.Numerics;
using Raylib_cs;

namespace Tarvolt.Desktop;

/// <summary>What a camera sees with: pose in our world, vertical field of view, clip planes.</summary>
public struct CameraView
{
    public Vector3 position;
    public Quaternion rotation;
    public float fieldOfView;
    public float near, far;

    public CameraView(Vector3 position, Quaternion rotation, float fieldOfView = 60f, float near = 0.3f, float far = 1000f)
    {
        this.position = position; this.rotation = rotation; this.fieldOfView = fieldOfView; this.near = near; this.far = far;
    }
}

/// <summary>How one draw looks: the material's values as the lit shader wants them.</summary>
public struct Surface
{
    public Tarvolt.Platform.Color color;
    public Tarvolt.Platform.Color emission;
    public GpuTexture? texture;
    public Vector2 textureOffset;
    public Vector2 textureScale;
    public bool transparent;
    /// <summary>Ignores the light (glowing things, effects).</summary>
    public bool unlit;
    /// <summary>Keeps its colour through fog.</summary>
    public bool noFog;
    /// <summary>Both sides drawn (flat cut-outs, planes seen from below).</summary>
    public bool doubleSided;

    public Surface(Tarvolt.Platform.Color color)
    {
        this.color = color; emission = Tarvolt.Platform.Color.black; texture = null;
        textureOffset = Vector2.Zero; textureScale = Vector2.One; transparent = false; unlit = false; noFog = false; doubleSided = false;
    }
}

/// <summary>
/// The 3D pass. Opaque meshes are drawn as they come, one DrawMesh each with the shared material;
/// transparent ones and blob shadows wait until <see cref="End"/>, then go back to front without
/// writing depth. Nothing here allocates per frame once the queues have grown.
/// </summary>
public sealed class SceneDraw : IDisposable
{
    public readonly LitShader shader;
    readonly GpuTexture white;
    readonly GpuTexture blob;
    readonly Tarvolt.Platform.Mesh shadowQuad = Tarvolt.Platform.MeshBuilder.Plane(1f, 1f);
    readonly Tarvolt.Platform.Mesh billboardQuad = Tarvolt.Platform.MeshBuilder.Quad(1f, 1f);
    Material material;
    Vector3 cameraPosition;
    Quaternion cameraRotation = Quaternion.Identity;
    QueuedDraw[] queue = new QueuedDraw[256];
    int queued;
    bool inPass;

    /// <summary>Draw calls issued since the last <see cref="Begin"/>.</summary>
    public int drawCalls;

    struct QueuedDraw
    {
        public GpuMesh mesh;
        public Matrix4x4 world;
        public Surface surface;
        public float distance;
    }

    // A cached delegate: sorting through an IComparer makes a new one on every call.
    static readonly Comparison<QueuedDraw> farFirst = (a, b) => b.distance.CompareTo(a.distance);

    public unsafe SceneDraw()
    {
        shader = new LitShader();
        white = GpuTexture.White();
        blob = GpuTexture.BlobShadow();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.shader;
    }

    public unsafe void Begin(in CameraView camera, in SceneLighting lighting, int viewportWidth, int viewportHeight)
    {
        var view = ViewMath.View(camera.position, camera.rotation);
        var projection = ViewMath.Perspective(camera.fieldOfView, viewportWidth / (float)Math.Max(1, viewportHeight), camera.near, camera.far);
        cameraPosition = camera.position;
        cameraRotation = camera.rotation;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // rlMultMatrixf reads column-major floats, which is System.Numerics' memory order.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        shader.SetFrame(lighting, camera.position);
        queued = 0;
        drawCalls = 0;
        inPass = true;
    }

    /// <summary>Draws (or, when transparent, queues) one mesh with a world matrix.</summary>
    public void Draw(Tarvolt.Platform.Mesh mesh, in Matrix4x4 world, in Surface surface)
    {
        var gpu = GpuMesh.Get(mesh);
        if (gpu.mesh.VaoId == 0) return;
        if (surface.transparent)
        {
            Enqueue(gpu, world, surface);
            return;
        }
        Submit(gpu, world, surface);
    }

    /// <summary>A soft dark disc lying on the ground under <paramref name="point"/>.</summary>
    public void DrawBlobShadow(Vector3 point, float radius, float opacity = 0.5f)
    {
        var gpu = GpuMesh.Get(shadowQuad);
        var world = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(point + new Vector3(0, 0.02f, 0));
        var s = new Surface(new Tarvolt.Platform.Color(0, 0, 0, opacity)) { texture = blob, transparent = true, unlit = true };
        Enqueue(gpu, world, s);
    }

    /// <summary>A soft round sprite facing the camera (sparks, smoke puffs).</summary>
    public void DrawBillboard(Vector3 position, float size, Tarvolt.Platform.Color color)
    {
        var gpu = GpuMesh.Get(billboardQuad);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(position);
        var s = new Surface(color) { texture = blob, transparent = true, unlit = true };
        Enqueue(gpu, world, s);
    }

    void Enqueue(GpuMesh gpu, in Matrix4x4 world, in Surface surface)
    {
        if (queued == queue.Length) Array.Resize(ref queue, queue.Length * 2);
        ref var q = ref queue[queued++];
        q.mesh = gpu;
        q.world = world;
        q.surface = surface;
        q.distance = Vector3.DistanceSquared(world.Translation, cameraPosition);
    }

    unsafe void Submit(GpuMesh gpu, in Matrix4x4 world, in Surface surface)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        // Opaque materials ignore their alpha, as players expect of solid things.
        map->Color = ColorConvert.ToRaylib(surface.transparent ? surface.color : surface.color.WithAlpha(1f));
        map->Texture = (surface.texture ?? white).texture;
        var scale = surface.textureScale == Vector2.Zero ? Vector2.One : surface.textureScale;
        shader.SetSurface(surface.emission.ToVector4(), new Vector4(scale, surface.textureOffset.X, surface.textureOffset.Y), surface.unlit, !surface.noFog);
        if (surface.doubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu.mesh, material, ViewMath.ToRaylib(world));
        if (surface.doubleSided) Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    /// <summary>Draws the queued transparent work now, so later drawing in the pass lands on top of it.</summary>
    public void FlushTransparent()
    {
        if (!inPass) return;
        if (queued > 0)
        {
            queue.AsSpan(0, queued).Sort(farFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < queued; i++)
            {
                ref var q = ref queue[i];
                Submit(q.mesh, q.world, q.surface);
                q.mesh = null!;
                q.surface.texture = null;
            }
            Rlgl.EnableDepthMask();
        }
        queued = 0;
    }

    public void End()
    {
        if (!inPass) return;
        FlushTransparent();
        Raylib.EndMode3D();
        inPass = false;
    }

    public unsafe void Dispose()
    {
        shader.Dispose();
        white.Dispose();
        blob.Dispose();
        // The material's shader is ours and already gone; only its map array remains.
        Raylib.MemFree(material.Maps);
        material = default;
    }
}
