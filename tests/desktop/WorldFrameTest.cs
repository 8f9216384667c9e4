using Xunit.Abstractions;

namespace Tarvolt.Tests.Desktop;

/// <summary>
/// The still frame of the real scene (a pile of police, some flashing and some hurt, a few behind the
/// camera and across the edge of the view, rocks, barriers, pickups, an explosion, sparks, tyre smoke
/// and health bars) as the game draws it now, against the same frame drawn with one draw call per
/// mesh before repeated meshes were drawn instanced (frames/still-world.png; frames/still-world.txt
/// says how it was made), and which of its cars the drawing reports as in view.
/// </summary>
public sealed class WorldFrameTest(ITestOutputHelper output) : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-frame-");

    public void Dispose() => dir.Delete(recursive: true);

    static string Golden(string name) => Path.Combine(AppContext.BaseDirectory, "desktop", "frames", name);

    [WindowFact]
    public void The_world_looks_as_it_did_when_every_mesh_was_drawn_on_its_own()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "Tarvolt.FrameCapture.dll");
        var run = AppProcess.RunDll(window: true, tool, new Dictionary<string, string?>(), null, dir.FullName);
        if (run.exitCode != 0 && run.stderr.Contains("Xvfb failed to start", StringComparison.Ordinal))
            Assert.Fail($"xvfb-run is installed but its X server did not start:\n{run}");
        Assert.True(run.exitCode == 0, run.ToString());

        // The same things in the same places with the same looks, or the pictures say nothing about drawing.
        var expected = StateLines(Golden("still-world.txt"));
        var actual = StateLines(Path.Combine(dir.FullName, "state.txt"));
        Assert.True(expected.SequenceEqual(actual),
            $"the frame holds something else than when the golden frame was made (golden: {string.Join(", ", expected)}; now: {string.Join(", ", actual)}): " +
            "the pictures cannot be compared; if the still frame was meant to change, make the golden frame again as frames/still-world.txt says");

        // What the drawing tells the game about each car: in view, or left out before it cost anything.
        var seen = File.ReadAllLines(Path.Combine(dir.FullName, "seen.txt")).Select(l => l.Split(": ")).ToDictionary(p => p[0], p => p[1].Split(" of "));
        foreach (var (group, all) in new[] { ("pile", true), ("across the top edge", true), ("behind the camera", false) })
            Assert.True(seen[group][0] == (all ? seen[group][1] : "0"), $"{group}: {seen[group][0]} of {seen[group][1]} cars found in view");

        var golden = PngImage.Read(Golden("still-world.png"));
        var shot = PngImage.Read(Path.Combine(dir.FullName, "world.png"));
        Assert.Equal((golden.width, golden.height), (shot.width, shot.height));
        var d = Difference.Of(golden, shot, Difference.Visible);
        output.WriteLine($"mean absolute difference {d.mean:0.0000} of 255, {d.visible} pixels apart by more than {Difference.Visible}, {d.box}");
        // Instanced drawing multiplies the same matrices in another order, so an edge pixel may flip. And a
        // pickup's glowing ring and its shadow lie at one height: the golden frame's sort put one pickup's
        // shadow under its ring and the other's over it, where equal distances now keep the order queued
        // (the shadow over the ring), which changes about 120 pixels round the coin. A missing car, bar or
        // colour changes far more.
        const string Remake = "if looks were meant to change, make the golden frame again as frames/still-world.txt says";
        Assert.True(d.mean <= 0.05, $"mean absolute difference {d.mean:0.000} of 255 (at most 0.05): {d.box}; {Remake}");
        Assert.True(d.visible <= 150, $"{d.visible} pixels differ visibly (at most 150): {d.box}; {Remake}");
    }

    static string[] StateLines(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
}

/// <summary>How far two pictures of the same size are apart.</summary>
public readonly record struct Difference(double mean, int visible, string box)
{
    /// <summary>A channel this far apart (of 255) is a difference a player could see.</summary>
    public const int Visible = 24;

    /// <param name="threshold">Pixels with a channel further apart than this count as visibly different.</param>
    public static Difference Of(PngImage a, PngImage b, int threshold)
    {
        long sum = 0;
        int visible = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < a.height; y++)
            for (int x = 0; x < a.width; x++)
            {
                var (r, g, bl) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                int dr = Math.Abs(r - r2), dg = Math.Abs(g - g2), db = Math.Abs(bl - b2);
                sum += dr + dg + db;
                if (Math.Max(dr, Math.Max(dg, db)) <= threshold) continue;
                visible++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        var box = visible == 0 ? "no pixel visibly apart" : $"the visibly different pixels lie within ({x0}, {y0})-({x1}, {y1})";
        return new Difference(sum / (3.0 * a.width * a.height), visible, box);
    }
}
