using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>Surface settings: colours by property name ("_Color", "_EmissionColor"), a main texture with offset and scale.</summary>
public sealed class Material
{
    public string name;
    readonly Dictionary<string, Color> colors = new();
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    public bool transparent;
    /// <summary>Ignores lights and fog (effects, light bars).</summary>
    public bool unlit;
    public bool doubleSided;

    public Material(string name, Color color)
    {
        this.name = name;
        colors["_Color"] = color;
        colors["_EmissionColor"] = Color.black;
    }

    /// <summary>A copy with its own values, for objects that change their look alone.</summary>
    public Material(Material source) : this(source.name, Color.white) => CopyFrom(source);

    /// <summary>Takes every value of another material (a kept copy brought back to its template's look).</summary>
    public void CopyFrom(Material source)
    {
        name = source.name;
        colors.Clear();
        foreach (var (k, v) in source.colors) colors[k] = v;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        transparent = source.transparent;
        unlit = source.unlit;
        doubleSided = source.doubleSided;
    }

    public Color color
    {
        get => colors["_Color"];
        set => colors["_Color"] = value;
    }

    public Color emission => colors.TryGetValue("_EmissionColor", out var c) ? c : Color.black;

    public bool HasProperty(string property) => colors.ContainsKey(property) || property == "_MainTex";

    public void SetColor(string property, Color value) => colors[property] = value;

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.black;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == "_MainTex") mainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property == "_MainTex" ? mainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property == "_MainTex") mainTextureScale = scale;
    }

    public Vector2 GetTextureScale(string property) => property == "_MainTex" ? mainTextureScale : Vector2.One;

    public override string ToString() => $"Material({name})";
}
