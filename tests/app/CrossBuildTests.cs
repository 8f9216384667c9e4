using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Tarvolt.Tests.Desktop;
using Tarvolt.Tests.Release;

namespace Tarvolt.Tests;

/// <summary>
/// Builds of the same code made otherwise play each other's runs: the single-file ahead-of-time
/// build a player downloads plays a log of the plain build, and the Windows build (under wine) and
/// the Linux build play each other's. Each publishes the game afresh, so these are slow, and they
/// run one at a time with the other tests that publish.
/// </summary>
[Collection("Publishing")]
public sealed class CrossBuildTests(CrossBuildTests.PlainBuild plain) : IClassFixture<CrossBuildTests.PlainBuild>
{
    /// <summary>The plain build of the shipped configuration (`dotnet build app -c Release`), made once for the class.</summary>
    public sealed class PlainBuild : IDisposable
    {
        public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-builds-");
        readonly Lazy<string> game;

        public PlainBuild() => game = new(() =>
        {
            string output = Path.Combine(dir.FullName, "plain");
            Dotnet("build", Path.Combine(SourceTree.Root!, "app"), "-c", "Release", "-o", output);
            return Path.Combine(output, "tarvolt");
        });

        /// <summary>The plain build's executable.</summary>
        public string executable => game.Value;

        public void Dispose() => dir.Delete(recursive: true);
    }

    string Publish(string name, params string[] options)
    {
        string output = Path.Combine(plain.dir.FullName, name);
        Dotnet(["publish", Path.Combine(SourceTree.Root!, "app"), "-c", "Release", "--self-contained", "-o", output, .. options]);
        return output;
    }

    /// <summary>The Windows archive a player downloads, made by the packaging script and unpacked: its folder.</summary>
    string WindowsArchive()
    {
        string dist = Path.Combine(plain.dir.FullName, "dist"), unpacked = Path.Combine(plain.dir.FullName, "windows");
        var made = AppProcess.RunProgram("bash", [Path.Combine(SourceTree.Root!, "tools", "package.sh"), "--out", dist, "win-x64"], new Dictionary<string, string?>(), TimeSpan.FromMinutes(10));
        Assert.True(made.exitCode == 0, $"package.sh win-x64 failed:\n{made}");
        System.IO.Compression.ZipFile.ExtractToDirectory(Assert.Single(Directory.GetFiles(dist, "tarvolt-*-win-x64.zip")), unpacked);
        return Assert.Single(Directory.GetDirectories(unpacked));
    }

    static void Dotnet(params string[] args)
    {
        var r = AppProcess.RunProgram(AppProcess.Dotnet, [.. args, "--nologo", "-v", "quiet"], new Dictionary<string, string?>(), TimeSpan.FromMinutes(10));
        Assert.True(r.exitCode == 0, $"dotnet {string.Join(' ', args)} failed:\n{r}");
    }

    static void EndWine(string prefix)
    {
        var psi = new ProcessStartInfo("wineserver") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-k");
        psi.Environment["WINEPREFIX"] = prefix;
        try
        {
            using var p = Process.Start(psi)!;
            if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill(entireProcessTree: true);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No wineserver on PATH: nothing was left running by one.
        }
    }

    static AppProcess.Result Game(string executable, params string[] args) =>
        AppProcess.RunProgram(executable, args, new Dictionary<string, string?>(), TimeSpan.FromMinutes(3));

    /// <summary>A bot run long enough to cross many scene loads, recorded into <paramref name="log"/> by the build given.</summary>
    static string[] BotRun(string log, string data) => ["--headless", "--bot", "--seed", "7", "--frames", "9000", "--record", log, "--data-dir", data];

    static void AssertMatches(AppProcess.Result replay)
    {
        // The game's own line, not only the exit code: a crashing runtime ends with 2 as well.
        Assert.True(replay.exitCode == 0 && (replay.stdout + replay.stderr).Contains("matches its log: 9000 frames"), replay.ToString());
    }

    [PublishFact]
    public void A_single_file_ahead_of_time_build_plays_a_log_of_the_plain_build()
    {
        string single = Publish("single", "-r", "linux-x64", "-p:PublishSingleFile=true");
        Assert.False(File.Exists(Path.Combine(single, "Tarvolt.Platform.dll")), "the publish was not one file");
        string log = Path.Combine(plain.dir.FullName, "plain.tvlog");
        var recorded = Game(plain.executable, BotRun(log, Path.Combine(plain.dir.FullName, "plain-data")));
        Assert.True(recorded.exitCode == 0, recorded.ToString());
        AssertMatches(Game(Path.Combine(single, "tarvolt"), "--headless", "--replay", log));
    }

    [WineFact]
    public void The_Windows_build_runs_under_wine_and_its_runs_and_the_Linux_build_s_replay_on_each_other()
    {
        string exe = Path.Combine(WindowsArchive(), "tarvolt.exe");
        Assert.Equal(2, Subsystem(exe));
        var wine = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = Path.Combine(plain.dir.FullName, "wine-prefix"),
            ["WINEDEBUG"] = "-all",
            // The runtime crashes under wine finalising emitted methods with write-xor-execute on.
            ["DOTNET_EnableWriteXorExecute"] = "0",
            // No sound driver, and no debugger or menu builder left behind when a run ends or crashes.
            ["WINEDLLOVERRIDES"] = "winealsa.drv=d;winedbg.exe=d;winemenubuilder.exe=d",
        };
        AppProcess.Result Windows(params string[] args) =>
            // wine's server outlives the game with the game's output pipes open: end it, or they never close.
            AppProcess.RunInWindow("1600x1000x24", "wine", [exe, .. args], wine, TimeSpan.FromMinutes(5), afterExit: () => EndWine(wine["WINEPREFIX"]!));
        string W(string unixPath) => "Z:" + unixPath.Replace('/', '\\');
        string Here(string name) => Path.Combine(plain.dir.FullName, name);

        var shot = Windows("--size", "800x600", "--frames", "240", "--screenshot", W(Here("wine-menu.png")), "--data-dir", W(Here("wine-window")));
        Assert.True(shot.exitCode == 0 && File.Exists(Here("wine-menu.png")), shot.ToString());
        Assert.Equal((800, 600), PngSize(Here("wine-menu.png")));

        var recorded = Windows(BotRun(W(Here("wine.tvlog")), W(Here("wine-data"))));
        Assert.True(recorded.exitCode == 0 && recorded.stdout.Contains("bot: frame"), recorded.ToString());
        AssertMatches(Game(plain.executable, "--headless", "--replay", Here("wine.tvlog")));

        var linux = Game(plain.executable, BotRun(Here("linux.tvlog"), Here("linux-data")));
        Assert.True(linux.exitCode == 0, linux.ToString());
        AssertMatches(Windows("--headless", "--replay", W(Here("linux.tvlog"))));
    }

    /// <summary>The PE subsystem of a Windows executable: 2 windowed, 3 console.</summary>
    static int Subsystem(string exe)
    {
        var bytes = File.ReadAllBytes(exe);
        int pe = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pe + 24 + 68));
    }

    static (int, int) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }
}

/// <summary>A fact skipped, saying why, where the game cannot be published from its sources here.</summary>
public sealed class PublishFactAttribute : FactAttribute
{
    public PublishFactAttribute()
    {
        if (SourceTree.Root == null) Skip = "the tests do not run from a source tree, so there is no app to publish.";
    }
}

/// <summary>A fact skipped, saying why, where the Windows build cannot be run under wine here.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (SourceTree.Root == null) Skip = "the tests do not run from a source tree, so there is no app to publish.";
        else if (AppProcess.OnPath("wine") == null) Skip = "wine is not on PATH, so the Windows build cannot be run here (install Debian's wine and wine64).";
        else if (AppProcess.XvfbRun == null) Skip = "xvfb-run is not on PATH, so wine has no display here (install xvfb).";
    }
}
