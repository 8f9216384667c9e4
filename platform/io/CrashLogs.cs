using System.Globalization;
using System.Text;

namespace Tarvolt.Platform;

/// <summary>
/// The crash logs in the <see cref="FolderName"/> folder beside the save: one file per crash, the
/// newest <see cref="Kept"/> kept, and a note naming the last one, so the next start can tell a player
/// who never saw the terminal where the details are.
/// </summary>
public static class CrashLogs
{
    public const string FolderName = "logs";
    public const int Kept = 5;
    const string Prefix = "tarvolt-crash-", Suffix = ".log", Note = "last-crash";

    /// <summary>The logs folder of <paramref name="dataDir"/>.</summary>
    public static string Folder(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), FolderName);

    /// <summary>Writes <paramref name="details"/> as a new crash log and notes it; the log's path. Throws <see cref="IOException"/> in one line.</summary>
    public static string Write(string dataDir, string details, DateTime now)
    {
        string folder = Folder(dataDir);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
        string stem = Path.Combine(folder, Prefix + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        string path = stem + Suffix;
        for (int n = 2; LocalFile.KindAt(path, followLinks: false) != null; n++) path = $"{stem}-{n}{Suffix}";
        SafeFile.WriteAll(path, Encoding.UTF8.GetBytes(details));
        SafeFile.WriteAll(Path.Combine(folder, Note), Encoding.UTF8.GetBytes(Path.GetFileName(path)));
        Prune(folder);
        return path;
    }

    // Names sort by time; only our own plain files are ever removed.
    static void Prune(string folder)
    {
        var logs = Directory.GetFiles(folder, Prefix + "*" + Suffix).Order(StringComparer.Ordinal).ToList();
        foreach (string old in logs.Take(Math.Max(0, logs.Count - Kept)))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The crash log the last start left a note of, once: the note is removed. Null when there is none.</summary>
    public static string? TakeLast(string dataDir)
    {
        string folder = Folder(dataDir), note = Path.Combine(folder, Note);
        string? path = null;
        try
        {
            if (LocalFile.KindAt(note, followLinks: false) != LocalFile.Kind.Regular) return null;
            string name = Encoding.UTF8.GetString(LocalFile.ReadRegular(note, 4096)).Trim();
            // The note names a file of the folder, nothing else.
            if (name.StartsWith(Prefix, StringComparison.Ordinal) && name.EndsWith(Suffix, StringComparison.Ordinal) && Path.GetFileName(name) == name
                && File.Exists(Path.Combine(folder, name)))
                path = Path.Combine(folder, name);
            File.Delete(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return path;
    }
}
