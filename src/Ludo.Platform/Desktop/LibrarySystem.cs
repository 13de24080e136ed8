using System.Runtime.InteropServices;

namespace Ludo.Platform.Desktop;

/// <summary>What kind of thing an open file is.</summary>
internal enum FileKind { Other, File, Folder }

/// <summary>What the system says about an open file: its kind, its owner and its permission bits.</summary>
internal readonly record struct FileFacts(FileKind Kind, uint Owner, int Mode);

/// <summary>
/// The system calls the loader of the carried native library makes (<see cref="EmbeddedLibraryLoader"/>), behind an
/// interface so that its choices can be tried on a made-up file system. Files are handled by descriptor, folders are
/// opened without following a symbolic link at their last step, and files are opened inside an open folder, so that
/// what is checked is what is used. Errors are C error numbers (0: none).
/// </summary>
internal interface ILibrarySystem
{
    /// <summary>The effective user id: the one that must own whatever is loaded.</summary>
    uint UserId { get; }

    /// <summary>An environment variable, null when unset.</summary>
    string Environment(string name);

    /// <summary>An anonymous file in memory holding <paramref name="contents"/>, sealed so that neither this process
    /// nor any other can change it again; its descriptor, or -1 with <paramref name="why"/> it could not be made.</summary>
    int CreateSealedMemoryFile(string name, ReadOnlySpan<byte> contents, out string why);

    /// <summary>Opens a folder, refusing a symbolic link or something else at <paramref name="path"/>.</summary>
    int OpenFolder(string path, out int error);

    /// <summary>Makes a folder with the given mode; 0, or the error.</summary>
    int MakeFolder(string path, int mode);

    /// <summary>Opens a file of an open folder for reading, refusing a symbolic link.</summary>
    int OpenFileIn(int folder, string name, out int error);

    /// <summary>Makes a new file in an open folder for writing (owner read and write only), failing if anything is there.</summary>
    int CreateFileIn(int folder, string name, out int error);

    /// <summary>Writes all of <paramref name="data"/> and flushes it to the disk; 0, or the error.</summary>
    int WriteAll(int file, ReadOnlySpan<byte> data);

    /// <summary>Renames within an open folder, replacing a file there; 0, or the error.</summary>
    int Rename(int folder, string from, string to);

    /// <summary>Removes a file of an open folder; 0, or the error.</summary>
    int Remove(int folder, string name);

    /// <summary>The facts of an open file; false when they cannot be had.</summary>
    bool Facts(int file, out FileFacts facts);

    /// <summary>Reads from <paramref name="offset"/>; the bytes read (0 at the end), or -1.</summary>
    int Read(int file, Span<byte> into, long offset);

    /// <summary>A path that names the open file itself, whatever has happened to its name since (<c>/proc/self/fd/N</c>),
    /// or null when the system has none.</summary>
    string PathOf(int file);

    /// <summary>Loads a shared library; its handle, or zero with <paramref name="why"/> not.</summary>
    IntPtr Load(string path, out string why);

    void Close(int file);

    /// <summary>The system's words for an error number.</summary>
    string Describe(int error);
}

/// <summary>The loader's system calls on Linux, through the C library.</summary>
internal sealed unsafe class PosixLibrarySystem : ILibrarySystem
{
    public static readonly PosixLibrarySystem Instance = new();

    // Open flags differ between the architectures' kernel interfaces for these two.
    static readonly bool Arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000;
    static readonly int O_DIRECTORY = Arm ? 0x4000 : 0x10000;
    static readonly int O_NOFOLLOW = Arm ? 0x8000 : 0x20000;
    const int MFD_CLOEXEC = 1, MFD_ALLOW_SEALING = 2, MFD_EXEC = 0x10;
    const int F_ADD_SEALS = 1033, F_GET_SEALS = 1034;
    const int F_SEAL_SEAL = 1, F_SEAL_SHRINK = 2, F_SEAL_GROW = 4, F_SEAL_WRITE = 8;
    const int AllSeals = F_SEAL_SEAL | F_SEAL_SHRINK | F_SEAL_GROW | F_SEAL_WRITE;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000, STATX_BASIC_STATS = 0x7ff;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
    const int EINTR = 4, ENOTDIR = 20, EINVAL = 22, ELOOP = 40;

    public uint UserId => geteuid();

    public string Environment(string name) => System.Environment.GetEnvironmentVariable(name);

    public int CreateSealedMemoryFile(string name, ReadOnlySpan<byte> contents, out string why)
    {
        // Executable memory files are asked for by name since Linux 6.3 (where the system may make them
        // non-executable unless asked); an older kernel does not know the flag and makes them executable anyway.
        int fd = memfd_create(name, MFD_CLOEXEC | MFD_ALLOW_SEALING | MFD_EXEC);
        if (fd < 0 && Marshal.GetLastPInvokeError() == EINVAL) fd = memfd_create(name, MFD_CLOEXEC | MFD_ALLOW_SEALING);
        if (fd < 0)
        {
            why = "no memory file: " + Describe(Marshal.GetLastPInvokeError());
            return -1;
        }
        int error = WriteAll(fd, contents, flush: false);
        if (error == 0 && fcntl(fd, F_ADD_SEALS, AllSeals) != 0) error = Marshal.GetLastPInvokeError();
        if (error == 0 && (fcntl(fd, F_GET_SEALS, 0) & AllSeals) != AllSeals) error = EINVAL;
        if (error != 0)
        {
            why = "the memory file could not be filled and sealed: " + Describe(error);
            close(fd);
            return -1;
        }
        why = null;
        return fd;
    }

    public int OpenFolder(string path, out int error)
    {
        int fd = Retry(() => open(path, O_RDONLY | O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC, 0));
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        // A symbolic link refused by O_DIRECTORY rather than by O_NOFOLLOW: say what it is.
        if (error == ENOTDIR && IsSymbolicLink(path)) error = ELOOP;
        return fd;
    }

    static bool IsSymbolicLink(string path)
    {
        byte* buffer = stackalloc byte[256];
        return statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_BASIC_STATS, buffer) == 0 && (*(ushort*)(buffer + 28) & S_IFMT) == S_IFLNK;
    }

    public int MakeFolder(string path, int mode) => mkdir(path, mode) == 0 ? 0 : Marshal.GetLastPInvokeError();

    public int OpenFileIn(int folder, string name, out int error)
    {
        int fd = Retry(() => openat(folder, name, O_RDONLY | O_NOFOLLOW | O_CLOEXEC, 0));
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    public int CreateFileIn(int folder, string name, out int error)
    {
        int fd = Retry(() => openat(folder, name, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC, 0x180)); // 0600
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    public int WriteAll(int file, ReadOnlySpan<byte> data) => WriteAll(file, data, flush: true);

    static int WriteAll(int file, ReadOnlySpan<byte> data, bool flush)
    {
        fixed (byte* start = data)
        {
            long done = 0;
            while (done < data.Length)
            {
                nint n = write(file, start + done, (nuint)(data.Length - done));
                if (n < 0)
                {
                    int e = Marshal.GetLastPInvokeError();
                    if (e == EINTR) continue;
                    return e;
                }
                if (n == 0) return EINVAL;
                done += n;
            }
        }
        return flush && fsync(file) != 0 ? Marshal.GetLastPInvokeError() : 0;
    }

    public int Rename(int folder, string from, string to) => renameat(folder, from, folder, to) == 0 ? 0 : Marshal.GetLastPInvokeError();

    public int Remove(int folder, string name) => unlinkat(folder, name, 0) == 0 ? 0 : Marshal.GetLastPInvokeError();

    public bool Facts(int file, out FileFacts facts)
    {
        // struct statx has the same layout on every architecture: uid at 20, mode (16 bits) at 28.
        byte* buffer = stackalloc byte[256];
        if (statx(file, "", AT_EMPTY_PATH, STATX_BASIC_STATS, buffer) != 0)
        {
            facts = default;
            return false;
        }
        int mode = *(ushort*)(buffer + 28);
        var kind = (mode & S_IFMT) switch { S_IFREG => FileKind.File, S_IFDIR => FileKind.Folder, _ => FileKind.Other };
        facts = new FileFacts(kind, *(uint*)(buffer + 20), mode & 0xFFF);
        return true;
    }

    public int Read(int file, Span<byte> into, long offset)
    {
        fixed (byte* p = into)
        {
            while (true)
            {
                nint n = pread(file, p, (nuint)into.Length, offset);
                if (n >= 0) return (int)n;
                if (Marshal.GetLastPInvokeError() != EINTR) return -1;
            }
        }
    }

    public string PathOf(int file) => Directory.Exists("/proc/self/fd") ? "/proc/self/fd/" + file : null;

    public IntPtr Load(string path, out string why)
    {
        try
        {
            why = null;
            return NativeLibrary.Load(path);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            // The runtime's message ends with the dynamic loader's own words ("…: failed to map segment from shared object").
            var lines = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            why = lines.Length > 0 ? lines[^1] : e.GetType().Name;
            return IntPtr.Zero;
        }
    }

    public void Close(int file)
    {
        if (file >= 0) close(file);
    }

    public string Describe(int error) => Marshal.GetPInvokeErrorMessage(error);

    static int Retry(Func<int> call)
    {
        int r;
        do r = call(); while (r < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return r;
    }

    [DllImport("libc", SetLastError = true)] static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] static extern int memfd_create([MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fcntl(int fd, int cmd, int arg);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern int openat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern int mkdir([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, byte* data, nuint count);
    [DllImport("libc", SetLastError = true)] static extern nint pread(int fd, byte* data, nuint count, long offset);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int renameat(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string from, int newdirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
    [DllImport("libc", SetLastError = true)] static extern int unlinkat(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte* buffer);
}
