using System.Globalization;
using Tarvolt.Bot;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.App;

/// <summary>How the game ends, as the README lists them.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>Something the game was asked to do could not be done: a screenshot or audio dump not written, no home folder.</summary>
    public const int Failed = 1;
    public const int BadCommandLine = 2;
    /// <summary>Another game holds the data folder, or its lock file cannot be taken (a link, a folder, unreadable).</summary>
    public const int FolderInUse = 3;
    public const int NoDisplay = 4;
    /// <summary>A fault in the game itself; the details go to a crash log named in the line.</summary>
    public const int Internal = 70;
}

public static class Program
{
    public static int Main(string[] args)
    {
        // The save's library costs tens of milliseconds at its first use: paid beside the command line and the lock.
        new Thread(SqliteStore.Warm) { IsBackground = true, Name = "store warm-up" }.Start();
        var (options, error) = Options.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"tarvolt: {error} (see --help)");
            return ExitCode.BadCommandLine;
        }
        if (options.help)
        {
            Console.WriteLine(Options.Usage);
            return ExitCode.Ok;
        }
        try
        {
            return Run(options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"tarvolt: {e.Message}");
            return e.exitCode;
        }
        catch (DataFolderLockException e)
        {
            Console.Error.WriteLine($"tarvolt: {e.Message}");
            return ExitCode.FolderInUse;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"tarvolt: internal error, the game stopped: {e.GetType().Name}: {OneLine(e.Message)}{CrashLog(options, e)}");
            return ExitCode.Internal;
        }
    }

    public static int Run(Options options)
    {
        string dir;
        try
        {
            dir = options.dataDir ?? SqliteStore.DefaultDataDir();
        }
        catch (StoreException e)
        {
            throw new StartupException(e.Message);
        }
        using var folder = DataFolderLock.TryTake(dir);
        var store = SqliteStore.Open(dir).Store;
        foreach (var line in store.notices.all)
            Console.Error.WriteLine($"tarvolt: {line}");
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
        var hands = options.bot ? new BotBackend(backend) : null;
        var host = new GameHost(store, hands ?? backend, options.seed);
        IOException? dumpFailed = null;
        try
        {
            if (!options.headless) DesktopStart.Attach(host, backend, options);
            if (hands != null) StartBot(host, hands, options);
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
                    throw new StartupException($"cannot write the audio dump '{options.audioDump}': {OneLine(e.Message)}");
                }
            }
            GameContent.Register(host, () => Quit(backend));
            host.scenes.LoadScene(options.scene);
            try
            {
                host.Run(options.frames);
            }
            catch (IOException e) when (options.audioDump != null)
            {
                // The dump is the only file written while the game runs; the store keeps its own errors.
                dumpFailed = e;
            }
            if (dumpFailed == null && options.screenshot != null) DesktopStart.Screenshot(backend, options.screenshot);
        }
        finally
        {
            try
            {
                host.Dispose();
            }
            catch (IOException e) when (options.audioDump != null)
            {
                // Closing the dump writes its last block.
                dumpFailed ??= e;
            }
            finally
            {
                // Closing twice is harmless; a host that stopped at the dump has not closed the store yet.
                store.Dispose();
                ReportUnsaved(store);
            }
        }
        if (dumpFailed != null)
            throw new StartupException($"stopped: cannot write the audio dump '{options.audioDump}': {OneLine(dumpFailed.Message)}");
        return ExitCode.Ok;
    }

    /// <summary>The bot takes the devices' place; with --shots it also takes the README's pictures, on a fixed step.</summary>
    static void StartBot(GameHost host, BotBackend hands, Options options)
    {
        var bot = hands.Start(host);
        bot.said = line => Console.WriteLine($"bot: {line}");
        if (options.shots == null) return;
        try
        {
            Directory.CreateDirectory(options.shots);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot make the pictures' folder '{options.shots}': {OneLine(e.Message)}");
        }
        hands.fixedDelta = 1f / 60f;
        string folder = options.shots;
        bot.shot = name => DesktopStart.CaptureNextFrame(hands.inner, Path.Combine(folder, name + ".png"));
    }

    static void ReportUnsaved(IKeyValueStore store)
    {
        if (store is SqliteStore { unsavedCount: > 0 } s)
            Console.Error.WriteLine($"tarvolt: {s.unsavedCount} {(s.unsavedCount == 1 ? "change" : "changes")} could not be saved to {s.FilePath} ({s.lastFailure}).");
    }

    static void Quit(IBackend backend)
    {
        switch (backend)
        {
            case HeadlessBackend h: h.quitRequested = true; break;
            default: DesktopStart.RequestQuit(backend); break;
        }
    }

    /// <summary>Writes the whole exception beside the save (or in the temporary folder) and names the file.</summary>
    static string CrashLog(Options options, Exception e)
    {
        string name = $"tarvolt-crash-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.log";
        foreach (var dir in new[] { options.dataDir, Path.GetTempPath() })
        {
            if (dir == null) continue;
            try
            {
                string path = Path.Combine(dir, name);
                File.WriteAllText(path, e.ToString());
                return $" (details in {path})";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return "";
    }

    static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}

/// <summary>A start-up failure the player is told about in one line.</summary>
public sealed class StartupException(string message, int exitCode = ExitCode.Failed) : Exception(message)
{
    public int exitCode { get; } = exitCode;
}
