using System.Diagnostics;
using Ludo.Platform;

namespace Ludo.Trials;

/// <summary>The processes the trials start and kill.</summary>
static class Child
{
    /// <summary>Saves over and over, each time a new generation of values, and prints "saved N" after each save
    /// that went to the disk. Prints "lock" or "nolock" first: whether this copy may save at all.
    /// <paramref name="mode"/> "bg" saves through the background writer and waits for each save (so a kill lands in
    /// the writer's own write); "queue" saves through it without waiting and prints "queued N" once a generation is
    /// handed over (everything handed over must reach the disk when the process is asked to stop); "stop" does the
    /// same but, like the game, takes SIGTERM as a request to quit: it stops saving and returns from Main, without
    /// disposing the store.</summary>
    public static int Writer(string dir, string tag, string mode)
    {
        bool stop = false;
        using var stopping = mode == "stop"
            ? System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                Volatile.Write(ref stop, true);
            })
            : null;
        Environment.SetEnvironmentVariable(DataFolder.Variable, dir);
        Log.Quiet = true;
        var store = mode is "bg" or "queue" or "stop"
            ? Optional.InBackground(Path.Combine(dir, SettingsStore.DefaultFileName))
            : new SettingsStore(Path.Combine(dir, SettingsStore.DefaultFileName));
        bool canSave = Optional.CanSave(store) ?? true;
        Console.Out.WriteLine(canSave ? "lock" : "nolock");
        int gen = store.GetInt(Contents.GenKey, 0);
        while (!Volatile.Read(ref stop))
        {
            gen++;
            Contents.Fill(store, gen, tag);
            store.Save();
            if (mode is "queue" or "stop")
            {
                Console.Out.WriteLine("queued " + gen);
                continue;
            }
            if (mode == "bg") Optional.Flush(store);
            if (!store.HasUnsavedChanges) Console.Out.WriteLine("saved " + gen);
            else Thread.Sleep(1);
        }
        return 0;
    }

    /// <summary>Makes one store in <paramref name="dir"/>, reports what it found, then tries one save.</summary>
    public static int Probe(string dir)
    {
        Environment.SetEnvironmentVariable(DataFolder.Variable, dir);
        Log.Quiet = true;
        var watch = Stopwatch.StartNew();
        var store = new SettingsStore(Path.Combine(dir, SettingsStore.DefaultFileName));
        watch.Stop();
        Console.Out.WriteLine("load_ms=" + watch.ElapsedMilliseconds);
        Console.Out.WriteLine("peak_kb=" + PeakMemoryKb());
        Console.Out.WriteLine("can_save=" + (Optional.CanSave(store)?.ToString() ?? "n/a"));
        Console.Out.WriteLine("problem=" + (Optional.Problem(store) ?? "(none)"));
        store.SetInt("Probe", 1);
        store.Save();
        Console.Out.WriteLine("unsaved=" + store.HasUnsavedChanges);
        return 0;
    }

    static long PeakMemoryKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        }
        catch (Exception) { }
        return -1;
    }
}

/// <summary>The store's newer properties, read by name so this harness also builds and runs against an older
/// store (to compare figures before and after a change).</summary>
static class Optional
{
    public static bool? CanSave(SettingsStore s) => typeof(SettingsStore).GetProperty("CanSave")?.GetValue(s) as bool?;
    public static string Problem(SettingsStore s) => typeof(SettingsStore).GetProperty("Problem")?.GetValue(s) as string;
    public static void Dispose(SettingsStore s) => (s as object as IDisposable)?.Dispose();

    /// <summary>A store that writes in the background, where the store can; otherwise an ordinary one.</summary>
    public static SettingsStore InBackground(string path)
    {
        var writes = typeof(SettingsStore).Assembly.GetType("Ludo.Platform.SettingsWrites");
        var make = writes == null ? null : typeof(SettingsStore).GetConstructor(new[] { typeof(string), writes });
        return make == null ? new SettingsStore(path) : (SettingsStore)make.Invoke(new[] { path, Enum.Parse(writes, "InBackground") });
    }

    public static void Flush(SettingsStore s) => typeof(SettingsStore).GetMethod("Flush", Type.EmptyTypes)?.Invoke(s, null);
}
