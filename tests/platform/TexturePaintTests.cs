using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class TexturePaintTests
{
    /// <summary>
    /// A worker paints ahead while the main thread asks for the pixels: the main thread waits for the
    /// whole picture (never a half-painted buffer), and the picture is painted once. The painter splits
    /// its rows over the pool and reads its own pixels back, as the icon painter does.
    /// </summary>
    [Fact]
    public async Task Pixels_asked_for_while_a_worker_paints_are_whole_and_painted_once()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int paints = 0;
        var tex = new Texture2D(64, 64, t =>
        {
            Interlocked.Increment(ref paints);
            started.Set();
            release.Wait();
            Parallel.For(0, t.height, y =>
            {
                for (int x = 0; x < t.width; x++) t.SetPixel(x, y, Color.white);
            });
            _ = t.pixels[0];
        });
        Assert.False(tex.painted);

        var worker = Task.Run(tex.Paint);
        started.Wait();
        var reader = Task.Run(() => tex.pixels[^1]);
        // The reader cannot have the pixels while the painter holds them.
        await Task.WhenAny(reader, Task.Delay(50));
        Assert.False(reader.IsCompleted);
        release.Set();

        await worker.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(255, await reader.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(tex.painted);
        tex.Paint();
        Assert.Equal(1, paints);
        Assert.All(tex.pixels, b => Assert.Equal(255, b));
    }

    [Fact]
    public void A_painter_that_fails_is_tried_again_on_the_next_use()
    {
        int calls = 0;
        var tex = new Texture2D(2, 2, t =>
        {
            if (++calls == 1) throw new InvalidOperationException("first paint fails");
            t.SetPixel(1, 1, Color.white);
        });
        Assert.Throws<InvalidOperationException>(() => tex.pixels);
        Assert.False(tex.painted);
        Assert.Equal(Color.white, tex.GetPixel(1, 1));
        Assert.Equal(2, calls);
    }
}
