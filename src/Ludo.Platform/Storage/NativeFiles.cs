using System.Runtime.InteropServices;

namespace Ludo.Platform;

/// <summary>
/// The few file calls .NET does not offer, made straight to the C library on 64-bit Linux: opening a path
/// without blocking (a named pipe in place of a file must not hang the game), asking what kind of file an open
/// descriptor is, appending with <c>O_APPEND</c> (.NET's <see cref="FileMode.Append"/> only seeks to the end
/// once, so two copies of the game writing one log overwrite each other's lines), and flushing a folder's entry
/// list to the disk after a rename. Elsewhere <see cref="Available"/> is false and callers use .NET's own calls.
/// </summary>
internal static unsafe class NativeFiles
{
    const string Libc = "libc.so.6";

    // Open flags shared by x86-64 and arm64 Linux.
    public const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NOCTTY = 0x100,
        O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    public const int EPERM = 1, ENOENT = 2, EINTR = 4, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EINVAL = 22, EROFS = 30, ELOOP = 40;

    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000,
        S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    static int _state; // 0 untested, 1 works, -1 missing

    /// <summary>True when the C library calls can be made here.</summary>
    public static bool Available
    {
        get
        {
            if (_state == 0)
            {
                int s = -1;
                if (OperatingSystem.IsLinux() && Environment.Is64BitProcess)
                {
                    try
                    {
                        byte* buf = stackalloc byte[256];
                        // One harmless call (the root folder's kind) loads the library and finds the entry point;
                        // a sandbox that refuses statx leaves the game on .NET's own calls.
                        if (statx(-100 /* AT_FDCWD */, "/", 0, STATX_TYPE, buf) == 0) s = 1;
                    }
                    catch (DllNotFoundException) { }
                    catch (EntryPointNotFoundException) { }
                }
                _state = s;
            }
            return _state > 0;
        }
    }

    public static int LastError => Marshal.GetLastPInvokeError();

    /// <summary>Opens <paramref name="path"/>; the descriptor, or -1 with <see cref="LastError"/> set.</summary>
    public static int Open(string path, int flags, int mode = 0x1A4 /* 0644 */) => open(path, flags | O_CLOEXEC, mode);

    public static void Close(int fd)
    {
        if (fd >= 0) close(fd);
    }

    /// <summary>What kind of file the descriptor is.</summary>
    public enum Kind { Regular, Folder, Pipe, Device, Socket, Other }

    /// <summary>The kind and byte length of an open file; false with <see cref="LastError"/> set on failure.</summary>
    public static bool Stat(int fd, out Kind kind, out long length)
    {
        byte* buf = stackalloc byte[256];
        new Span<byte>(buf, 256).Clear();
        kind = Kind.Other;
        length = 0;
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buf) != 0) return false;
        int mode = *(ushort*)(buf + 28) & S_IFMT;
        length = *(long*)(buf + 40);
        kind = mode switch
        {
            S_IFREG => Kind.Regular,
            S_IFDIR => Kind.Folder,
            S_IFIFO => Kind.Pipe,
            S_IFCHR or S_IFBLK => Kind.Device,
            S_IFSOCK => Kind.Socket,
            _ => Kind.Other,
        };
        return true;
    }

    /// <summary>Reads up to <paramref name="buffer"/>'s length from <paramref name="offset"/>; bytes read, or -1.</summary>
    public static long ReadAt(int fd, Span<byte> buffer, long offset)
    {
        fixed (byte* p = buffer) return pread(fd, p, buffer.Length, offset);
    }

    /// <summary>Writes all of <paramref name="data"/> (looping over short writes); false with
    /// <see cref="LastError"/> set when the system refuses.</summary>
    public static bool WriteAll(int fd, ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data)
        {
            int done = 0;
            while (done < data.Length)
            {
                nint n = write(fd, p + done, data.Length - done);
                if (n < 0)
                {
                    if (LastError == EINTR) continue;
                    return false;
                }
                if (n == 0) return false;
                done += (int)n;
            }
        }
        return true;
    }

    /// <summary>The byte length of the open file, or -1.</summary>
    public static long Length(int fd) => lseek(fd, 0, 2 /* SEEK_END */);

    /// <summary>Flushes <paramref name="folder"/>'s entries to the disk, so a rename in it survives a power cut.
    /// Returns 0, or the error number (file systems that cannot sync a folder answer EINVAL).</summary>
    public static int SyncFolder(string folder)
    {
        int fd = open(folder, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0) return LastError;
        int rc = fsync(fd) == 0 ? 0 : LastError;
        close(fd);
        return rc;
    }

    /// <summary>The system's words for an error number.</summary>
    public static string Describe(int errno)
    {
        try { return Marshal.PtrToStringUTF8(strerror(errno)) ?? ("error " + errno); }
        catch (Exception) { return "error " + errno; }
    }

    /// <summary>The .NET exception a caller would expect for an error number from opening or reading
    /// <paramref name="path"/>.</summary>
    public static Exception ToException(int errno, string path) => errno switch
    {
        EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied ({Describe(errno)})."),
        ENOENT => new FileNotFoundException(Describe(errno), path),
        _ => new IOException($"{Describe(errno)}: '{path}'", errno),
    };

    [DllImport(Libc, SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport(Libc, SetLastError = true)]
    static extern int close(int fd);

    [DllImport(Libc, SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport(Libc, SetLastError = true)]
    static extern nint write(int fd, byte* buf, nint count);

    [DllImport(Libc, SetLastError = true)]
    static extern nint pread(int fd, byte* buf, nint count, long offset);

    [DllImport(Libc, SetLastError = true)]
    static extern long lseek(int fd, long offset, int whence);

    [DllImport(Libc, SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buf);

    [DllImport(Libc)]
    static extern IntPtr strerror(int errnum);
}
