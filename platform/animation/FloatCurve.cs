namespace Tarvolt.Platform;

/// <summary>One key of a <see cref="FloatCurve"/>: a value at a time, with the slopes either side of it.</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A key-framed float over time, the kind a component holds as a setting (a strength by distance, a
/// fall-off). Between keys it follows cubic Hermite segments through the keys' slopes; before the first
/// key and after the last it holds their values. Marked serializable so every template copy gets its own.
/// </summary>
[Serializable]
public sealed class FloatCurve
{
    public CurveKey[] keys;

    public FloatCurve(params CurveKey[] keys)
    {
        this.keys = keys;
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    FloatCurve() => keys = [];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new FloatCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public static FloatCurve Constant(float t0, float t1, float value) => Linear(t0, value, t1, value);

    public int length => keys.Length;

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (float.IsNaN(time) || time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = (time - a.time) / span;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f, h10 = u3 - 2f * u2 + u, h01 = -2f * u3 + 3f * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}
