using System.Buffers;
using System.Security.Cryptography;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Loads a native library the program carries inside itself, so that what is loaded is exactly what was checked and
/// no other user can change it in between:
/// <list type="number">
/// <item>First into an anonymous file in memory, sealed against every change, whose contents are then checked against
/// the SHA-256 of the carried bytes and loaded through the path that names that very file (<c>/proc/self/fd/N</c>).
/// Nothing is written to disk.</item>
/// <item>Where that cannot be done (no memory files, no <c>/proc</c>, memory that may not hold code), a per-user cache
/// folder: <c>$XDG_CACHE_HOME/Ludo3D</c>, <c>$HOME/.cache/Ludo3D</c>, <c>$XDG_RUNTIME_DIR/Ludo3D</c>,
/// <c>$TMPDIR/Ludo3D-&lt;uid&gt;</c> (<c>/tmp</c> without TMPDIR), the first that works. A folder is used only when it is a real folder (not a symbolic link) owned by this user that no one else may
/// write; a missing one is made, for this user only. The library file in it, <c>libraylib-&lt;hash&gt;.so</c>, is used
/// only when it is a plain file of this user that no one else may write and whose contents hash right, read and then
/// loaded through one open descriptor; anything else there is replaced by a fresh copy. A folder on a mount that
/// may not run code is passed over for the next.</item>
/// </list>
/// A home that does not exist, cannot be written or is not given at all only rules out the folders below it:
/// nothing is ever written relative to the working folder. Every folder passed over is logged with the reason.
/// </summary>
internal sealed class EmbeddedLibraryLoader
{
    public const string FolderName = "Ludo3D";
    const int PrivateFolderMode = 0x1C0; // 0700
    const int WritableByOthers = 0x12; // group or other write

    readonly ILibrarySystem _sys;
    readonly string _baseName;
    readonly Action<string> _log;

    /// <summary>Loads a library whose file names begin with <paramref name="baseName"/> ("libraylib").</summary>
    public EmbeddedLibraryLoader(ILibrarySystem system, string baseName, Action<string> log)
    {
        _sys = system;
        _baseName = baseName;
        _log = log ?? (_ => { });
    }

    /// <summary>Where the library was loaded from by the last <see cref="Load"/>: the memory file's or the cache file's path.</summary>
    public string LoadedFrom { get; private set; }

    /// <summary>Loads <paramref name="library"/> and returns its handle; throws, saying what was tried, when no way works.</summary>
    public IntPtr Load(ReadOnlySpan<byte> library)
    {
        var expected = SHA256.HashData(library);
        var hex = Convert.ToHexString(expected).ToLowerInvariant();
        var reasons = new List<string>();

        var handle = FromMemory(library, expected, reasons);
        if (handle != IntPtr.Zero) return handle;

        var fileName = $"{_baseName}-{hex[..16]}.so";
        foreach (var folder in CacheFolders())
        {
            handle = FromFolder(folder, fileName, library, expected, reasons);
            if (handle != IntPtr.Zero) return handle;
        }
        throw new IOException("the carried library could not be loaded: " + string.Join("; ", reasons));
    }

    IntPtr FromMemory(ReadOnlySpan<byte> library, byte[] expected, List<string> reasons)
    {
        int fd = _sys.CreateSealedMemoryFile(_baseName, library, out string why);
        if (fd < 0)
        {
            Refuse(reasons, why);
            return IntPtr.Zero;
        }
        try
        {
            var path = _sys.PathOf(fd);
            if (path == null)
            {
                Refuse(reasons, "the memory file has no path to load it by (no /proc)");
                return IntPtr.Zero;
            }
            if (!HashMatches(fd, library.Length, expected))
            {
                Refuse(reasons, "the memory file does not hold the carried library");
                return IntPtr.Zero;
            }
            var handle = _sys.Load(path, out why);
            if (handle == IntPtr.Zero) Refuse(reasons, "the memory file could not be loaded: " + why);
            else LoadedFrom = path;
            return handle;
        }
        finally
        {
            _sys.Close(fd); // a loaded library keeps its memory file
        }
    }

    /// <summary>The per-user folders to try, in order, each once; only absolute paths.</summary>
    List<string> CacheFolders()
    {
        var list = new List<string>();
        void Add(string root, string below)
        {
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) return;
            var folder = Path.Combine(root, below);
            if (!list.Contains(folder)) list.Add(folder);
        }
        Add(_sys.Environment("XDG_CACHE_HOME"), FolderName);
        Add(_sys.Environment("HOME"), Path.Combine(".cache", FolderName));
        Add(_sys.Environment("XDG_RUNTIME_DIR"), FolderName);
        // Last, a folder of this user's own in the shared temporary folder (one another user made first is refused).
        var temp = _sys.Environment("TMPDIR");
        Add(!string.IsNullOrEmpty(temp) && Path.IsPathRooted(temp) ? temp : "/tmp", $"{FolderName}-{_sys.UserId}");
        return list;
    }

    IntPtr FromFolder(string folder, string fileName, ReadOnlySpan<byte> library, byte[] expected, List<string> reasons)
    {
        int dir = OpenOwnFolder(folder, reasons);
        if (dir < 0) return IntPtr.Zero;
        try
        {
            // The copy already there, when it is this user's own, unchangeable by others, and right.
            var handle = TryFile(dir, folder, fileName, library.Length, expected, reasons, quietIfMissing: true, out bool loadFailed);
            if (handle != IntPtr.Zero || loadFailed) return handle;

            // A fresh copy, written under a name of its own and renamed into place.
            var temp = $".{_baseName}-{Guid.NewGuid():N}.tmp";
            int fd = _sys.CreateFileIn(dir, temp, out int error);
            if (fd < 0)
            {
                Refuse(reasons, $"{folder} cannot be written: {_sys.Describe(error)}");
                return IntPtr.Zero;
            }
            error = _sys.WriteAll(fd, library);
            _sys.Close(fd);
            if (error != 0)
            {
                _sys.Remove(dir, temp);
                Refuse(reasons, $"{folder} cannot be written: {_sys.Describe(error)}");
                return IntPtr.Zero;
            }
            string name = fileName;
            if (_sys.Rename(dir, temp, fileName) != 0) name = temp; // something that is not a file stands in the way
            try
            {
                return TryFile(dir, folder, name, library.Length, expected, reasons, quietIfMissing: false, out _);
            }
            finally
            {
                if (name == temp) _sys.Remove(dir, temp); // loaded or not, it is not kept
            }
        }
        finally
        {
            _sys.Close(dir);
        }
    }

    /// <summary>Opens the folder, making it (and its parent, but never a missing home) for this user when missing;
    /// -1 when it is not fit.</summary>
    int OpenOwnFolder(string folder, List<string> reasons)
    {
        int dir = _sys.OpenFolder(folder, out int error);
        if (dir < 0 && error == Errors.NoEntry)
        {
            error = _sys.MakeFolder(folder, PrivateFolderMode);
            var parent = Path.GetDirectoryName(folder);
            if (error == Errors.NoEntry && parent != null && _sys.MakeFolder(parent, PrivateFolderMode) is 0 or Errors.Exists)
                error = _sys.MakeFolder(folder, PrivateFolderMode); // a missing ~/.cache; a missing home stays missing
            if (error != 0 && error != Errors.Exists)
            {
                Refuse(reasons, $"{folder} cannot be made: {_sys.Describe(error)}");
                return -1;
            }
            dir = _sys.OpenFolder(folder, out error);
        }
        if (dir < 0)
        {
            Refuse(reasons, error switch
            {
                Errors.Loop => $"{folder} is a symbolic link",
                Errors.NotFolder => $"{folder} is not a folder",
                _ => $"{folder} cannot be opened: {_sys.Describe(error)}",
            });
            return -1;
        }
        string problem = null;
        if (!_sys.Facts(dir, out var facts)) problem = $"{folder} cannot be looked at";
        else if (facts.Kind != FileKind.Folder) problem = $"{folder} is not a folder";
        else if (facts.Owner != _sys.UserId) problem = $"{folder} belongs to another user";
        else if ((facts.Mode & WritableByOthers) != 0) problem = $"{folder} may be written by other users";
        if (problem == null) return dir;
        _sys.Close(dir);
        Refuse(reasons, problem);
        return -1;
    }

    /// <summary>Loads the named file of the open folder when it is fit and right, reading and loading it through one
    /// descriptor. <paramref name="loadFailed"/>: it was right but could not be loaded (the folder cannot run code).</summary>
    IntPtr TryFile(int dir, string folder, string name, int length, byte[] expected, List<string> reasons, bool quietIfMissing, out bool loadFailed)
    {
        loadFailed = false;
        int fd = _sys.OpenFileIn(dir, name, out int error);
        if (fd < 0)
        {
            if (!(quietIfMissing && error == Errors.NoEntry))
                Refuse(reasons, $"{Path.Combine(folder, name)} cannot be opened: {_sys.Describe(error)}");
            return IntPtr.Zero;
        }
        try
        {
            if (!_sys.Facts(fd, out var facts) || facts.Kind != FileKind.File || facts.Owner != _sys.UserId
                || (facts.Mode & WritableByOthers) != 0 || !HashMatches(fd, length, expected))
            {
                if (!quietIfMissing) Refuse(reasons, $"{Path.Combine(folder, name)} is not the library just written");
                return IntPtr.Zero;
            }
            // The descriptor's own path: the file checked, even if its name has been given to another since.
            var path = _sys.PathOf(fd) ?? Path.Combine(folder, name);
            var handle = _sys.Load(path, out string why);
            if (handle == IntPtr.Zero)
            {
                loadFailed = true;
                Refuse(reasons, $"{Path.Combine(folder, name)} could not be loaded: {why}");
            }
            else LoadedFrom = path;
            return handle;
        }
        finally
        {
            _sys.Close(fd);
        }
    }

    bool HashMatches(int fd, int length, byte[] expected)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            long offset = 0;
            while (true)
            {
                int n = _sys.Read(fd, buffer, offset);
                if (n < 0) return false;
                if (n == 0) break;
                hash.AppendData(buffer, 0, n);
                offset += n;
                if (offset > length) return false;
            }
            return offset == length && hash.GetHashAndReset().AsSpan().SequenceEqual(expected);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    void Refuse(List<string> reasons, string why)
    {
        reasons.Add(why);
        _log("Raylib: " + why + ".");
    }

    /// <summary>The C error numbers the loader tells apart (the same on every Linux architecture).</summary>
    internal static class Errors
    {
        public const int NoEntry = 2, Exists = 17, NotFolder = 20, Loop = 40, Access = 13, ReadOnly = 30;
    }
}
