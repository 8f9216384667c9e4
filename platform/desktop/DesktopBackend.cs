using System.Diagnostics;
using Raylib_cs;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopOptions
{
    public int width = 1280, height = 720;
    public bool fullscreen;
    /// <summary>The mouse plays the primary touch and the game takes its phone paths.</summary>
    public bool touch;
    public bool vsync = true;
    /// <summary>Frame cap when vsync does not hold the loop back (0: none, for benchmarks).</summary>
    public int targetFps = 60;
    /// <summary>The frame rate stays as opened, whatever the player's settings ask.</summary>
    public bool frameRateFixed;
    public string title = "Tarvolt";
    /// <summary>PNG written from the last frame when the backend closes.</summary>
    public string? screenshotPath;
    /// <summary>Folder with the shipped fonts; found next to the program when null.</summary>
    public string? fontsDirectory;
    /// <summary>Opens the sound device (the host's mixer plays through it once attached).</summary>
    public bool audio = true;
}

/// <summary>
/// The game in a real window through raylib: polls keyboard, mouse and gamepad into the input model,
/// draws every active renderer through the camera on screen and then every screen canvas, streams the
/// mixer to the sound device, and saves a screenshot on request.
/// </summary>
public sealed partial class DesktopBackend : IBackend
{
    readonly DesktopOptions options;
    readonly SceneDraw scene;
    readonly FontSet fonts;
    readonly TextDraw text;
    readonly AudioOut? audio;
    readonly UploadAhead ahead = new(m => GpuMesh.Get(m), t => GpuTexture.Get(t));
    bool attached;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastTick;
    bool closeRequested;
    bool overlay;
    float frameMs;
    GameHost? lastHost;
    string? pendingScreenshot;
    bool disposed;

    public bool quitRequested => closeRequested || Raylib.WindowShouldClose();

    /// <summary>Asks the frame loop to stop after this frame (the game's quit).</summary>
    public void RequestQuit() => closeRequested = true;

    internal bool frameRateFixed => options.frameRateFixed;

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int drawCalls => scene.drawCalls;

    /// <summary>Where the last drawn frame's milliseconds went, as the main thread saw them (for the bench's profile).</summary>
    internal DrawTimings drawTimings;

    DesktopBackend(DesktopOptions options)
    {
        this.options = options;
        scene = new SceneDraw();
        fonts = new FontSet(options.fontsDirectory ?? FindFontsDirectory());
        text = new TextDraw(fonts);
        audio = options.audio ? new AudioOut() : null;
        lastTick = clock.Elapsed.TotalSeconds;
    }

    /// <summary>Opens the window; null, with the reason in <paramref name="error"/>, when there is no display.</summary>
    public static DesktopBackend? TryCreate(DesktopOptions options, out string? error)
    {
        error = DisplayProbe.Check(out var probe);
        // The probe's connection is closed once the window has its own.
        using var held = probe;
        if (error != null) return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(160, options.width), Math.Max(120, options.height), options.title);
        if (!Raylib.IsWindowReady())
        {
            error = "The window could not be opened (no usable display or OpenGL 3.3 driver).";
            return null;
        }
        // Escape is the game's Cancel, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.targetFps));
        if (options.fullscreen) Raylib.ToggleBorderlessWindowed();
        try
        {
            return new DesktopBackend(options) { pendingScreenshot = null };
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            error = e.Message;
            return null;
        }
    }

    /// <summary>The window's icon: square RGBA pixels, rows from the top.</summary>
    public unsafe void SetIcon(int size, byte[] rgba)
    {
        if (rgba.Length != size * size * 4) throw new ArgumentException("the icon's pixels do not fill its size", nameof(rgba));
        // raylib copies the pixels into the window system's own icon.
        fixed (byte* data = rgba)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>The fonts folder beside the program, or in the source tree when run from there.</summary>
    public static string FindFontsDirectory()
    {
        var baseDir = AppContext.BaseDirectory;
        foreach (var rel in new[] { "assets/fonts", "content/assets/fonts" })
        {
            var p = Path.Combine(baseDir, rel);
            if (File.Exists(Path.Combine(p, FontSet.RegularFile))) return p;
        }
        for (var d = new DirectoryInfo(baseDir); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "assets", "fonts");
            if (File.Exists(Path.Combine(p, FontSet.RegularFile))) return p;
        }
        return Path.Combine(baseDir, "assets", "fonts");
    }

    /// <summary>Plays the host's mixer through the sound device.</summary>
    public void Attach(GameHost host)
    {
        attached = true;
        if (audio is { active: true }) host.audioSink = audio;
    }

    /// <summary>Draws the last frame again into the back buffer and saves it; false, said in one line, on failure.</summary>
    public bool SaveScreenshot(string path)
    {
        if (lastHost == null || !Raylib.IsWindowReady()) return Failed(path, "no frame was drawn");
        Raylib.BeginDrawing();
        DrawFrame(lastHost);
        bool ok = Capture(path);
        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>The first picture that could not be written, in one line; null while every one was.</summary>
    public string? captureFailure { get; private set; }

    bool Capture(string path)
    {
        try
        {
            ScreenCapture.Save(path);
            return true;
        }
        catch (IOException e)
        {
            return Failed(path, e.Message);
        }
    }

    bool Failed(string path, string why)
    {
        captureFailure ??= $"cannot write the picture '{path}': {why}";
        return false;
    }

    /// <summary>Draws the 3D world of the last frame alone, without any screen canvas, and saves it (the frame check's picture).</summary>
    internal bool SaveWorldShot(GameHost host, string path)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.BeginDrawing();
        DrawWorld(host, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        bool ok = Capture(path);
        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>Seconds since the last call, in whole tenths of a millisecond: a run log keeps such a delta in a byte.</summary>
    public float MeasureFrameDelta()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(Math.Round((now - lastTick) * 1e4) / 1e4);
        lastTick = now;
        return dt;
    }

    /// <summary>Saves the next presented frame to <paramref name="path"/>.</summary>
    public void CaptureNextFrame(string path) => pendingScreenshot = path;

    public void Render(GameHost host)
    {
        lastHost = host;
        if (!attached) Attach(host);
        if (Raylib.IsWindowMinimized())
        {
            // Nothing to show: sleep instead of spinning through frames no one sees.
            Raylib.WaitTime(0.05);
            Raylib.PollInputEvents();
            return;
        }
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        DrawFrame(host);
        if (pendingScreenshot != null)
        {
            Capture(pendingScreenshot);
            pendingScreenshot = null;
        }
        long drawn = Stopwatch.GetTimestamp();
        frameMs = (float)Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds;
        Raylib.EndDrawing();
        drawTimings.present = DrawTimings.Since(drawn);
        // After the swap, in the time a loading page would otherwise sleep away.
        ahead.Step(host.scenes.sceneInBuild);
    }

    void DrawFrame(GameHost host)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        DrawWorld(host, w, h);
        long mark = Stopwatch.GetTimestamp();
        DrawCanvases(host, w, h);
        DrawAdvert(host, w, h);
        if (overlay) DrawOverlay(host, w, h);
        drawTimings.screen = DrawTimings.Since(mark);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // The last frame is already presented; it is drawn once more into the back buffer to be read.
        if (options.screenshotPath != null) SaveScreenshot(options.screenshotPath);
        if (lastHost != null && lastHost.audioSink == audio) lastHost.audioSink = null;
        audio?.Dispose();
        fonts.Dispose();
        scene.Dispose();
        GpuMesh.ReleaseAll();
        GpuTexture.ReleaseAll();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>Milliseconds of one drawn frame by pass: what the main thread spent issuing each, and waiting at the swap.</summary>
internal struct DrawTimings
{
    /// <summary>Walking the renderers, shadows and particles, culling them and queuing what the camera sees.</summary>
    public double gather;
    /// <summary>Solid meshes of the 3D pass.</summary>
    public double opaque;
    /// <summary>Blob shadows, smoke and sparks, see-through meshes.</summary>
    public double transparent;
    /// <summary>Floating canvases: the cars' health bars.</summary>
    public double worldCanvases;
    /// <summary>Screen canvases (the HUD and pages), adverts and the overlay.</summary>
    public double screen;
    /// <summary>The swap, where the main thread waits for the rasteriser to finish the frame.</summary>
    public double present;

    public static double Since(long mark) => Stopwatch.GetElapsedTime(mark).TotalMilliseconds;
}
