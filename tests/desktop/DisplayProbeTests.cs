using Tarvolt.Desktop;

namespace Tarvolt.Tests.Desktop;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("box.local:12.1", "box.local", 12)]
    [InlineData("[::1]:2", "[::1]", 2)]
    public void X_display_names_give_their_host_and_number(string display, string host, int number) =>
        Assert.Equal((host, number), DisplayProbe.ParseX(display));

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData(":")]
    [InlineData(":-1")]
    [InlineData(":x.0")]
    public void Malformed_display_names_are_refused(string display) => Assert.Null(DisplayProbe.ParseX(display));
}
