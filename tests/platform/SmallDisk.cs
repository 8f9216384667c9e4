using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>A tmpfs of a few hundred kilobytes, mounted for one test and filled on demand: a real full disk.</summary>
sealed class SmallDisk : IDisposable
{
    public static readonly string? Unavailable = Probe();

    readonly DirectoryInfo mount = Directory.CreateTempSubdirectory("tarvolt-disk-");
    string Filler => Path.Combine(path, "filler");

    public string path => mount.FullName;

    public SmallDisk(int kilobytes = 512) => AppProcess.RunTool("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);

    /// <summary>Writes a file until the disk takes no more.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        AppProcess.RunTool("umount", "-l", path);
        mount.Delete(recursive: true);
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a small tmpfs stands in for a full disk only on Linux";
        try
        {
            new SmallDisk(64).Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"no small tmpfs can be mounted here to fill ({e.Message.Trim()}), so a full disk cannot be made";
        }
    }
}

/// <summary>A fact skipped, saying why, where no small disk can be mounted and filled (or, for a window's, no display started).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute(bool window = false)
    {
        Skip = SmallDisk.Unavailable ?? (window ? new Desktop.WindowFactAttribute().Skip : null);
    }
}
