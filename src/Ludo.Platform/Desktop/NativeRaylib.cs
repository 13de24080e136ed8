using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Where raylib's native library comes from. A built game finds it beside itself, as the Raylib-cs package puts it;
/// the players' package carries it inside its one file, as a resource of the program named <see cref="ResourceName"/>,
/// and loads it from there without leaving it anywhere another user could change it (see
/// <see cref="EmbeddedLibraryLoader"/>: a sealed file in memory, or a checked per-user cache folder where that cannot
/// be had). The work starts on a worker as the game starts (<see cref="BeginPreparing"/>); raylib's first call waits
/// for it.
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

    static unsafe IntPtr Load(Assembly assembly)
    {
        using var s = assembly.GetManifestResourceStream(ResourceName);
        var loader = new EmbeddedLibraryLoader(PosixLibrarySystem.Instance, "libraylib", Log.Line);
        IntPtr handle;
        if (s is UnmanagedMemoryStream inImage)
            handle = loader.Load(new ReadOnlySpan<byte>(inImage.PositionPointer, checked((int)inImage.Length)));
        else
        {
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            handle = loader.Load(bytes);
        }
        FirstFrameReport.Step("raylib loaded from " + loader.LoadedFrom);
        return handle;
    }
}
