/*
 * Checks that EmbeddedLibraryLoader ends up loading the very bytes it was handed, wherever it has
 * to put them first: a sealed memory file, a cache folder, or a temporary folder. Most tests call
 * Rig for a fresh fake system, arrange files, owners, modes and variables on it, call Load once,
 * and then look at the loaded bytes, the log and what is left in the fake's tree. The tests named
 * "On this machine" run the same loader against the real Linux system and pass without checking
 * anything elsewhere. Those that load a real library must hand its handle to FreeLoaded in a
 * finally block, since a library left loaded can change the result of a later test.
 */
using System.Security.Cryptography;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Desktop;

/// <summary>
/// How the players' package loads the raylib library it carries: where from, what it refuses, and that what it loads
/// is what it checked. On a made-up file system (<see cref="FakeLibrarySystem"/>) for the surroundings a test run as
/// root cannot make, and on this machine's own for the memory file and the folders it can.
/// </summary>
public class EmbeddedLibraryLoaderTests
{
    /// <summary>
    /// Library and Foreign have the same length and the same first byte and differ only in the
    /// fill, so a check of size or of the start cannot tell them apart; only comparing the whole
    /// content can.
    /// </summary>
    static readonly byte[] Library = MakeLibrary(0x5A);
    static readonly byte[] Foreign = MakeLibrary(0x66);
    /// <summary>
    /// The name the loader is expected to give its copy: the first 16 hex digits (8 bytes) of the
    /// content's SHA-256, in lower case. Static fields are set in the order they are written, so
    /// this must stay below Library.
    /// </summary>
    static readonly string FileName = "libraylib-" + Convert.ToHexString(SHA256.HashData(Library)).ToLowerInvariant()[..16] + ".so";
    const string Home = "/home/player";
    const string Cache = Home + "/.cache/Ludo3D";
    /// <summary>
    /// The last resort when no cache folder will do. The number at the end is the user's id, as the
    /// real-machine test below builds the same name from UserId.
    /// </summary>
    const string Temp = "/tmp/Ludo3D-1000";

    static byte[] MakeLibrary(byte fill)
    {
        // The length also matters to the tests that append a byte or write just past the end.
        var b = new byte[200_000]; // more than one read's worth
        Array.Fill(b, fill);
        b[0] = 0x7F;
        return b;
    }

    static (FakeLibrarySystem Sys, EmbeddedLibraryLoader Loader, List<string> Log) Rig(bool memoryFiles = false)
    {
        // Each call makes a system of its own, so no state passes between tests. Only the home
        // folder and HOME are set up here: .cache is not made, and a test that needs it adds it.
        // Without memory files, the default, the loader has to go on to the folders.
        var sys = new FakeLibrarySystem { MemoryFiles = memoryFiles };
        sys.Folder(Home);
        sys.Variables["HOME"] = Home;
        var log = new List<string>();
        return (sys, new EmbeddedLibraryLoader(sys, "libraylib", log.Add), log);
    }

    // ---- the memory file ----

    [Fact]
    public void With_memory_files_the_library_is_loaded_from_a_sealed_one_and_nothing_is_written_anywhere()
    {
        var (sys, loader, log) = Rig(memoryFiles: true);
        // The list of paths shows anything left behind; the Writes count further down also catches
        // a file that was written and removed again.
        var before = sys.Below("/");

        Assert.NotEqual(IntPtr.Zero, loader.Load(Library));

        Assert.StartsWith("/proc/self/fd/", loader.LoadedFrom);
        Assert.Equal(Library, sys.LoadedBytes);
        Assert.Equal(before, sys.Below("/"));
        Assert.Equal(0, sys.Writes);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("no memory files")]
    [InlineData("memory may not run code")] // a system that makes memory files non-executable
    [InlineData("no /proc")]
    public void Without_a_usable_memory_file_the_cache_folder_is_made_for_this_user_and_used(string trouble)
    {
        // Starts from a system where the memory file would work and takes away one thing, so that
        // each case shows that this one lack is enough to send the loader to the cache folder.
        var (sys, loader, log) = Rig(memoryFiles: true);
        if (trouble == "no memory files") sys.MemoryFiles = false;
        if (trouble == "memory may not run code") sys.MemoryRunsCode = false;
        if (trouble == "no /proc") sys.ProcFd = false;

        Assert.NotEqual(IntPtr.Zero, loader.Load(Library));

        Assert.Equal(Library, sys.LoadedBytes);
        var folder = sys.At(Cache);
        // 0x1C0 is octal 0700: the loader makes the folder so that only its user can list, enter
        // or write it.
        Assert.Equal((FileKind.Folder, FakeLibrarySystem.Me, 0x1C0), (folder.Kind, folder.Owner, folder.Mode));
        Assert.Equal(Library, sys.At(Cache + "/" + FileName).Data);
        // 0x12 is octal 022, the write bits of the group and of others. A mode of 0755 gives 0
        // here; 0666 gives 0x12 and would fail.
        Assert.Equal(0, sys.At(Cache + "/" + FileName).Mode & 0x12);
        // Even a copy on disk is loaded through its open descriptor where /proc allows it. Only
        // without /proc does the loader fall back to the file's name.
        if (sys.ProcFd) Assert.StartsWith("/proc/self/fd/", loader.LoadedFrom);
        else Assert.Equal(Cache + "/" + FileName, loader.LoadedFrom);
        Assert.Single(log); // why the memory file was not used
    }

    // ---- the cache folder: what is refused, and what is used instead ----

    [Theory]
    [InlineData("home missing", Temp, "/home/nobody-here/.cache/Ludo3D cannot be made")]
    [InlineData("home relative", Temp, null)] // not a place at all: never taken as one below the working folder
    [InlineData("home read-only", Temp, Cache + " cannot be made")]
    [InlineData("home of another user", Temp, Cache + " cannot be made")]
    [InlineData("cache folder is a file", Temp, Cache + " is not a folder")]
    [InlineData("cache folder is a link", Temp, Cache + " is a symbolic link")]
    [InlineData("cache folder of another user", Temp, Cache + " belongs to another user")]
    [InlineData("cache folder writable by others", Temp, Cache + " may be written by other users")]
    [InlineData("cache on a noexec mount", Temp, "failed to map segment")]
    [InlineData("xdg cache home", "/data/cache/Ludo3D", null)]
    [InlineData("xdg cache home is a link", "/srv/shared/Ludo3D", null)] // a link on the way is the user's own choice
    [InlineData("runtime folder", "/run/user/1000/Ludo3D", Cache + " cannot be made")]
    [InlineData("tmpdir", "/var/tmp/Ludo3D-1000", Cache + " cannot be made")]
    public void A_cache_folder_that_is_not_this_users_own_and_usable_is_passed_over_and_left_as_it_was(string setup, string used, string named)
    {
        // Memory files are off in every case here, so the first log line is about them and any
        // further line is about a folder that was passed over.
        var (sys, loader, log) = Rig();
        // The path whose whole tree must be the same after the load as before. It stays null in
        // the cases that make no such comparison.
        string untouched = null;
        switch (setup)
        {
            case "home missing":
                sys.Variables["HOME"] = "/home/nobody-here";
                // Nothing exists at this path, so equal snapshots mean that the loader did not
                // create a missing home.
                untouched = "/home/nobody-here";
                break;
            case "home relative":
                sys.Variables["HOME"] = "player";
                break;
            case "home read-only":
                sys.At(Home).ReadOnly = true;
                untouched = Home;
                break;
            case "home of another user":
                sys.At(Home).Owner = FakeLibrarySystem.Other;
                // With 0755 this user may enter and read the home but not create .cache in it.
                sys.At(Home).Mode = 0x1ED; // 0755
                untouched = Home;
                break;
            case "cache folder is a file":
                sys.Folder(Home + "/.cache");
                sys.File(Cache, new byte[] { 1, 2, 3 });
                untouched = Cache;
                break;
            case "cache folder is a link":
                sys.Folder(Home + "/.cache");
                // The link's target is open to everyone (0777), so writing through the link would
                // succeed. The loader has to refuse because it is a link, not because something
                // failed.
                sys.Folder("/srv/shared", FakeLibrarySystem.Other, 0x1FF);
                sys.Link(Cache, "/srv/shared");
                untouched = "/srv/shared";
                break;
            case "cache folder of another user":
                sys.Folder(Home + "/.cache");
                sys.Folder(Cache, FakeLibrarySystem.Other, 0x1ED);
                // The file inside holds the right bytes, so a loader that looked only at the
                // content would accept it. The folder's owner alone must rule it out.
                sys.File(Cache + "/" + FileName, Library, FakeLibrarySystem.Other, 0x1ED);
                untouched = Cache;
                break;
            case "cache folder writable by others":
                sys.Folder(Home + "/.cache");
                sys.Folder(Cache, FakeLibrarySystem.Me, 0x1FF);
                // 0x1A4 is octal 0644. Both folder and file belong to this user; what rules the
                // folder out is its mode of 0777, under which anyone could replace the file.
                sys.File(Cache + "/" + FileName, Foreign, FakeLibrarySystem.Me, 0x1A4);
                untouched = Cache;
                break;
            case "cache on a noexec mount":
                // The folder can be made and written to; the trouble shows only when the library
                // is mapped. The loader must then go on to the next place rather than give up, and
                // since it may already have used this folder, no snapshot is compared.
                sys.Folder(Home + "/.cache").NoExec = true;
                break;
            case "xdg cache home":
                sys.Folder("/data");
                sys.Variables["XDG_CACHE_HOME"] = "/data/cache"; // made, as ~/.cache would be
                // XDG_CACHE_HOME takes the place of ~/.cache, so nothing may be made in the home
                // at all.
                untouched = Home;
                break;
            case "xdg cache home is a link":
                sys.Folder("/data");
                sys.Folder("/srv/shared", FakeLibrarySystem.Other, 0x1FF);
                // Here the link is the parent, not the Ludo3D folder itself. The expected folder
                // is given by its path under the target, which shows that the link was followed.
                sys.Link("/data/cache", "/srv/shared");
                sys.Variables["XDG_CACHE_HOME"] = "/data/cache";
                break;
            case "runtime folder":
                // The ordinary cache has to fail first for the runtime folder to be reached. /tmp
                // would still work, so ending up in /run/user/1000 also shows that the runtime
                // folder comes before it.
                sys.At(Home).ReadOnly = true;
                sys.Folder("/run");
                sys.Folder("/run/user");
                sys.Folder("/run/user/1000");
                sys.Variables["XDG_RUNTIME_DIR"] = "/run/user/1000";
                break;
            case "tmpdir":
                sys.At(Home).ReadOnly = true;
                sys.Folder("/var");
                // 0x3FF is octal 1777, the usual mode of a shared temporary folder: everyone may
                // write, with the sticky bit set. Such a parent is accepted, as the loader makes
                // its own folder inside it.
                sys.Folder("/var/tmp", mode: 0x3FF);
                sys.Variables["TMPDIR"] = "/var/tmp";
                break;
        }
        // Taken after the case is arranged and before the load, so a difference can only come from
        // the loader.
        var before = untouched == null ? null : Snapshot(sys, untouched);

        Assert.NotEqual(IntPtr.Zero, loader.Load(Library));

        Assert.Equal(Library, sys.LoadedBytes);
        Assert.Equal(Library, sys.At(used + "/" + FileName)?.Data);
        Assert.Equal(FakeLibrarySystem.Me, sys.At(used).Owner);
        if (before != null) Assert.Equal(before, Snapshot(sys, untouched));
        // In the "home relative" case HOME is "player"; joined without a check, it would create
        // this path under the working folder. The next line looks for any other path that does not
        // start at the root.
        Assert.False(sys.Exists("player"), "nothing is made relative to the working folder");
        Assert.DoesNotContain(sys.Below("/"), p => !p.StartsWith('/'));
        Assert.StartsWith("Raylib: no memory file", log[0]);
        // A null reason means that only the memory file line may be logged: either the first
        // folder worked, or a relative HOME was dropped without a word.
        if (named != null) Assert.Contains(log, l => l.Contains(named, StringComparison.Ordinal)); // why a folder was passed over
        else Assert.Single(log);
    }

    /// <summary>
    /// Describes a path and all below it as text, one line for each entry, with the content as a
    /// hash. Comparing two such texts catches entries added, removed or changed in owner, mode or
    /// data, and a failed assertion shows the line that differs.
    /// </summary>
    static string Snapshot(FakeLibrarySystem sys, string path)
    {
        var parts = new List<string>();
        foreach (var p in sys.Below(path))
        {
            var n = sys.At(p);
            parts.Add($"{p} {n.Kind} link={n.IsLink} owner={n.Owner} mode={n.Mode:x} data={Convert.ToHexString(SHA256.HashData(n.Data))}");
        }
        return string.Join("\n", parts);
    }

    // ---- the library file in the folder ----

    [Theory]
    [InlineData("right", false)]
    [InlineData("damaged", true)]
    [InlineData("too long", true)]
    [InlineData("writable by others", true)]
    [InlineData("another user's", true)]
    [InlineData("a link to the right one", true)]
    public void A_copy_already_there_is_used_only_when_it_is_this_users_own_right_and_unchangeable_by_others(string copy, bool rewritten)
    {
        var (sys, loader, _) = Rig();
        sys.Folder(Home + "/.cache");
        sys.Folder(Cache);
        var path = Cache + "/" + FileName;
        switch (copy)
        {
            case "right": sys.File(path, Library); break;
            case "damaged": sys.File(path, Foreign); break;
            // The first 200,000 bytes are right and one more follows. A check that read only the
            // expected length would accept this copy.
            case "too long": sys.File(path, [.. Library, 0]); break;
            // 0x1B6 is octal 0666. The content is right now, but another user could change it
            // after it has been checked.
            case "writable by others": sys.File(path, Library, mode: 0x1B6); break;
            case "another user's": sys.File(path, Library, FakeLibrarySystem.Other, 0x1A4); break;
            case "a link to the right one":
                // The target holds the right bytes but belongs to another user, who could change
                // them later. The link must be replaced by a real file, which the IsLink check
                // below confirms.
                sys.File("/tmp/elsewhere.so", Library, FakeLibrarySystem.Other, 0x1FF);
                sys.Link(path, "/tmp/elsewhere.so");
                break;
        }

        Assert.NotEqual(IntPtr.Zero, loader.Load(Library));

        Assert.Equal(Library, sys.LoadedBytes);
        // No write means that the copy was used as it stood; one write means that a fresh copy
        // took its place.
        Assert.Equal(rewritten ? 1 : 0, sys.Writes);
        var n = sys.At(path);
        Assert.Equal((FileKind.File, false, FakeLibrarySystem.Me), (n.Kind, n.IsLink, n.Owner));
        Assert.Equal(Library, n.Data);
        Assert.Equal(0, n.Mode & 0x12);
        Assert.Single(sys.Below(Cache), p => p != Cache); // no temporary file left
    }

    [Fact]
    public void A_folder_where_the_library_file_goes_is_left_alone_and_a_fresh_copy_is_loaded_and_removed()
    {
        var (sys, loader, _) = Rig();
        sys.Folder(Home + "/.cache");
        sys.Folder(Cache);
        // A file cannot be renamed over a folder, so the loader's fresh copy never gets its final
        // name and has to be loaded under the temporary one.
        sys.Folder(Cache + "/" + FileName);

        Assert.NotEqual(IntPtr.Zero, loader.Load(Library));

        Assert.Equal(Library, sys.LoadedBytes);
        Assert.Equal(FileKind.Folder, sys.At(Cache + "/" + FileName).Kind);
        // The folder and the entry that was there before, and nothing else: the temporary copy is
        // gone after the load. The comparison also depends on Below listing a folder before what
        // it holds.
        Assert.Equal(new[] { Cache, Cache + "/" + FileName }, sys.Below(Cache));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_swapped_in_between_the_check_and_the_load_is_not_what_is_loaded(bool copyAlreadyThere)
    {
        var (sys, loader, _) = Rig();
        sys.Folder(Home + "/.cache");
        sys.Folder(Cache);
        var path = Cache + "/" + FileName;
        // Covers both ways to a checked file: one found in place and one the loader has just
        // written.
        if (copyAlreadyThere) sys.File(path, Library);
        int swaps = 0;
        // The fake calls this when the loader asks for the load, which is after the content check
        // and so the moment at which a swap would matter.
        sys.OnLoad = _ =>
        {
            sys.File(path, Foreign); // a new file under the checked one's name
            swaps++;
        };

        Assert.NotEqual(IntPtr.Zero, loader.Load(Library));

        // Shows that the hook really ran; without a swap the assertions below would prove nothing.
        Assert.Equal(1, swaps);
        Assert.Equal(Library, sys.LoadedBytes);
        // The descriptor still refers to the file that was checked, whatever its name points to by
        // now. Loading by name would have picked up Foreign.
        Assert.StartsWith("/proc/self/fd/", sys.LoadedPath);
    }

    [Theory]
    [InlineData(false, Temp + " cannot be made")]
    [InlineData(true, Temp + " belongs to another user")] // made first by someone else: refused, never used
    public void When_no_way_works_it_says_what_each_one_found(bool tempTakenByAnother, string tempReason)
    {
        var (sys, loader, _) = Rig();
        // Closes the home, and the lines below close /tmp, so that no place is left to try.
        sys.At(Home).ReadOnly = true;
        if (tempTakenByAnother) sys.File(Temp + "/" + FileName, Foreign, FakeLibrarySystem.Other, 0x1FF);
        if (tempTakenByAnother) sys.Folder(Temp, FakeLibrarySystem.Other, 0x1FF);
        else sys.At("/tmp").ReadOnly = true;

        var e = Assert.Throws<IOException>(() => loader.Load(Library));

        Assert.Contains("no memory file", e.Message);
        Assert.Contains(Cache + " cannot be made", e.Message);
        Assert.Contains(tempReason, e.Message);
        // Nothing was loaded at all, not even the file that another user had put under the
        // expected name.
        Assert.Null(sys.LoadedBytes);
    }

    // ---- this machine ----

    static byte[] RealRaylib() => System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));

    [Fact]
    public void On_this_machine_the_library_is_loaded_from_a_sealed_memory_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        var loader = new EmbeddedLibraryLoader(PosixLibrarySystem.Instance, "libraylib-test", null);

        var handle = loader.Load(RealRaylib());
        try
        {
            Assert.NotEqual(IntPtr.Zero, handle);
            // Finding a known raylib function shows that the handle stands for the real library,
            // which a handle other than zero would not.
            Assert.True(System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "InitWindow", out _));
            Assert.StartsWith("/proc/self/fd/", loader.LoadedFrom);
            // Linux lists a mapped memory file as /memfd: and its name. The name given to the
            // loader here is not the one the other tests use, so their mappings cannot satisfy
            // this check.
            Assert.Contains(System.IO.File.ReadAllLines("/proc/self/maps"), l => l.Contains("/memfd:libraylib-test", StringComparison.Ordinal));
        }
        finally { FreeLoaded(handle); }
    }

    [Fact]
    public void On_this_machine_a_sealed_memory_file_cannot_be_changed_by_anyone()
    {
        if (!OperatingSystem.IsLinux()) return;
        var sys = PosixLibrarySystem.Instance;
        // A negative result means failure, with the reason in why. The made-up bytes will do, as
        // this test never loads them as a library.
        int fd = sys.CreateSealedMemoryFile("ludo-seal-test", Library, out string why);
        Assert.True(fd >= 0, why);
        try
        {
            // Opened again through its path, as another process could: writing, growing and shrinking all fail.
            using var again = System.IO.File.OpenHandle(sys.PathOf(fd), FileMode.Open, FileAccess.ReadWrite);
            Assert.ThrowsAny<Exception>(() => RandomAccess.Write(again, Foreign.AsSpan(0, 10), 0));
            // The offset is just past the last byte, so this write could succeed only by making
            // the file longer.
            Assert.ThrowsAny<Exception>(() => RandomAccess.Write(again, Foreign.AsSpan(0, 10), Library.Length));
            Assert.ThrowsAny<Exception>(() => RandomAccess.SetLength(again, 10));
            var back = new byte[Library.Length];
            // Read through the first descriptor, to show that none of the refused changes altered
            // a byte.
            Assert.Equal(Library.Length, sys.Read(fd, back, 0));
            Assert.Equal(Library, back);
        }
        finally { sys.Close(fd); }
    }

    /// <summary>This machine's system with memory files taken away, and the environment the test gives.</summary>
    sealed class WithoutMemoryFiles(Dictionary<string, string> env) : ILibrarySystem
    {
        readonly ILibrarySystem _real = PosixLibrarySystem.Instance;
        public uint UserId => _real.UserId;
        /// <summary>
        /// Variables the test does not give read as unset, so the XDG folders of whoever runs the
        /// tests cannot steer the loader to another place.
        /// </summary>
        public string Environment(string name) => env.TryGetValue(name, out var v) ? v : null;
        /// <summary>
        /// Reports failure as a system without memory files would, with -1 and a reason. All other
        /// calls go to the real system, so the folder checks run against real files.
        /// </summary>
        public int CreateSealedMemoryFile(string name, ReadOnlySpan<byte> contents, out string why) { why = "no memory file: taken away by the test"; return -1; }
        public int OpenFolder(string path, out int error) => _real.OpenFolder(path, out error);
        public int MakeFolder(string path, int mode) => _real.MakeFolder(path, mode);
        public int OpenFileIn(int folder, string name, out int error) => _real.OpenFileIn(folder, name, out error);
        public int CreateFileIn(int folder, string name, out int error) => _real.CreateFileIn(folder, name, out error);
        public int WriteAll(int file, ReadOnlySpan<byte> data) => _real.WriteAll(file, data);
        public int Rename(int folder, string from, string to) => _real.Rename(folder, from, to);
        public int Remove(int folder, string name) => _real.Remove(folder, name);
        public bool Facts(int file, out FileFacts facts) => _real.Facts(file, out facts);
        public int Read(int file, Span<byte> into, long offset) => _real.Read(file, into, offset);
        public string PathOf(int file) => _real.PathOf(file);
        public IntPtr Load(string path, out string why) => _real.Load(path, out why);
        public void Close(int file) => _real.Close(file);
        public string Describe(int error) => _real.Describe(error);
    }

    [Theory]
    [InlineData("ordinary")]
    [InlineData("cache folder is a link")]
    [InlineData("a folder where the file goes")]
    public void On_this_machine_the_fallback_folder_is_checked_as_on_the_made_up_one(string setup)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("ludo-loader-");
        IntPtr handle = IntPtr.Zero;
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(root.FullName, "home")).FullName;
            var temp = Directory.CreateDirectory(Path.Combine(root.FullName, "tmp")).FullName;
            var env = new Dictionary<string, string> { ["HOME"] = home, ["TMPDIR"] = temp };
            var bytes = RealRaylib();
            // Built like FileName above, but from the real library's bytes, since the name follows
            // the content.
            var name = "libraylib-" + Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant()[..16] + ".so";
            var cache = Path.Combine(home, ".cache", "Ludo3D");
            var target = Path.Combine(root.FullName, "shared");
            string expectedFolder = cache;
            if (setup == "cache folder is a link")
            {
                Directory.CreateDirectory(Path.Combine(home, ".cache"));
                Directory.CreateDirectory(target);
                // 0777 is set separately because the mode of a newly made folder is cut down by
                // the process's umask. An open target means that only the link check can keep the
                // loader out.
                System.IO.File.SetUnixFileMode(target, (UnixFileMode)0x1FF);
                Directory.CreateSymbolicLink(cache, target);
                // With the cache refused, TMPDIR is next, where the folder's name carries the
                // user's id.
                expectedFolder = Path.Combine(temp, "Ludo3D-" + PosixLibrarySystem.Instance.UserId);
            }
            // This makes .cache and Ludo3D on the way, with default permissions rather than the
            // loader's 0700, which is why the mode is not checked for this case.
            if (setup == "a folder where the file goes") Directory.CreateDirectory(Path.Combine(cache, name));
            var log = new List<string>();
            var loader = new EmbeddedLibraryLoader(new WithoutMemoryFiles(env), "libraylib", log.Add);

            handle = loader.Load(bytes);
            Assert.NotEqual(IntPtr.Zero, handle);

            Assert.StartsWith("/proc/self/fd/", loader.LoadedFrom);
            if (setup != "a folder where the file goes") // one the loader made: this user's only
                Assert.Equal((UnixFileMode)0x1C0, System.IO.File.GetUnixFileMode(expectedFolder));
            switch (setup)
            {
                case "ordinary":
                    Assert.Equal(bytes, System.IO.File.ReadAllBytes(Path.Combine(cache, name)));
                    break;
                case "cache folder is a link":
                    // Nothing was written through the link, and the next line shows that the
                    // target's mode was not tightened either.
                    Assert.Empty(Directory.GetFileSystemEntries(target));
                    Assert.Equal((UnixFileMode)0x1FF, System.IO.File.GetUnixFileMode(target));
                    Assert.Contains(log, l => l.Contains("is a symbolic link", StringComparison.Ordinal));
                    Assert.Equal(bytes, System.IO.File.ReadAllBytes(Path.Combine(expectedFolder, name)));
                    break;
                case "a folder where the file goes":
                    Assert.True(Directory.Exists(Path.Combine(cache, name)));
                    // Only the folder put there beforehand remains, so the temporary copy was
                    // removed from the real disk too.
                    Assert.Equal(new[] { Path.Combine(cache, name) }, Directory.GetFileSystemEntries(cache));
                    break;
            }
        }
        finally
        {
            // If Load threw, the handle is still zero and FreeLoaded does nothing, so the folder
            // is deleted in either case.
            FreeLoaded(handle);
            root.Delete(true);
        }
    }

    /// <summary>Lets go of a library a test loaded through a <c>/proc/self/fd/N</c> path. The system's loader hands back
    /// a library already loaded under the very path asked for, whatever file that path names now; file numbers are
    /// used again once closed, so a library these tests leave loaded would stand in for a later test's.</summary>
    static void FreeLoaded(IntPtr handle)
    {
        if (handle != IntPtr.Zero) System.Runtime.InteropServices.NativeLibrary.Free(handle);
    }
}
