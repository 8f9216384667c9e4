namespace Tarvolt.Platform;

/// <summary>
/// Keeps a second game off the same data folder: an exclusive lock on a small file beside the save.
/// The operating system drops the lock when the process ends however it ends, so a killed game never
/// blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tarvolt.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder. Null when the folder cannot hold the lock file (then nothing can be saved there
    /// either, which the store reports). Throws <see cref="DataFolderInUseException"/> when another game holds it.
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
        FileStream stream;
        try
        {
            // FileShare.None is an flock on Linux and a share-mode lock on Windows: both die with the process.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException e) when (IsHeld(e))
        {
            throw new DataFolderInUseException($"Another Tarvolt is already running on the data folder {dir}; close it first, or pass a different --data-dir.");
        }
        catch (IOException)
        {
            return null;
        }
        try
        {
            stream.SetLength(0);
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.Write(Environment.ProcessId);
        }
        catch (IOException)
        {
            // The process id is only a hint for a person looking at the folder.
        }
        return new DataFolderLock(stream);
    }

    // EWOULDBLOCK from flock on Linux (11) and macOS (35); a sharing or lock violation on Windows.
    static bool IsHeld(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => stream.Dispose();
}

/// <summary>Another game holds the data folder. The message is one line.</summary>
public sealed class DataFolderInUseException(string message) : Exception(message);
