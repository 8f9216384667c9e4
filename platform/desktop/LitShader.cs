/*
 * Builds one GLSL program from two source strings and feeds it uniforms at two paces, per frame
 * and per draw. The constructor compiles the chosen flavour, looks up the uniform locations once
 * and sends a first surface. SceneDraw then calls SetFrame and SetViewProjection when a pass
 * begins, and SetSurface before each instanced call. SetSurface compares with the values it last
 * sent, so its four uniforms must not be written from elsewhere. SceneLighting carries the frame's
 * values, and the numbers of FogMode are what the fragment source tests.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarvolt.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: a directional light plus ambient, material colour times
/// texture times vertex colour, emission added on top, fog by distance, and a uv offset and scale so
/// the ground can scroll. Uniforms that stay the same from draw to draw are not sent again.
/// The instanced flavour draws many copies of a mesh in one call: each copy brings its own world
/// matrix (three rows), colour and emission as vertex attributes at fixed locations.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>Attribute locations of the instanced flavour: three matrix rows, the colour, the emission.</summary>
    public const int InstanceRow0 = 10, InstanceColor = 13, InstanceEmission = 14;

    /// <summary>
    /// The uv is scaled by uvTransform.xy, then moved by zw: 0.5 with scale 2 and offset 0.25 gives
    /// 1.25. In the instanced flavour each world coordinate is one row dotted with the position,
    /// the row's w being the translation. Cofactors keep normals upright under uneven scale, and a
    /// copy mirrored in x gives cofactors (1, -1, -1), which the negative sign turns into (-1, 1,
    /// 1). Normals leave here at any length. The layout locations must match the Instance
    /// constants.
    /// </summary>
    const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform vec4 uvTransform;
        out vec3 fragWorld;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef INSTANCED
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceColor;
        layout(location = 14) in vec3 instanceEmission;
        uniform mat4 viewProjection;
        flat out vec4 fragTint;
        flat out vec3 fragEmission;
        #else
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        void main()
        {
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
        #ifdef INSTANCED
            vec4 p = vec4(vertexPosition, 1.0);
            fragWorld = vec3(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p));
            // The inverse transpose up to its determinant: rows of cofactors, the sign kept for mirrored copies.
            vec3 a = instanceRow0.xyz, b = instanceRow1.xyz, c = instanceRow2.xyz;
            vec3 bc = cross(b, c);
            fragNormal = vec3(dot(bc, vertexNormal), dot(cross(c, a), vertexNormal), dot(cross(a, b), vertexNormal)) * sign(dot(a, bc));
            fragTint = instanceColor;
            fragEmission = instanceEmission;
            gl_Position = viewProjection * vec4(fragWorld, 1.0);
        #else
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Surfaces turned from the light get ambient only, since the dot product is cut at zero.
    /// Emission is added before fog, so glowing things fade with distance too unless fogAmount is
    /// 0. Fog changes rgb but leaves alpha alone. Linear fog from 30 to 120 gives (75 - 30) / 90 =
    /// 0.5 at distance 75, and the 0.001 floor avoids dividing by zero when start and end are
    /// equal.
    /// </summary>
    const string FragmentSource = """
        in vec3 fragWorld;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifdef INSTANCED
        flat in vec4 fragTint;
        flat in vec3 fragEmission;
        #define TINT fragTint
        #define EMISSION fragEmission
        #else
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        #define TINT colDiffuse
        #define EMISSION emission.rgb
        #endif
        uniform sampler2D texture0;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        // x: 0 off, 1 linear, 2 exponential, 3 exponential squared; y: start or density; z: end
        uniform vec3 fogParams;
        uniform float unlit;
        uniform float fogAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * TINT * fragColor;
            vec3 lit = albedo.rgb;
            // Effects and sprites, most of the see-through pixels, skip the light altogether.
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                lit = albedo.rgb * (ambient + lightColor * diffuse);
            }
            vec3 rgb = lit + EMISSION;
            float fog = 0.0;
            float d = distance(fragWorld, viewPos);
            if (fogParams.x > 2.5) fog = 1.0 - exp(-pow(fogParams.y * d, 2.0));
            else if (fogParams.x > 1.5) fog = 1.0 - exp(-fogParams.y * d);
            else if (fogParams.x > 0.5) fog = clamp((d - fogParams.y) / max(fogParams.z - fogParams.y, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor.rgb, fog * fogAmount), albedo.a);
        }
        """;

    public Shader shader;
    /// <summary>
    /// A location is -1 when the compiled flavour lacks that uniform, as with emission in the
    /// instanced one; OpenGL ignores writes to -1.
    /// </summary>
    readonly int locEmission, locUvTransform, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogParams, locUnlit, locFogAmount;
    /// <summary>
    /// NaN compares unequal to everything, so the first SetSurface sends each value whatever it is.
    /// </summary>
    Vector4 lastEmission = new(float.NaN), lastUv = new(float.NaN);
    float lastUnlit = float.NaN, lastFog = float.NaN;

    /// <summary>
    /// Fixed at construction, because it decides which inputs the program has: per-copy attributes
    /// and viewProjection, or the mvp, matModel, matNormal, colDiffuse and emission uniforms.
    /// </summary>
    public readonly bool instanced;
    readonly int locViewProjection;

    public LitShader(bool instanced = false)
    {
        this.instanced = instanced;
        // GLSL wants #version before anything else, so the define follows it and both are put in
        // front of the shared sources.
        string head = instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n";
        shader = Raylib.LoadShaderFromMemory(head + VertexSource, head + FragmentSource);
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("The lit shader did not compile on this graphics driver.");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locUvTransform = Raylib.GetShaderLocation(shader, "uvTransform");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogParams = Raylib.GetShaderLocation(shader, "fogParams");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locFogAmount = Raylib.GetShaderLocation(shader, "fogAmount");
        locViewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        // Uniforms start at zero in OpenGL, which would squash every uv to one point; this sends
        // scale 1, offset 0, lit and fogged.
        SetSurface(Vector4.Zero, new Vector4(1, 1, 0, 0), false, true);
    }

    /// <summary>Per-frame values: light, ambient, fog and where the camera is.</summary>
    public void SetFrame(in SceneLighting lighting, Vector3 cameraPosition)
    {
        // Normalizing a zero vector would give NaN and spoil the lighting, so a missing direction
        // becomes straight down.
        var dir = lighting.lightDirection.LengthSquared() > 0 ? Vector3.Normalize(lighting.lightDirection) : -Vector3.UnitY;
        Set(locLightDir, dir);
        Set(locLightColor, lighting.lightColor);
        Set(locAmbient, lighting.ambient);
        Set(locViewPos, cameraPosition);
        Set(locFogColor, lighting.fogColor);
        // The second slot holds the start distance for linear fog and the density for both
        // exponential kinds, which ignore the third. With density 0.01, exponential fog at
        // distance 100 is 1 - exp(-1), about 0.63.
        Set(locFogParams, new Vector3((float)lighting.fogMode, lighting.fogMode == FogMode.Linear ? lighting.fogStart : lighting.fogDensity, lighting.fogEnd));
    }

    /// <summary>The camera's world-to-clip matrix of the instanced flavour (row vectors, as System.Numerics multiplies).</summary>
    public void SetViewProjection(in Matrix4x4 viewProjection)
    {
        // The plain flavour has no such uniform, so there this call does nothing.
        if (locViewProjection >= 0) Raylib.SetShaderValueMatrix(shader, locViewProjection, ViewMath.ToRaylib(viewProjection));
    }

    /// <summary>Per-draw values; each uniform goes to the driver only when it changed.</summary>
    public void SetSurface(Vector4 emission, Vector4 uvTransform, bool unlit, bool fogged = true)
    {
        if (emission != lastEmission) { Set(locEmission, emission); lastEmission = emission; }
        if (uvTransform != lastUv) { Set(locUvTransform, uvTransform); lastUv = uvTransform; }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit) { Raylib.SetShaderValue(shader, locUnlit, u, ShaderUniformDataType.Float); lastUnlit = u; }
        // The shader multiplies the fog by this factor, so 0 keeps a surface's colour at any
        // distance.
        float f = fogged ? 1f : 0f;
        if (f != lastFog) { Raylib.SetShaderValue(shader, locFogAmount, f, ShaderUniformDataType.Float); lastFog = f; }
    }

    void Set(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    void Set(int loc, Vector4 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        // Clearing the handle sets its id to 0, so a second Dispose unloads nothing.
        shader = default;
    }
}

/// <summary>
/// These numbers reach the shader as floats and are told apart at 0.5, 1.5 and 2.5, so a changed or
/// added value needs a matching test there.
/// </summary>
public enum FogMode { Off = 0, Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Light and fog for one frame, in linear 0..1 colours.</summary>
public struct SceneLighting
{
    /// <summary>
    /// The way the light travels, not the way towards it: the shader negates it. Its length does
    /// not matter, as SetFrame normalizes it.
    /// </summary>
    public Vector3 lightDirection;
    public Vector3 lightColor;
    public Vector3 ambient;
    public FogMode fogMode;
    /// <summary>
    /// Only rgb is used; the alpha has no effect on the fog.
    /// </summary>
    public Vector4 fogColor;
    public float fogStart, fogEnd, fogDensity;

    /// <summary>
    /// Fog is off here, so its distances and density count only once a caller picks a mode.
    /// </summary>
    public static SceneLighting Default => new()
    {
        lightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)),
        lightColor = new Vector3(0.85f),
        ambient = new Vector3(0.4f),
        fogMode = FogMode.Off,
        fogColor = new Vector4(0.7f, 0.8f, 0.9f, 1f),
        fogStart = 30,
        fogEnd = 120,
        fogDensity = 0.01f,
    };
}
