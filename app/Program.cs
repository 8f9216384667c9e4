using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = Options.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"tarvolt: {error} (see --help)");
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"tarvolt: {e.Message}");
            return 1;
        }
    }

    public static int Run(Options options)
    {
        var store = OpenStore(options.dataDir);
        IBackend backend;
        try
        {
            backend = options.headless ? new HeadlessBackend() : DesktopStart.Open(options);
        }
        catch
        {
            store.Dispose();
            throw;
        }
        using var host = new GameHost(store, backend, options.seed);
        if (!options.headless) DesktopStart.Attach(host, backend, options);
        host.input.isPhone = options.touch;
        host.input.mouseIsTouch = options.touch;
        if (options.audioDump != null)
        {
            try
            {
                host.DumpAudioTo(options.audioDump);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"cannot write the audio dump '{options.audioDump}': {e.Message}");
            }
        }
        GameContent.Register(host, () => Quit(backend));
        host.scenes.LoadScene(options.scene);
        host.Run(options.frames);
        if (options.screenshot != null) DesktopStart.Screenshot(backend, options.screenshot);
        return 0;
    }

    static void Quit(IBackend backend)
    {
        switch (backend)
        {
            case HeadlessBackend h: h.quitRequested = true; break;
            default: DesktopStart.RequestQuit(backend); break;
        }
    }

    static IKeyValueStore OpenStore(string? dataDir)
    {
        try
        {
            var dir = dataDir ?? SqliteStore.DefaultDataDir();
            var (store, notice) = SqliteStore.Open(dir);
            if (notice != null) Console.Error.WriteLine($"tarvolt: {notice}");
            return store;
        }
        catch (StoreException e)
        {
            throw new StartupException(e.Message);
        }
    }
}

/// <summary>A start-up failure the player is told about in one line.</summary>
public sealed class StartupException(string message) : Exception(message);
