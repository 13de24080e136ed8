using Ludo.Platform.Desktop;

namespace Ludo.Tests.Desktop;

/// <summary>
/// A made-up file system for the carried library's loader, with what a root-run test cannot make for real: other users'
/// folders, folders that cannot be written, mounts that may not run code, a home that does not exist. Files are
/// objects and names point at them, so an open descriptor keeps the file it opened when its name is given to another
/// one (as a real system does). Loading "maps" the bytes of what the path names and records them.
/// </summary>
internal sealed class FakeLibrarySystem : ILibrarySystem
{
    public const uint Me = 1000, Other = 1001;
    const int NoEntry = 2, Access = 13, AlreadyThere = 17, NotFolder = 20, IsFolder = 21, Loop = 40;

    public sealed class Node
    {
        public FileKind Kind;
        public bool IsLink;
        public string Target;
        public uint Owner = Me;
        public int Mode = 0x1C0; // 0700
        public byte[] Data = Array.Empty<byte>();
        public bool Sealed;
        public bool ReadOnly; // a folder nothing can be made in
        public bool NoExec; // a folder on a mount that may not run code
    }

    readonly Dictionary<string, Node> _names = new();
    readonly Dictionary<int, (Node Node, string Path)> _open = new();
    int _nextFd = 3;

    public uint UserId { get; set; } = Me;
    public readonly Dictionary<string, string> Variables = new();
    public bool MemoryFiles = true;
    public bool MemoryRunsCode = true;
    public bool ProcFd = true;
    /// <summary>Called as a library is loaded, before its bytes are read (a rival swapping the file in between).</summary>
    public Action<string> OnLoad;
    public byte[] LoadedBytes;
    public string LoadedPath;
    public int Writes;

    public FakeLibrarySystem()
    {
        Folder("/");
        Folder("/srv");
        Folder("/tmp", mode: 0x3FF); // 1777 without the sticky bit: writable by all
        Folder("/home");
    }

    public Node Folder(string path, uint owner = Me, int mode = 0x1C0)
    {
        var n = new Node { Kind = FileKind.Folder, Owner = owner, Mode = mode };
        _names[path] = n;
        return n;
    }

    public Node File(string path, byte[] data, uint owner = Me, int mode = 0x180)
    {
        var n = new Node { Kind = FileKind.File, Owner = owner, Mode = mode, Data = data };
        _names[path] = n;
        return n;
    }

    public Node Link(string path, string target)
    {
        var n = new Node { IsLink = true, Target = target, Kind = FileKind.Other };
        _names[path] = n;
        return n;
    }

    public Node At(string path) => _names.TryGetValue(path, out var n) ? n : null;

    public bool Exists(string path) => _names.ContainsKey(path);

    /// <summary>Every name at or below <paramref name="path"/>.</summary>
    public List<string> Below(string path)
    {
        var list = new List<string>();
        foreach (var k in _names.Keys)
            if (path == "/" || k == path || k.StartsWith(path + "/", StringComparison.Ordinal)) list.Add(k);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public string Environment(string name) => Variables.TryGetValue(name, out var v) ? v : null;

    public int CreateSealedMemoryFile(string name, ReadOnlySpan<byte> contents, out string why)
    {
        if (!MemoryFiles)
        {
            why = "no memory file: Function not implemented";
            return -1;
        }
        why = null;
        return Add(new Node { Kind = FileKind.File, Data = contents.ToArray(), Sealed = true, NoExec = !MemoryRunsCode }, "memfd:" + name);
    }

    int Add(Node node, string path)
    {
        int fd = _nextFd++;
        _open[fd] = (node, path);
        return fd;
    }

    /// <summary>What a path names, following symbolic links on the way but not at the last step, and where that
    /// really is (<paramref name="real"/>, set even when the last step does not exist).</summary>
    Node Resolve(string path, out int error, out string real)
    {
        error = 0;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        string at = "";
        real = "/";
        for (int i = 0; i < parts.Length; i++)
        {
            at = at + "/" + parts[i];
            real = at;
            var n = At(at);
            if (n == null)
            {
                error = NoEntry;
                if (i < parts.Length - 1) real = null;
                return null;
            }
            if (n.IsLink && i < parts.Length - 1) at = n.Target;
            else if (!n.IsLink && n.Kind != FileKind.Folder && i < parts.Length - 1) { error = NotFolder; real = null; return null; }
        }
        return At(real);
    }

    Node Resolve(string path, out int error) => Resolve(path, out error, out _);

    string ParentOf(string path) => Path.GetDirectoryName(path) ?? "/";

    public int OpenFolder(string path, out int error)
    {
        var n = Resolve(path, out error, out string real);
        if (n == null) return -1;
        if (n.IsLink) { error = Loop; return -1; }
        if (n.Kind != FileKind.Folder) { error = NotFolder; return -1; }
        return Add(n, real);
    }

    public int MakeFolder(string path, int mode)
    {
        // mkdir follows every link on the way, the parent's own included.
        var parent = Resolve(ParentOf(path), out int error, out string real);
        while (parent != null && parent.IsLink) parent = Resolve(parent.Target, out error, out real);
        if (parent == null) return error;
        var at = real.TrimEnd('/') + "/" + Path.GetFileName(path);
        if (At(at) != null) return AlreadyThere;
        if (parent.ReadOnly || (parent.Owner != UserId && (parent.Mode & 0x2) == 0)) return Access;
        Folder(at, UserId, mode).NoExec = parent.NoExec;
        return 0;
    }

    string InFolder(int folder, string name) => _open[folder].Path.TrimEnd('/') + "/" + name;

    public int OpenFileIn(int folder, string name, out int error)
    {
        error = 0;
        var path = InFolder(folder, name);
        var n = At(path);
        if (n == null) { error = NoEntry; return -1; }
        if (n.IsLink) { error = Loop; return -1; }
        return Add(n, path);
    }

    public int CreateFileIn(int folder, string name, out int error)
    {
        error = 0;
        var dir = _open[folder].Node;
        var path = InFolder(folder, name);
        if (At(path) != null) { error = AlreadyThere; return -1; }
        if (dir.ReadOnly) { error = Access; return -1; }
        var n = File(path, Array.Empty<byte>(), UserId, 0x180);
        n.NoExec = dir.NoExec;
        return Add(n, path);
    }

    public int WriteAll(int file, ReadOnlySpan<byte> data)
    {
        var n = _open[file].Node;
        if (n.Sealed) return 1;
        n.Data = data.ToArray();
        Writes++;
        return 0;
    }

    public int Rename(int folder, string from, string to)
    {
        var a = InFolder(folder, from);
        var b = InFolder(folder, to);
        var n = At(a);
        if (n == null) return NoEntry;
        if (At(b) is { Kind: FileKind.Folder, IsLink: false }) return IsFolder;
        _names.Remove(a);
        _names[b] = n;
        return 0;
    }

    public int Remove(int folder, string name) => _names.Remove(InFolder(folder, name)) ? 0 : NoEntry;

    public bool Facts(int file, out FileFacts facts)
    {
        var n = _open[file].Node;
        facts = new FileFacts(n.Kind, n.Owner, n.Mode);
        return true;
    }

    public int Read(int file, Span<byte> into, long offset)
    {
        var data = _open[file].Node.Data;
        if (offset >= data.Length) return 0;
        int count = (int)Math.Min(into.Length, data.Length - offset);
        data.AsSpan((int)offset, count).CopyTo(into);
        return count;
    }

    public string PathOf(int file) => ProcFd ? "/proc/self/fd/" + file : null;

    public IntPtr Load(string path, out string why)
    {
        OnLoad?.Invoke(path);
        Node n;
        if (path.StartsWith("/proc/self/fd/", StringComparison.Ordinal))
            n = _open.TryGetValue(int.Parse(path["/proc/self/fd/".Length..]), out var o) ? o.Node : null;
        else
        {
            n = Resolve(path, out _);
            while (n != null && n.IsLink) n = Resolve(n.Target, out _);
        }
        if (n == null || n.Kind != FileKind.File)
        {
            why = $"{path}: cannot open shared object file: No such file or directory";
            return IntPtr.Zero;
        }
        if (n.NoExec)
        {
            why = $"{path}: failed to map segment from shared object";
            return IntPtr.Zero;
        }
        why = null;
        LoadedBytes = n.Data;
        LoadedPath = path;
        return 1;
    }

    public void Close(int file) => _open.Remove(file);

    public string Describe(int error) => "error " + error;
}
