/*
 * Checks how TextDraw reads colour names and hex codes, which text it refuses, and that its named
 * colours agree with the engine's own RichText parser.
 */
using Tarvolt.Desktop;

namespace Tarvolt.Tests.Desktop;

public class TextColorTests
{
    /// <summary>
    /// Hex digits pair up as red, green, blue and an optional alpha: 44 is 68, and six digits leave
    /// alpha at 255.
    /// </summary>
    [Theory]
    [InlineData("white", 255, 255, 255, 255)]
    [InlineData("YELLOW", 255, 224, 51, 255)]
    [InlineData("#ff8800", 255, 136, 0, 255)]
    [InlineData("#11223344", 17, 34, 51, 68)]
    public void Rich_text_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(TextDraw.TryParseColor(text, out var c));
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#gggggg")]
    [InlineData("chartreuse-ish")]
    public void Unknown_colours_are_refused_so_the_tag_shows_as_text(string text) =>
        Assert.False(TextDraw.TryParseColor(text, out _));

    [Fact]
    public void Named_colours_match_the_engine_parser()
    {
        foreach (var name in new[] { "white", "black", "red", "green", "blue", "yellow", "orange", "cyan", "grey", "magenta", "lime" })
        {
            Assert.True(Tarvolt.Platform.RichText.TryColor(name, out var engine));
            Assert.True(TextDraw.TryParseColor(name, out var ours));
            var expected = Tarvolt.Desktop.ColorConvert.ToRaylib(engine);
            // One step of difference per channel is allowed, so rounding does not fail the
            // comparison. Alpha is not compared.
            Assert.True(Math.Abs(expected.R - ours.R) <= 1 && Math.Abs(expected.G - ours.G) <= 1 && Math.Abs(expected.B - ours.B) <= 1, name);
        }
    }
}
