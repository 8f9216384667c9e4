/*
 * Runs the picture warm-up behind a backend that claims to show pictures yet draws nothing. The
 * order matters: shared pictures are checked before any scene is loaded, then those the built
 * scene holds, and last the scene is loaded again to see that the garage floor is the same object.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The game's pictures are painted on workers before a frame shows them, and once a process.</summary>
[Collection("Engine")]
public sealed class PictureWarmupTests : RealSceneTest
{
    /// <summary>Headless in every way but one: it says frames are drawn, as a window does.</summary>
    sealed class DrawingBackend : IBackend
    {
        readonly HeadlessBackend inner = new();
        public bool quitRequested => inner.quitRequested;
        /// <summary>
        /// Answers true by itself while input, timing and quitting go to the headless backend, so
        /// code that asks whether pictures are shown takes the path it takes with a window.
        /// </summary>
        public bool showsPictures => true;
        public void PollInput(InputState input) => inner.PollInput(input);
        public void Render(GameHost host) { }
        public float MeasureFrameDelta() => inner.MeasureFrameDelta();
        public void Dispose() { }
    }

    [Fact]
    public void Every_picture_of_the_built_scene_is_painted_ahead_and_a_reload_shares_the_garage_pictures()
    {
        OpenHost(new MemoryStore(), 7, backend: new DrawingBackend());
        // Start must finish before Load, so the ground of each theme and the coin are proved
        // painted without a scene's help.
        Assert.True(Done(PictureWarmup.Start(host)));
        Assert.All(Enumerable.Range(0, Themes.Count), t => Assert.True(GroundTextures.For(t).painted));
        Assert.True(Icons.Coin.texture.painted);

        Load();
        Assert.True(Done(PictureWarmup.PaintMade(host)));
        var unpainted = new List<string>();
        // Names are gathered first, so a failure lists all the unpainted textures at once.
        foreach (var t in Textures())
            if (!t.painted) unpainted.Add(t.name);
        Assert.Empty(unpainted);

        var floor = GarageFloor();
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(2);
        // Same compares references: a floor painted again with equal pixels would fail.
        Assert.Same(floor, GarageFloor());
        Assert.Equal(0, host.exceptionCount);
    }

    // Waited for on this thread: the host this test made current stays its.
    static bool Done(Task task) => SpinWait.SpinUntil(() => task.IsCompleted, 60_000) && task.IsCompletedSuccessfully;

    /// <summary>Every texture the scene's images, raw images and meshes show.</summary>
    List<Texture2D> Textures()
    {
        var images = new List<Image>();
        var raws = new List<RawImage>();
        var meshes = new List<MeshRenderer>();
        foreach (var root in Roots())
        {
            // Inactive objects count too, since a closed page's pictures would otherwise go
            // unchecked.
            root.GetComponentsInChildren(images, includeInactive: true);
            root.GetComponentsInChildren(raws, includeInactive: true);
            root.GetComponentsInChildren(meshes, includeInactive: true);
        }
        var all = new List<Texture2D>();
        all.AddRange(images.Where(i => i.sprite != null).Select(i => i.sprite!.texture));
        all.AddRange(raws.Where(r => r.texture != null).Select(r => r.texture!));
        all.AddRange(meshes.Where(m => m.sharedMaterial?.mainTexture != null).Select(m => m.sharedMaterial!.mainTexture!));
        return all;
    }

    Texture2D GarageFloor()
    {
        var meshes = new List<MeshRenderer>();
        foreach (var root in Roots()) root.GetComponentsInChildren(meshes, includeInactive: true);
        return meshes.First(m => m.sharedMaterial?.name == "GarageFloor").sharedMaterial!.mainTexture!;
    }
}
