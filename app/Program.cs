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
        WindowsConsole.Attach();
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
            Console.Write(HelpText.Options);
            return ExitCode.Ok;
        }
        if (options.version)
        {
            Console.WriteLine($"tarvolt {GameVersion.Text} (build {GameContent.BuildIdentity})");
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
        GameContent.PrepareBuildIdentity();
        // A log is checked whole before anything else happens: no folder is taken, no save opened.
        var log = options.replay == null ? null : ReadLog(options.replay);
        // A replay's window opens at the size the run was played in, unless asked otherwise.
        if (log != null && !options.sizeGiven) options = options with { width = log.width, height = log.height };
        // A replay keeps nothing unless given a folder; a game always has one.
        string? dir = log != null ? options.dataDir : DataDir(options);
        // A replay refused for the save it would start from leaves the folder as it was: no lock written, no store opened.
        if (log != null && dir != null && SqliteStore.Peek(dir) is { } held)
        {
            try
            {
                RunPlayback.CheckStored(log, held);
            }
            catch (RunLogException bad)
            {
                throw new StartupException($"the run log '{options.replay}' {bad.Message}", ExitCode.BadCommandLine);
            }
        }
        using var folder = dir == null ? null : DataFolderLock.TryTake(dir);
        var recording = options.record == null ? null : OpenRecord(options.record);
        var store = dir == null ? new MemoryStore() : SqliteStore.Open(dir).Store;
        // A player who started the game from a desktop never saw the line the crash wrote.
        if (log == null && dir != null && CrashLogs.TakeLast(dir) is { } crash)
            store.notices.Add($"The game stopped on an error last time; the details are in {crash}.");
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
            recording?.Dispose();
            throw;
        }
        GameHost host;
        RunPlayback? playback = null;
        RunRecorder? recorder = null;
        try
        {
            if (log != null)
                host = RunPlayback.Open(log, store, backend, h => Register(h, backend, options), out playback);
            else
            {
                // The bot's hands write the devices' feed, so a recording keeps what the bot pressed.
                var hands = options.bot ? new BotBackend(backend) : null;
                host = new GameHost(store, hands ?? backend, options.seed);
                Register(host, backend, options);
                if (hands != null) StartBot(host, hands, options);
                host.input.isPhone = options.touch;
                host.input.mouseIsTouch = options.touch;
                BestRun.Open(host, dir!, () => GameContent.BuildIdentity, h => RegisterWatch(h, backend), watchable: recording == null);
                if (recording != null) recorder = RunRecorder.Attach(host, recording, GameContent.BuildIdentity, options.touch, options.width, options.height);
                host.scenes.LoadScene(options.scene);
            }
        }
        catch (Exception e)
        {
            store.Dispose();
            backend.Dispose();
            recording?.Dispose();
            if (e is RunLogException bad) throw new StartupException($"the run log '{options.replay}' {bad.Message}", ExitCode.BadCommandLine);
            throw;
        }
        IOException? dumpFailed = null;
        try
        {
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
            try
            {
                if (playback != null) Play(host, playback, backend, options.frames);
                else host.Run(options.frames);
            }
            catch (IOException e) when (options.audioDump != null)
            {
                // The dump is the only file written while the game runs; the store and the log keep their own errors.
                dumpFailed = e;
            }
            if (dumpFailed == null && options.screenshot != null) DesktopStart.Screenshot(backend, options.screenshot);
            if (DesktopStart.CaptureFailure(backend) is { } shotFailed) throw new StartupException(shotFailed);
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
        if (recorder?.failure is { } failure)
            throw new StartupException($"the run log '{options.record}' stopped at frame {recorder.frames}: {OneLine(failure.Message)}");
        return playback == null ? ExitCode.Ok : Verdict(playback, options.replay!);
    }

    static string DataDir(Options options)
    {
        try
        {
            return options.dataDir ?? SqliteStore.DefaultDataDir();
        }
        catch (StoreException e)
        {
            throw new StartupException(e.Message);
        }
    }

    static RunLog ReadLog(string path)
    {
        try
        {
            var log = RunLog.Read(path, GameContent.BuildIdentity);
            if (!GameContent.SceneNames.Contains(log.start.scene)) throw new RunLogException($"starts in a scene this game does not have ('{log.start.scene}')");
            return log;
        }
        catch (RunLogException e)
        {
            throw new StartupException($"the run log '{path}' {e.Message}", ExitCode.BadCommandLine);
        }
    }

    static SafeFile OpenRecord(string path)
    {
        try
        {
            return SafeFile.Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot write the run log '{path}': {OneLine(e.Message)}");
        }
    }

    /// <summary>The game's scenes on a host, with the window's sound, services and quit.</summary>
    static void Register(GameHost host, IBackend backend, Options options)
    {
        if (!options.headless) DesktopStart.Attach(host, backend, options);
        GameContent.Register(host, () => Quit(backend));
    }

    /// <summary>The host a watched best run plays in: the window's sound, and nothing it could quit or open.</summary>
    static void RegisterWatch(GameHost host, IBackend backend)
    {
        DesktopStart.AttachSound(host, backend);
        GameContent.Register(host);
        GameContent.AddWatchBanner(host);
    }

    /// <summary>Steps the log's frames until it ends, drifts, Escape leaves it or the window closes: headless as fast as it goes, in a window at the log's pace.</summary>
    static void Play(GameHost host, RunPlayback playback, IBackend backend, int? frames)
    {
        if (backend is not HeadlessBackend)
        {
            playback.PlayInWindow(host, frames: frames);
            return;
        }
        for (int n = 0; !playback.done && (frames == null || n < frames); n++)
            host.Step(0f);
    }

    static int Verdict(RunPlayback playback, string path)
    {
        if (playback.drift != null)
        {
            Console.Error.WriteLine($"tarvolt: {playback.drift}");
            return ExitCode.Failed;
        }
        string n = playback.frameCount.ToString(CultureInfo.InvariantCulture), at = playback.played.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(playback.finished
            ? $"tarvolt: the replay of '{path}' matches its log: {n} frames, every digest and the stored values at the end."
            : $"tarvolt: the replay of '{path}' stopped at frame {at} of {n}; it matched its log so far.");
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

    /// <summary>Writes the whole exception into the logs folder beside the save (or the temporary folder) and names the file.</summary>
    static string CrashLog(Options options, Exception e)
    {
        string? save = options.dataDir;
        if (save == null)
        {
            try
            {
                save = SqliteStore.DefaultDataDir();
            }
            catch (StoreException)
            {
            }
        }
        foreach (var dir in new[] { save, Path.Combine(Path.GetTempPath(), "tarvolt") })
        {
            if (dir == null) continue;
            try
            {
                return $" (details in {CrashLogs.Write(dir, e.ToString(), DateTime.Now)})";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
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
