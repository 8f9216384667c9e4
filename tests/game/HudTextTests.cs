/*
 * Checks that the cached HUD texts for numbers and clock times equal plain invariant formatting,
 * and that asking twice gives the same string object instead of a new one.
 */
using System.Globalization;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class HudTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(9999)]
    [InlineData(10000)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void Shared_number_texts_read_as_the_number_formatted(int n)
    {
        Assert.Equal(n.ToString(CultureInfo.InvariantCulture), NumberText.Of(n));
        // Sharing is promised from 0 up to NumberText.Cached; negative and larger numbers need
        // only read correctly.
        if (n >= 0 && n < NumberText.Cached) Assert.Same(NumberText.Of(n), NumberText.Of(n));
    }

    [Fact]
    public void The_shared_clock_texts_read_as_the_clock_and_are_made_once()
    {
        for (int m = -1; m <= 12; m++)
            for (int s = 0; s <= 59; s++)
                Assert.Equal(m.ToString(CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture), KSTGameController.ClockText(m, s));
        Assert.Same(KSTGameController.ClockText(3, 59), KSTGameController.ClockText(3, 59));
    }
}
