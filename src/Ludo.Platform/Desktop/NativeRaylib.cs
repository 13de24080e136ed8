using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Where raylib's native library comes from. A built game finds it beside itself, as the Raylib-cs package puts it;
/// the players' package carries it inside its one file, as a resource of the program named <see cref="ResourceName"/>. Then it is
/// written once into the user's cache folder (<c>$XDG_CACHE_HOME/Ludo3D</c>, else <c>~/.cache/Ludo3D</c>), under a
/// name made from its SHA-256, through a temporary file renamed into place, and loaded from there; a file already
/// there is loaded only when its contents hash to the same value (a damaged or altered one is written again). The
/// work starts on a worker as the game starts (<see cref="BeginPreparing"/>); raylib's first call waits for it.
/// </summary>
internal static class NativeRaylib
{
    public const string ResourceName = "native/libraylib.so";
    const string LibraryName = "raylib";

    static Task<IntPtr> _loading;
    static bool _resolverSet;
    static readonly object Gate = new();

    /// <summary>Starts getting the carried library ready, when the program carries one (any thread; once).</summary>
    public static void BeginPreparing()
    {
        lock (Gate)
        {
            if (_resolverSet) return;
            _resolverSet = true;
            var assembly = Assembly.GetEntryAssembly();
            if (!OperatingSystem.IsLinux() || assembly?.GetManifestResourceInfo(ResourceName) == null) return;
            _loading = Task.Run(() => Load(assembly));
            try { NativeLibrary.SetDllImportResolver(typeof(Raylib).Assembly, Resolve); }
            catch (InvalidOperationException) { /* a resolver is set already: the default search stands */ }
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LibraryName || _loading == null) return IntPtr.Zero;
        try { return _loading.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Line($"The game's copy of raylib could not be used ({e.Message}); looking for one beside the program.");
            return IntPtr.Zero;
        }
    }

    static IntPtr Load(Assembly assembly)
    {
        byte[] bytes;
        using (var s = assembly.GetManifestResourceStream(ResourceName))
        {
            bytes = new byte[s.Length];
            s.ReadExactly(bytes);
        }
        var hash = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
        var dir = CacheFolder();
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var file = Path.Combine(dir, $"libraylib-{hash[..16]}.so");
        if (!SameContents(file, hash))
        {
            var temp = Path.Combine(dir, $".libraylib-{Guid.NewGuid():N}.tmp");
            try
            {
                using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    f.Write(bytes);
                    f.Flush(flushToDisk: true);
                }
                File.Move(temp, file, overwrite: true);
            }
            finally
            {
                try { File.Delete(temp); } catch (IOException) { }
            }
        }
        return NativeLibrary.Load(file);
    }

    static bool SameContents(string file, string hash)
    {
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexString(SHA256.HashData(f)).Equals(hash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static string CacheFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "Ludo3D");
    }
}
