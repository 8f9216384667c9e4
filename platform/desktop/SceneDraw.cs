using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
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
/// The 3D pass, drawn instanced: every mesh drawn with the same texture, uv transform and flags in a
/// pass becomes one draw call, each copy carrying its own matrix, colour and emission, so a hurt car's
/// own materials or a shared one look the same to it. Solid copies are gathered by mesh and look;
/// see-through ones (blob shadows, smoke and sparks, glass-like meshes) are sorted back to front and
/// drawn without writing depth, each run of neighbours that look alike as one call, so they cover
/// each other exactly as when each was drawn on its own. Shadows and sprites share one quad, so a
/// crowd's shadows and smoke fall into the same runs. Solid batches go first, small things before
/// big ones and without blending. <see cref="Sees"/> culls against the camera's view before anything
/// costs more. Uniforms, texture and face culling are set only when they change. Nothing here
/// allocates per frame once the arrays have grown.
/// </summary>
public sealed class SceneDraw : IDisposable
{
    public readonly LitShader shader;
    readonly GpuTexture white;
    readonly GpuTexture blob;
    readonly Tarvolt.Platform.Mesh quad = Tarvolt.Platform.MeshBuilder.Quad(1f, 1f);
    Vector3 cameraPosition;
    Quaternion cameraRotation = Quaternion.Identity;
    Frustum frustum;
    bool inPass;
    // Bumped at every flush, so a mesh's remembered batch from an earlier flush is not taken for this one's.
    int pass;

    /// <summary>Draw calls issued since the last <see cref="Begin"/>.</summary>
    public int drawCalls;
    /// <summary>Milliseconds the flushes since <see cref="Begin"/> spent on the solid batches and on the sorted see-through runs.</summary>
    public double solidMs, clearMs;

    /// <summary>Everything that makes copies of a mesh draw alike, apart from their matrix, colour and emission.</summary>
    readonly record struct Look(GpuMesh mesh, GpuTexture texture, Vector4 uvTransform, bool unlit, bool fogged, bool doubleSided);

    struct Batch
    {
        public Look look;
        public int count, first, next;
        /// <summary>The square of its copies' largest world radius: the big ones (the ground) go last, behind what covers them.</summary>
        public float size;
    }

    /// <summary>One copy as the instanced shader reads it: the rows of its world matrix for column vectors, its colour, its emission.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        public Vector4 row0, row1, row2;
        public Raylib_cs.Color color;
        public Vector3 emission;
    }

    static readonly int Stride = Marshal.SizeOf<Instance>();

    Batch[] batches = new Batch[64];
    int batchCount;
    // The batches in the order they are drawn.
    int[] batchOrder = new int[64];
    // Solid copies in the order drawn, with their batch; laid out batch by batch at the flush.
    Instance[] solid = new Instance[1024];
    int[] solidBatch = new int[1024];
    int solidCount;
    // See-through copies with their look, and their order: far ones first, equals in the order they came.
    Instance[] clear = new Instance[1024];
    Look[] clearLook = new Look[1024];
    long[] clearOrder = new long[1024];
    int clearCount;
    Instance[] upload = new Instance[2048];
    uint instanceBuffer;
    int instanceBufferBytes;

    GpuTexture? boundTexture;
    bool cullingOff;

    public SceneDraw()
    {
        shader = new LitShader(instanced: true);
        white = GpuTexture.White();
        blob = GpuTexture.BlobShadow();
    }

    public unsafe void Begin(in CameraView camera, in SceneLighting lighting, int viewportWidth, int viewportHeight)
    {
        var view = ViewMath.View(camera.position, camera.rotation);
        var projection = ViewMath.Perspective(camera.fieldOfView, viewportWidth / (float)Math.Max(1, viewportHeight), camera.near, camera.far);
        var viewProjection = view * projection;
        frustum = new Frustum(viewProjection);
        cameraPosition = camera.position;
        cameraRotation = camera.rotation;
        Rlgl.DrawRenderBatchActive();
        // raylib's own batch (the floating canvases) draws through these.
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
        shader.SetViewProjection(viewProjection);
        Reset();
        drawCalls = 0;
        solidMs = clearMs = 0;
        inPass = true;
    }

    /// <summary>Whether any of a sphere is inside the camera's view.</summary>
    public bool Sees(Vector3 center, float radius) => frustum.Sees(center, radius);

    /// <summary>Whether any of a mesh drawn with <paramref name="world"/> may be inside the camera's view.</summary>
    public bool Sees(Tarvolt.Platform.Mesh mesh, in Matrix4x4 world)
    {
        var gpu = GpuMesh.Get(mesh);
        if (gpu.mesh.VaoId == 0) return false;
        var (center, radius) = Frustum.WorldSphere(world, gpu.boundsCenter, gpu.boundsRadius);
        return radius > 0f && frustum.Sees(center, radius);
    }

    /// <summary>Queues one copy of a mesh; see-through ones wait for the sorted part of the flush. Cull first with <see cref="Sees(Tarvolt.Platform.Mesh, in Matrix4x4)"/>.</summary>
    public void Draw(Tarvolt.Platform.Mesh mesh, in Matrix4x4 world, in Surface surface)
    {
        var gpu = GpuMesh.Get(mesh);
        if (gpu.mesh.VaoId == 0) return;
        var scale = surface.textureScale == Vector2.Zero ? Vector2.One : surface.textureScale;
        var look = new Look(gpu, surface.texture ?? white, new Vector4(scale, surface.textureOffset.X, surface.textureOffset.Y), surface.unlit, !surface.noFog, surface.doubleSided);
        // Opaque materials ignore their alpha, as players expect of solid things.
        var color = surface.transparent ? surface.color : surface.color.WithAlpha(1f);
        if (surface.transparent) AddClear(look, world, color, surface.emission);
        else AddSolid(look, world, color, surface.emission);
    }

    /// <summary>A soft dark disc lying on the ground under <paramref name="point"/>, unless it is out of view.</summary>
    public void DrawBlobShadow(Vector3 point, float radius, float opacity = 0.5f)
    {
        var center = point + new Vector3(0, 0.02f, 0);
        if (!frustum.Sees(center, radius * 1.4143f)) return;
        float d = radius * 2f;
        // The sprite quad laid flat: its x along the world's x, its y along the world's z (not mirrored, so it faces up).
        var world = new Matrix4x4(
            d, 0, 0, 0,
            0, 0, d, 0,
            0, -1, 0, 0,
            center.X, center.Y, center.Z, 1);
        AddClear(new Look(GpuMesh.Get(quad), blob, new Vector4(1, 1, 0, 0), unlit: true, fogged: true, doubleSided: false),
            world, new Tarvolt.Platform.Color(0, 0, 0, opacity), Tarvolt.Platform.Color.black);
    }

    /// <summary>A soft round sprite facing the camera (sparks, smoke puffs), unless it is out of view.</summary>
    public void DrawBillboard(Vector3 position, float size, Tarvolt.Platform.Color color)
    {
        if (!frustum.Sees(position, size * 0.7072f)) return;
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(position);
        AddClear(new Look(GpuMesh.Get(quad), blob, new Vector4(1, 1, 0, 0), unlit: true, fogged: true, doubleSided: false),
            world, color, Tarvolt.Platform.Color.black);
    }

    static Instance InstanceOf(in Matrix4x4 w, Tarvolt.Platform.Color color, Tarvolt.Platform.Color emission) => new()
    {
        row0 = new Vector4(w.M11, w.M21, w.M31, w.M41),
        row1 = new Vector4(w.M12, w.M22, w.M32, w.M42),
        row2 = new Vector4(w.M13, w.M23, w.M33, w.M43),
        color = ColorConvert.ToRaylib(color),
        emission = new Vector3(emission.r, emission.g, emission.b),
    };

    void AddSolid(in Look look, in Matrix4x4 world, Tarvolt.Platform.Color color, Tarvolt.Platform.Color emission)
    {
        var gpu = look.mesh;
        int b = -1;
        if (gpu.batchPass == pass)
            for (int i = gpu.firstBatch; i >= 0; i = batches[i].next)
                if (batches[i].look == look) { b = i; break; }
        if (b < 0)
        {
            if (batchCount == batches.Length) Array.Resize(ref batches, batchCount * 2);
            b = batchCount++;
            batches[b] = new Batch { look = look, next = gpu.batchPass == pass ? gpu.firstBatch : -1 };
            gpu.batchPass = pass;
            gpu.firstBatch = b;
        }
        batches[b].count++;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        batches[b].size = MathF.Max(batches[b].size, gpu.boundsRadius * gpu.boundsRadius * scale);
        if (solidCount == solid.Length)
        {
            Array.Resize(ref solid, solidCount * 2);
            Array.Resize(ref solidBatch, solidCount * 2);
        }
        solid[solidCount] = InstanceOf(world, color, emission);
        solidBatch[solidCount++] = b;
    }

    void AddClear(in Look look, in Matrix4x4 world, Tarvolt.Platform.Color color, Tarvolt.Platform.Color emission)
    {
        if (clearCount == clear.Length)
        {
            int n = clearCount * 2;
            Array.Resize(ref clear, n);
            Array.Resize(ref clearLook, n);
            Array.Resize(ref clearOrder, n);
        }
        clear[clearCount] = InstanceOf(world, color, emission);
        clearLook[clearCount] = look;
        clearOrder[clearCount] = SortKey(Vector3.DistanceSquared(world.Translation, cameraPosition), clearCount);
        clearCount++;
    }

    /// <summary>
    /// A key that sorts far before near and, at the same distance (a pickup's ring and its shadow lie at
    /// one height), in the order queued: the distance's bits, flipped so larger comes first, above the arrival.
    /// </summary>
    static long SortKey(float distanceSquared, int arrival)
    {
        int bits = BitConverter.SingleToInt32Bits(-distanceSquared);
        bits ^= (bits >> 31) & int.MaxValue;
        return (long)bits << 32 | (uint)arrival;
    }

    static int Arrival(long key) => (int)(key & uint.MaxValue);

    /// <summary>Draws everything queued so far: the solid batches, then the see-through runs far to near, so later drawing lands on top.</summary>
    public unsafe void Flush()
    {
        if (!inPass) return;
        int total = solidCount + clearCount;
        if (total == 0) return;
        long start = Stopwatch.GetTimestamp();
        if (upload.Length < total) upload = new Instance[Math.Max(total, upload.Length * 2)];

        OrderBatches();
        int at = 0;
        for (int k = 0; k < batchCount; k++)
        {
            ref var b = ref batches[batchOrder[k]];
            b.first = at;
            at += b.count;
            b.count = 0;
        }
        for (int i = 0; i < solidCount; i++)
        {
            ref var b = ref batches[solidBatch[i]];
            upload[b.first + b.count++] = solid[i];
        }
        long sorting = Stopwatch.GetTimestamp();
        Array.Sort(clearOrder, 0, clearCount);
        for (int i = 0; i < clearCount; i++) upload[at + i] = clear[Arrival(clearOrder[i])];
        long sorted = Stopwatch.GetTimestamp();
        Upload(total);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.shader.Id);
        Rlgl.ActiveTextureSlot(0);
        // Solid pixels have an alpha of one, so blending them would only read the screen back for nothing.
        Rlgl.DisableColorBlend();
        for (int k = 0; k < batchCount; k++)
        {
            ref var b = ref batches[batchOrder[k]];
            DrawInstances(b.look, b.first, b.count);
        }
        Rlgl.EnableColorBlend();
        long solidDone = Stopwatch.GetTimestamp();
        if (clearCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < clearCount;)
            {
                var look = clearLook[Arrival(clearOrder[i])];
                int j = i + 1;
                while (j < clearCount && clearLook[Arrival(clearOrder[j])] == look) j++;
                DrawInstances(look, at + i, j - i);
                i = j;
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        boundTexture = null;
        if (cullingOff) Rlgl.EnableBackfaceCulling();
        cullingOff = false;
        Reset();
        solidMs += Stopwatch.GetElapsedTime(start, sorting).TotalMilliseconds + Stopwatch.GetElapsedTime(sorted, solidDone).TotalMilliseconds;
        clearMs += Stopwatch.GetElapsedTime(sorting, sorted).TotalMilliseconds + Stopwatch.GetElapsedTime(solidDone).TotalMilliseconds;
    }

    /// <summary>
    /// Small things first, the ground last: its pixels under cars then fail the depth test before they
    /// are shaded. Depth decides what shows, so the picture is the same in any order.
    /// </summary>
    void OrderBatches()
    {
        if (batchOrder.Length < batchCount) batchOrder = new int[batches.Length];
        for (int i = 0; i < batchCount; i++)
        {
            int j = i - 1;
            while (j >= 0 && batches[batchOrder[j]].size > batches[i].size) { batchOrder[j + 1] = batchOrder[j]; j--; }
            batchOrder[j + 1] = i;
        }
    }

    void Reset()
    {
        batchCount = 0;
        solidCount = 0;
        clearCount = 0;
        pass++;
    }

    unsafe void Upload(int count)
    {
        int bytes = count * Stride;
        if (bytes > instanceBufferBytes)
        {
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceBufferBytes = Math.Max(bytes, Math.Max(64 * 1024, instanceBufferBytes * 2));
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceBufferBytes, true);
        }
        fixed (Instance* data = upload) Rlgl.UpdateVertexBuffer(instanceBuffer, data, bytes, 0);
    }

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    unsafe void DrawInstances(in Look look, int first, int count)
    {
        if (!ReferenceEquals(look.texture, boundTexture))
        {
            Rlgl.EnableTexture(look.texture.texture.Id);
            boundTexture = look.texture;
        }
        shader.SetSurface(Vector4.Zero, look.uvTransform, look.unlit, look.fogged);
        if (look.doubleSided != cullingOff)
        {
            if (look.doubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            cullingOff = look.doubleSided;
        }
        var mesh = look.mesh.mesh;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = first * Stride;
        for (int r = 0; r < 3; r++) Attribute(LitShader.InstanceRow0 + r, 4, GlFloat, false, offset + r * 16);
        Attribute(LitShader.InstanceColor, 4, GlUnsignedByte, true, offset + 48);
        Attribute(LitShader.InstanceEmission, 3, GlFloat, false, offset + 52);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        // The mesh's other users (a plain draw of the same arrays) must not read copies from this buffer.
        for (int r = 0; r < 3; r++) Rlgl.DisableVertexAttribute((uint)(LitShader.InstanceRow0 + r));
        Rlgl.DisableVertexAttribute(LitShader.InstanceColor);
        Rlgl.DisableVertexAttribute(LitShader.InstanceEmission);
        drawCalls++;
    }

    static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    public void End()
    {
        if (!inPass) return;
        Flush();
        Raylib.EndMode3D();
        inPass = false;
    }

    public void Dispose()
    {
        shader.Dispose();
        white.Dispose();
        blob.Dispose();
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
    }
}
