using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Paces the window's frames to the runtime's target frame rate, and while it waits for the next frame it calls
/// back about every <see cref="Slice"/> (the host polls input then, so nothing that happens between two frames is
/// lost). It sleeps in short slices rather than spinning. Frames are due at fixed steps of the period, so a
/// late wake-up is made up by the next wait instead of adding up; after a stall longer than a frame the
/// schedule starts again from now rather than rushing to catch up.
/// </summary>
internal sealed unsafe class FramePacer
{
    readonly Func<long> _now;
    readonly Action<long> _sleep;
    long _due;
    long _lastStart;
    bool _started;

    /// <summary>Ticks per second of <paramref name="now"/>; <paramref name="sleep"/> sleeps about the ticks it is given.</summary>
    public FramePacer(Func<long> now, Action<long> sleep, long ticksPerSecond)
    {
        _now = now;
        _sleep = sleep;
        TicksPerSecond = ticksPerSecond;
        Slice = ticksPerSecond / 1000;
    }

    /// <summary>The wall clock and an accurate sleep of this machine.</summary>
    public static FramePacer ForThisMachine() => new(Stopwatch.GetTimestamp, SleepTicks, Stopwatch.Frequency);

    public readonly long TicksPerSecond;
    /// <summary>Longest sleep between two calls of the waiting callback (1 ms).</summary>
    public long Slice;

    /// <summary>
    /// Waits until the next frame is due (not at all for <paramref name="framesPerSecond"/> of 0 or less: as fast
    /// as possible), calling <paramref name="whileWaiting"/> after every slice, and returns the seconds since the
    /// previous frame began (0 for the first frame).
    /// </summary>
    public double WaitForNextFrame(int framesPerSecond, Action whileWaiting)
    {
        long now = _now();
        if (!_started)
        {
            _started = true;
            _lastStart = _due = now;
            return 0;
        }
        if (framesPerSecond > 0)
        {
            long period = TicksPerSecond / framesPerSecond;
            _due += period;
            if (now - _due > period) _due = now; // a stall: start the schedule again
            while (now < _due)
            {
                _sleep(Math.Min(_due - now, Slice));
                whileWaiting?.Invoke();
                now = _now();
            }
        }
        else _due = now;
        double dt = (now - _lastStart) / (double)TicksPerSecond;
        _lastStart = now;
        return dt;
    }

    // ---- sleeping ----

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    static readonly delegate* unmanaged<Timespec*, Timespec*, int> NanoSleep = FindNanoSleep();

    static delegate* unmanaged<Timespec*, Timespec*, int> FindNanoSleep()
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var name in new[] { "libc.so.6", "libc.so.7", "libc.dylib", "/usr/lib/libSystem.dylib" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "nanosleep", out var f))
                return (delegate* unmanaged<Timespec*, Timespec*, int>)f;
        return null;
    }

    /// <summary>Sleeps about the given Stopwatch ticks: to within a few tens of microseconds where the C library's
    /// nanosleep is there, otherwise in whole milliseconds (or a yield for less than one).</summary>
    static void SleepTicks(long ticks)
    {
        if (ticks <= 0) return;
        long ns = (long)(ticks * (1_000_000_000.0 / Stopwatch.Frequency));
        if (NanoSleep != null)
        {
            var t = new Timespec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
            NanoSleep(&t, null);
            return;
        }
        if (ns >= 1_000_000) Thread.Sleep((int)(ns / 1_000_000));
        else Thread.Yield();
    }
}
