using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarvolt.Platform;

/// <summary>
/// Opens the small files beside the save the way the game needs and .NET cannot: without blocking on
/// a FIFO or a device, without following a link, and saying what the opened thing really is.
/// Linux only; elsewhere the managed calls stand in.
/// </summary>
public static class LocalFile
{
    /// <summary>What an opened path turned out to be.</summary>
    public enum Kind { Regular, Folder, Fifo, CharacterDevice, BlockDevice, Socket, Link, Other }

    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int EACCES = 13, EPERM = 1, EROFS = 30, ELOOP = 40, EISDIR = 21, EWOULDBLOCK = 11, EINTR = 4, ENOENT = 2, ENOTDIR = 20;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
    const int LOCK_EX = 2, LOCK_NB = 4;
    const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1, STATX_NLINK = 4, STATX_SIZE = 0x200;

    // The one flag whose value differs between the architectures we run on.
    static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le => 0x8000,
        _ => 0x20000,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatxPath(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int Flock(SafeFileHandle fd, int operation);

    [DllImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    static extern int Ftruncate(SafeFileHandle fd, long length);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(SafeFileHandle dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] buffer);

    /// <summary>A failure of a system call on <paramref name="path"/>, in one line.</summary>
    public sealed class Failure(string message, int errno) : IOException(message)
    {
        public int errno { get; } = errno;
    }

    static Failure Fail(string what)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new Failure($"{what}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>. A FIFO, a device, a folder (or
    /// a link to one) or a bigger file is refused with an <see cref="IOException"/> naming why, in one line.
    /// </summary>
    public static byte[] ReadRegular(string path, int maxBytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (info.Attributes.HasFlag(FileAttributes.Directory)) throw new IOException("it is a folder, not a file");
            if (info.Length > maxBytes) throw new IOException($"it is larger than {Size(maxBytes)}");
            using var stream = info.OpenRead();
            return ReadAtMost(stream, maxBytes);
        }
        // Non-blocking, so a FIFO with no writer cannot hold the game at the open.
        using var handle = OpenHandle(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC, 0) ?? throw Fail("cannot open it");
        var (kind, size, _) = Stat(handle);
        if (kind != Kind.Regular) throw new IOException($"it is {Describe(kind)}, not a regular file");
        if (size > maxBytes) throw new IOException($"it is larger than {Size(maxBytes)}");
        using var file = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        return ReadExactly(file, (int)size, maxBytes);
    }

    // One buffer of the size the file said it had: a file being written meanwhile is refused, not chased.
    static byte[] ReadExactly(Stream stream, int size, int maxBytes)
    {
        var bytes = new byte[size];
        int got = 0, n;
        while (got < size && (n = stream.Read(bytes, got, size - got)) > 0) got += n;
        Span<byte> probe = stackalloc byte[1];
        if (got < size || stream.Read(probe) != 0)
            throw new IOException(size >= maxBytes ? $"it is larger than {Size(maxBytes)}" : "it changed while it was read");
        return bytes;
    }

    // The size can grow between the check and the read: no more than the limit is ever read.
    static byte[] ReadAtMost(Stream stream, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        using var bytes = new MemoryStream();
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, n);
            if (bytes.Length > maxBytes) throw new IOException($"it is larger than {Size(maxBytes)}");
        }
        return bytes.ToArray();
    }

    static string Size(int bytes) => bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";

    /// <summary>A lock file opened for <see cref="TakeLock"/>.</summary>
    public sealed class LockHandle(SafeFileHandle handle, bool writable, bool ownFile) : IDisposable
    {
        internal readonly SafeFileHandle handle = handle;
        /// <summary>The pid may be written: the file was opened for writing and is ours alone (no other link to it).</summary>
        public bool mayWrite { get; } = writable && ownFile;

        public void Dispose() => handle.Dispose();
    }

    /// <summary>
    /// Opens or creates <paramref name="path"/> as a lock file: never through a link, never as anything but a
    /// regular file, read-only where it cannot be written. Null when it does not exist and cannot be created
    /// because the folder takes no new files. Throws <see cref="IOException"/> (one line) for anything else.
    /// </summary>
    public static LockHandle? OpenLock(string path)
    {
        if (!OperatingSystem.IsLinux())
            return OpenLockManaged(path);
        int common = O_NOFOLLOW | O_NONBLOCK | O_NOCTTY | O_CLOEXEC;
        var handle = OpenHandle(path, O_RDWR | O_CREAT | common, Convert.ToInt32("644", 8));
        bool writable = handle != null;
        if (handle == null)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP) throw new IOException("it is a symbolic link");
            if (errno == EISDIR) throw new IOException("it is a folder");
            if (errno is not (EACCES or EPERM or EROFS)) throw Fail("cannot open it");
            // Nothing there (a link would have failed above): the folder takes no new files.
            if (!File.Exists(path) && !Directory.Exists(path))
                return null;
            // A lock can be taken on a file only read: a save on a read-only disk still keeps a second game off.
            handle = OpenHandle(path, O_RDONLY | common, 0) ?? throw Fail("cannot open it");
        }
        var (kind, _, links) = Stat(handle);
        if (kind != Kind.Regular)
        {
            handle.Dispose();
            throw new IOException($"it is {Describe(kind)}, not a regular file");
        }
        return new LockHandle(handle, writable, links == 1);
    }

    /// <summary>Takes the exclusive lock without waiting: false when another process holds it.</summary>
    public static bool TakeLock(LockHandle file)
    {
        if (!OperatingSystem.IsLinux()) return true;
        while (Flock(file.handle, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EWOULDBLOCK) return false;
            if (errno != EINTR) throw Fail("cannot lock it");
        }
        return true;
    }

    /// <summary>Replaces the lock file's contents with <paramref name="text"/>, where <see cref="LockHandle.mayWrite"/>.</summary>
    public static void WriteLock(LockHandle file, string text)
    {
        if (!file.mayWrite) return;
        if (OperatingSystem.IsLinux() && Ftruncate(file.handle, 0) != 0) throw Fail("cannot empty it");
        var bytes = System.Text.Encoding.ASCII.GetBytes(text);
        RandomAccess.Write(file.handle, bytes, 0);
        if (!OperatingSystem.IsLinux()) RandomAccess.SetLength(file.handle, bytes.Length);
    }

    // Elsewhere the share mode is the lock (an flock on other Unix systems, a share lock on Windows).
    static LockHandle? OpenLockManaged(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new IOException("it is a symbolic link");
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        try
        {
            var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new LockHandle(handle, writable: true, ownFile: true);
        }
        catch (UnauthorizedAccessException) when (!info.Exists)
        {
            return null;
        }
    }

    /// <summary>
    /// What is at <paramref name="path"/>, following links unless <paramref name="followLinks"/> is false;
    /// null when nothing is there.
    /// </summary>
    public static Kind? KindAt(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return Kind.Link;
            if (Directory.Exists(path)) return Kind.Folder;
            return File.Exists(path) ? Kind.Regular : null;
        }
        var buffer = new byte[256];
        if (StatxPath(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0)
        {
            if (Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR) return null;
            throw Fail("cannot look at it");
        }
        return KindOf(BitConverter.ToUInt16(buffer, 28));
    }

    /// <summary>
    /// Creates <paramref name="path"/> afresh for writing: never through a link, never an existing file
    /// (a stale one must be removed first). Throws <see cref="IOException"/> in one line.
    /// </summary>
    public static SafeFileHandle CreateFresh(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
        return OpenHandle(path, O_RDWR | O_CREAT | O_EXCL | O_NOFOLLOW | O_NOCTTY | O_CLOEXEC, Convert.ToInt32("644", 8)) ?? throw Fail($"cannot create {path}");
    }

    /// <summary>The size of an opened file as the file system has it.</summary>
    public static long SizeOf(SafeFileHandle handle) => OperatingSystem.IsLinux() ? Stat(handle).size : RandomAccess.GetLength(handle);

    static SafeFileHandle? OpenHandle(string path, int flags, int mode)
    {
        int fd;
        do fd = Open(path, flags, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The kind, size and number of links of an opened file.</summary>
    static (Kind kind, long size, int links) Stat(SafeFileHandle handle)
    {
        // struct statx has one layout on every Linux architecture.
        var buffer = new byte[256];
        if (Statx(handle, "", AT_EMPTY_PATH, STATX_TYPE | STATX_NLINK | STATX_SIZE, buffer) != 0) throw Fail("cannot look at it");
        int links = BitConverter.ToInt32(buffer, 16);
        int mode = BitConverter.ToUInt16(buffer, 28);
        long size = BitConverter.ToInt64(buffer, 40);
        return (KindOf(mode), size, links);
    }

    static Kind KindOf(int mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.Regular,
        0x4000 => Kind.Folder,
        0x1000 => Kind.Fifo,
        0x2000 => Kind.CharacterDevice,
        0x6000 => Kind.BlockDevice,
        0xC000 => Kind.Socket,
        0xA000 => Kind.Link,
        _ => Kind.Other,
    };

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Folder => "a folder",
        Kind.Fifo => "a FIFO",
        Kind.CharacterDevice => "a character device",
        Kind.BlockDevice => "a block device",
        Kind.Socket => "a socket",
        Kind.Link => "a symbolic link",
        _ => "a special file",
    };
}
