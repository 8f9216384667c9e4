namespace Tarvolt.Platform;

/// <summary>
/// Keeps a second game off the same data folder: an exclusive lock on a small file beside the save.
/// The operating system drops the lock when the process ends however it ends, so a killed game never
/// blocks the next start. The lock file is never followed through a link and never emptied unless it
/// is a plain file of its own, so nothing outside the folder is ever changed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tarvolt.lock";

    readonly LocalFile.LockHandle file;

    DataFolderLock(LocalFile.LockHandle file) => this.file = file;

    /// <summary>
    /// Takes the folder. Null when the folder cannot be made or takes no new files (then nothing can be
    /// saved there either, which the store reports). Throws <see cref="DataFolderInUseException"/> when
    /// another game holds it, and <see cref="DataFolderLockException"/> when the lock file cannot serve
    /// (a link, a folder, unreadable, not lockable).
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        string dir = Path.GetFullPath(dataDir);
        string path = Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        LocalFile.LockHandle? file;
        try
        {
            file = LocalFile.OpenLock(path);
            if (file == null)
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unusable(path, e.Message);
        }
        try
        {
            if (!LocalFile.TakeLock(file))
                throw new DataFolderInUseException($"Another Tarvolt is already running on the data folder {dir}; close it first, or pass a different --data-dir.");
        }
        catch (IOException e)
        {
            file.Dispose();
            throw Unusable(path, e.Message);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        try
        {
            LocalFile.WriteLock(file, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process id is only a hint for a person looking at the folder.
        }
        return new DataFolderLock(file);
    }

    static DataFolderLockException Unusable(string path, string why) =>
        new($"Cannot take the lock file {path} that keeps a second game off its data folder: {OneLine(why)}; remove or fix it, or pass a different --data-dir.");

    static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    public void Dispose() => file.Dispose();
}

/// <summary>The data folder cannot be taken for this game. The message is one line.</summary>
public class DataFolderLockException(string message) : Exception(message);

/// <summary>Another game holds the data folder. The message is one line.</summary>
public sealed class DataFolderInUseException(string message) : DataFolderLockException(message);
