/*
 * Checks curve evaluation inside and outside the keys, and that instantiating a template copies a
 * component's curve deeply. CurveHolder exists to carry a curve through that cloning.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class CurveHolder : Behaviour
{
    public FloatCurve curve = FloatCurve.Linear(0f, 1f, 1f, 1f);
}

public sealed class FloatCurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 3f)]
    [InlineData(0.5f, 4f)]
    [InlineData(1f, 6f)]
    [InlineData(3f, 6f)]
    public void A_curve_holds_its_end_values_outside_its_keys_and_runs_straight_along_matching_slopes(float t, float expected)
    {
        // Two straight pieces: slope 4 up to (0.5, 4), slope 4 again after it.
        var c = new FloatCurve(new CurveKey(1f, 6f, 4f, 4f), new CurveKey(0f, 2f, 4f, 4f), new CurveKey(0.5f, 4f, 4f, 4f));
        // The keys were passed out of order, so the curve has to sort them. At 0.25 it gives 2 + 4
        // * 0.25 = 3.
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void A_flat_tangent_curve_eases_between_keys()
    {
        var c = new FloatCurve(new CurveKey(0f, 0f), new CurveKey(1f, 1f));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        // Flat ends give 3t² - 2t³, about 0.028 here, well under the straight line's 0.1.
        Assert.True(c.Evaluate(0.1f) < 0.1f);
        // A curve without keys evaluates to 0.
        Assert.Equal(0f, new FloatCurve().Evaluate(0.3f));
    }

    [Fact]
    public void Every_copy_of_a_template_gets_its_own_curve()
    {
        using var host = TestHost.Make();
        var template = SceneObject.Template("Holder");
        var held = template.AddComponent<CurveHolder>();
        held.curve = FloatCurve.Linear(0f, 0f, 1f, 10f);
        var copy = Engine.Instantiate(template).GetComponent<CurveHolder>()!;
        Assert.NotSame(held.curve, copy.curve);
        Assert.Equal(5f, copy.curve.Evaluate(0.5f), 4);
        // Writes into the copy's key array; were the array shared, the template's curve would read
        // 20.
        copy.curve.keys[1] = new CurveKey(1f, 20f, 20f, 20f);
        Assert.Equal(10f, held.curve.Evaluate(1f));
    }
}
