/*
 * Pins the results of Trig in three ways. Two theories for the forward and inverse functions and
 * one for Atan2 compare chosen inputs with fixed bit patterns, a fact covers inputs with no
 * defined result, and a last fact measures seeded random samples against the double-precision Math
 * functions. The fixed patterns catch any change in a result, even one that stays accurate, while
 * the samples bound the error between those inputs.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The rules' trigonometry must give these exact bits on every system, or a run recorded on one
/// drifts when replayed on another; and it must stay as close to the true value as the systems' own.
/// </summary>
public sealed class TrigTests
{
    /// <summary>
    /// Comparing bits tells -0 from 0, which float equality treats as equal.
    /// </summary>
    static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    /// <summary>
    /// The float nearest pi lies slightly above it, so its sine is a tiny negative number
    /// (0xB3BBBD2E) and not zero. For -0 the sine and tangent must keep the sign bit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0x3EF57744u, 0x3F60A940u, 0x3F0BDA7Bu)]
    [InlineData(-1.25f, 0xBF72F0A8u, 0x3EA171EFu, 0xC0409CCAu)]
    [InlineData(3.1415927f, 0xB3BBBD2Eu, 0xBF800000u, 0x33BBBD2Eu)]
    [InlineData(100f, 0xBF01A12Eu, 0x3F5CC0EEu, 0xBF1653A7u)]
    [InlineData(1234.5677f, 0x3D9FEAA5u, 0xBF7F37E7u, 0xBDA06806u)]
    [InlineData(0.0001f, 0x38D1B717u, 0x3F800000u, 0x38D1B717u)]
    [InlineData(0.7853982f, 0x3F3504F3u, 0x3F3504F3u, 0x3F800000u)]
    [InlineData(40000f, 0x3F72506Cu, 0x3EA52A2Fu, 0x403BCA1Cu)]
    [InlineData(-0f, 0x80000000u, 0x3F800000u, 0x80000000u)]
    public void Sine_cosine_and_tangent_give_these_bits(float x, uint sin, uint cos, uint tan)
    {
        Assert.Equal((sin, cos, tan), (Bits(Trig.Sin(x)), Bits(Trig.Cos(x)), Bits(Trig.Tan(x))));
        // The paired call must agree bit for bit with the separate ones, so callers can swap one
        // for the other.
        var (s, c) = Trig.SinCos(x);
        Assert.Equal((sin, cos), (Bits(s), Bits(c)));
    }

    [Theory]
    [InlineData(0.3f, 0x3E9C00ADu, 0x3FA20FAFu, 0x3E9539D4u)]
    [InlineData(-0.99f, 0xBFB6F1E4u, 0x404000DFu, 0xBF47C688u)]
    [InlineData(0.5f, 0x3F060A92u, 0x3F860A92u, 0x3EED6338u)]
    [InlineData(1E-05f, 0x3727C5ACu, 0x3FC90F87u, 0x3727C5ACu)]
    [InlineData(-0.70710677f, 0xBF490FDAu, 0x4016CBE4u, 0xBF1D9014u)]
    [InlineData(1f, 0x3FC90FDBu, 0x00000000u, 0x3F490FDBu)]
    [InlineData(-1f, 0xBFC90FDBu, 0x40490FDBu, 0xBF490FDBu)]
    public void The_inverses_give_these_bits(float x, uint asin, uint acos, uint atan) =>
        Assert.Equal((asin, acos, atan), (Bits(Trig.Asin(x)), Bits(Trig.Acos(x)), Bits(Trig.Atan(x))));

    /// <summary>
    /// The sign of a zero picks the side of the cut: (0, -0) gives pi and (-0, -0) gives -pi. Two
    /// infinities count as a diagonal, so (+inf, -inf) gives three quarters of pi.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0x3EED6338u)]
    [InlineData(-3f, -0.5f, 0xBFDE3372u)]
    [InlineData(0.001f, -7f, 0x40490D83u)]
    [InlineData(5f, 0.001f, 0x3FC9094Du)]
    [InlineData(0f, -0f, 0x40490FDBu)]
    [InlineData(-0f, -0f, 0xC0490FDBu)]
    [InlineData(-0f, 1f, 0x80000000u)]
    [InlineData(2f, 0f, 0x3FC90FDBu)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, 0x4016CBE4u)]
    [InlineData(-1f, float.NegativeInfinity, 0xC0490FDBu)]
    public void Atan2_gives_these_bits_and_the_usual_signs_at_zeros_and_infinities(float y, float x, uint expected) =>
        Assert.Equal(expected, Bits(Trig.Atan2(y, x)));

    [Fact]
    public void What_has_no_value_is_not_a_number()
    {
        // Many bit patterns are NaN, so this asks IsNaN instead of expecting one pattern.
        Assert.All(new[] { Trig.Sin(float.PositiveInfinity), Trig.Cos(float.NegativeInfinity), Trig.Tan(float.NaN),
            Trig.Asin(1.0001f), Trig.Acos(-2f), Trig.Atan(float.NaN), Trig.Atan2(float.NaN, 1f) }, v => Assert.True(float.IsNaN(v)));
        Assert.Equal(MathF.PI / 2f, Trig.Atan(float.PositiveInfinity));
    }

    [Fact]
    public void Every_function_is_within_one_ulp_of_the_true_value_over_the_game_s_ranges()
    {
        // The fixed seed repeats the same samples on each run. The cases share one generator, so
        // adding a case or changing the count shifts the samples of those after it.
        var rng = new Random(25);
        var cases = new (string name, Func<float, float> ours, Func<double, double> exact, float lo, float hi)[]
        {
            ("Sin", Trig.Sin, Math.Sin, -5000f, 5000f), ("Cos", Trig.Cos, Math.Cos, -5000f, 5000f),
            ("Tan", Trig.Tan, Math.Tan, -50f, 50f), ("Asin", Trig.Asin, Math.Asin, -1f, 1f),
            ("Acos", Trig.Acos, Math.Acos, -1f, 1f), ("Atan", Trig.Atan, Math.Atan, -1000f, 1000f),
            ("Sin near 0", Trig.Sin, Math.Sin, -1e-3f, 1e-3f), ("Atan2", x => Trig.Atan2(x, 3.5f - x), x => Math.Atan2(x, 3.5f - x), -100f, 100f),
        };
        foreach (var (name, ours, exact, lo, hi) in cases)
        {
            for (int i = 0; i < 20000; i++)
            {
                float x = lo + (float)rng.NextDouble() * (hi - lo);
                // The double result rounded is the nearest float but for the rarest ties.
                long ulps = Math.Abs((long)BitConverter.SingleToInt32Bits(ours(x)) - BitConverter.SingleToInt32Bits((float)exact(x)));
                // Neighbouring floats of one sign have bits that differ by 1, as 0x3F800000 and
                // 0x3F800001 do, so the difference counts float steps. Results of opposite sign
                // lie about 2^31 apart near zero and fail.
                Assert.True(ulps <= 1, $"{name}({x:R}) is {ours(x):R}, {ulps} ulps from {(float)exact(x):R}");
            }
        }
    }
}
