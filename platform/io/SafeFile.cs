using Microsoft.Win32.SafeHandles;

namespace Tarvolt.Platform;

/// <summary>
/// A file the game writes, written whole or not at all: the bytes go to a fresh temporary file beside
/// it (created new, never through a link), and only <see cref="Commit"/> checks what reached the disk
/// and renames it over the named file. A rename replaces a link in the folder rather than writing
/// through it, so nothing outside the folder changes. Disposed without a commit, the temporary file is
/// removed and the named file is as it was. Every failure is an <see cref="IOException"/> in one line.
/// </summary>
public sealed class SafeFile : Stream
{
    readonly SafeFileHandle handle;
    readonly FileStream stream;
    IOException? broken;
    bool done;

    /// <summary>The file this one becomes on <see cref="Commit"/>.</summary>
    public string path { get; }
    /// <summary>Where the bytes wait until then.</summary>
    public string tempPath { get; }

    SafeFile(string path, string tempPath, SafeFileHandle handle)
    {
        (this.path, this.tempPath, this.handle) = (path, tempPath, handle);
        stream = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 1 << 16);
    }

    /// <summary>
    /// Starts writing <paramref name="path"/>: refused at once when something other than a regular file
    /// (a folder, a FIFO, a device) stands there, so nothing waits on a reader that never comes.
    /// </summary>
    public static SafeFile Create(string path, string? tempPath = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        string temp = tempPath ?? full + ".new";
        try
        {
            RemoveStale(temp);
            if (LocalFile.KindAt(full) is { } kind and not LocalFile.Kind.Regular)
                throw new IOException($"it is {LocalFile.Describe(kind)}, not a regular file");
            return new SafeFile(full, temp, LocalFile.CreateFresh(temp));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException(OneLine(e.Message), e);
        }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>.</summary>
    public static void WriteAll(string path, ReadOnlySpan<byte> bytes, string? tempPath = null)
    {
        using var file = Create(path, tempPath);
        file.Write(bytes);
        file.Commit();
    }

    // Left by a game that was killed while writing; a link or a FIFO there is removed, never opened.
    static void RemoveStale(string temp)
    {
        switch (LocalFile.KindAt(temp, followLinks: false))
        {
            case null:
                return;
            case LocalFile.Kind.Folder:
                throw new IOException($"its temporary name {temp} is taken by a folder");
            default:
                File.Delete(temp);
                return;
        }
    }

    /// <summary>Flushes to the disk, checks that every byte is there, and renames the file into place.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(done, this);
        try
        {
            if (broken != null) throw broken;
            long written = stream.Length;
            stream.Flush(flushToDisk: true);
            long size = LocalFile.SizeOf(handle);
            if (size != written) throw new IOException($"only {size} of its {written} bytes reached the disk");
            stream.Dispose();
            File.Move(tempPath, path, overwrite: true);
            done = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Abandon();
            throw new IOException(OneLine(e.Message), e);
        }
    }

    void Abandon()
    {
        if (done) return;
        done = true;
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // The bytes that would not go are thrown away with the file.
        }
        try
        {
            File.Delete(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Abandon();
        base.Dispose(disposing);
    }

    T Guard<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (IOException e)
        {
            broken ??= e;
            throw;
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        try
        {
            stream.Write(buffer);
        }
        catch (IOException e)
        {
            broken ??= e;
            throw;
        }
    }

    public override void Flush() => Guard(() =>
    {
        stream.Flush();
        return 0;
    });

    public override long Seek(long offset, SeekOrigin origin) => Guard(() => stream.Seek(offset, origin));

    public override long Position
    {
        get => stream.Position;
        set => Guard(() => stream.Position = value);
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override void SetLength(long value) => Guard(() =>
    {
        stream.SetLength(value);
        return 0;
    });

    public override bool CanRead => false;
    public override bool CanSeek => true;
    public override bool CanWrite => !done;
    public override long Length => stream.Length;

    static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
