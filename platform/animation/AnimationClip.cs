using System.Numerics;

namespace Tarvolt.Platform;

public enum AnimWrap { Once, Loop, PingPong, ClampForever }

/// <summary>What a curve drives. Emitting starts and stops a particle emitter without toggling its object.</summary>
public enum CurveProperty { LocalPosition, LocalEuler, LocalScale, GraphicColor, MaterialEmission, Active, Emitting }

public readonly record struct Keyframe(float time, Vector4 value)
{
    public Keyframe(float time, Vector3 v) : this(time, new Vector4(v, 0)) { }
    public Keyframe(float time, float v) : this(time, new Vector4(v, 0, 0, 0)) { }
}

/// <summary>Key frames for one property of the object at a child path ("" is the animated object itself).</summary>
public sealed class Curve
{
    public required string path;
    public required CurveProperty property;
    public required Keyframe[] keys;
    /// <summary>Smooth (cubic ease between keys) rather than linear.</summary>
    public bool smooth = true;

    public Vector4 Evaluate(float t)
    {
        if (keys.Length == 0) return Vector4.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.time - a.time;
                float u = span <= 0f ? 1f : (t - a.time) / span;
                if (property is CurveProperty.Active or CurveProperty.Emitting) return u >= 1f ? b.value : a.value;
                if (smooth) u = u * u * (3f - 2f * u);
                return Vector4.Lerp(a.value, b.value, u);
            }
        }
        return keys[^1].value;
    }
}

/// <summary>A named animation: curves on child paths, a length and a wrap mode.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public AnimWrap wrapMode;
    public readonly List<Curve> curves = new();

    public AnimationClip(string name, float length, AnimWrap wrapMode = AnimWrap.Once)
    {
        this.name = name;
        this.length = length;
        this.wrapMode = wrapMode;
    }

    public AnimationClip Add(string path, CurveProperty property, params Keyframe[] keys)
    {
        curves.Add(new Curve { path = path, property = property, keys = keys });
        return this;
    }

    /// <summary>Applies the pose at time t to the object and its children.</summary>
    public void SampleOn(Transform root, float t)
    {
        Transform?[]? targets = null;
        Bind(root, ref targets);
        SampleOn(targets!, t);
    }

    /// <summary>Resolves each curve's path under root once, so sampling every frame does no name lookups.</summary>
    public void Bind(Transform root, ref Transform?[]? targets)
    {
        if (targets != null && targets.Length == curves.Count) return;
        targets = new Transform?[curves.Count];
        for (int i = 0; i < curves.Count; i++) targets[i] = curves[i].path.Length == 0 ? root : root.Find(curves[i].path);
    }

    public void SampleOn(Transform?[] targets, float t)
    {
        float local = Wrap(t);
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var target = targets[i];
            if (target == null || target.gameObject.destroyed) continue;
            var v = c.Evaluate(local);
            // Written only when it changes: a held pose or a constant key moves nothing frame after frame.
            switch (c.property)
            {
                case CurveProperty.LocalPosition:
                    var p = new Vector3(v.X, v.Y, v.Z);
                    if (target.localPosition != p) target.localPosition = p;
                    break;
                case CurveProperty.LocalEuler: target.localEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
                case CurveProperty.LocalScale:
                    var sc = new Vector3(v.X, v.Y, v.Z);
                    if (target.localScale != sc) target.localScale = sc;
                    break;
                case CurveProperty.Active: target.gameObject.SetActive(v.X > 0.5f); break;
                case CurveProperty.Emitting:
                    bool on = v.X > 0.5f;
                    var emitter = target.gameObject.GetComponent<ParticleEmitter>();
                    if (emitter != null && emitter.emitting != on) emitter.emitting = on;
                    break;
                case CurveProperty.GraphicColor:
                    var g = target.gameObject.GetComponent<Graphic>();
                    if (g != null) g.color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case CurveProperty.MaterialEmission:
                    var r = target.gameObject.GetComponent<Renderer>();
                    if (r != null) r.material.SetColor("_EmissionColor", new Color(v.X, v.Y, v.Z, 1f));
                    break;
            }
        }
    }

    public float Wrap(float t)
    {
        if (length <= 0f) return 0f;
        return wrapMode switch
        {
            AnimWrap.Loop => t % length,
            AnimWrap.PingPong => PingPong(t, length),
            _ => Math.Min(t, length),
        };
    }

    static float PingPong(float t, float len)
    {
        float m = t % (2f * len);
        return m <= len ? m : 2f * len - m;
    }
}
