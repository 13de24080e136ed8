using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Platform.Desktop;

/// <summary>
/// A measuring aid for start-up: with <c>LUDO_FIRST_FRAME=exit</c> in the environment the window host prints one
/// line on standard output as soon as the first frame has been shown, and then closes the window and exits as it
/// does when the player closes it. The line gives the moment on the monotonic clock the whole machine shares (so
/// whoever launched the process can subtract its own launch moment), the process's CPU time so far (all threads)
/// and its peak resident memory:
/// <c>first-frame monotonic_ns=… cpu_ms=… peak_rss_kib=…</c>. With <c>LUDO_FIRST_FRAME=hold</c> it prints the same
/// line and keeps the first frame on screen, drawing nothing more, until the window is closed.
/// With <c>LUDO_STARTUP_TRACE=1</c> the steps of start-up are written to standard error with their times, the CPU time
/// used so far and the peak memory so far.
/// The bare raylib program of the start-up benchmark prints the same line through the same code.
/// </summary>
internal static unsafe class FirstFrameReport
{
    public const string Variable = "LUDO_FIRST_FRAME";
    public const string TraceVariable = "LUDO_STARTUP_TRACE";

    static readonly long Started = Stopwatch.GetTimestamp();
    static readonly bool Tracing = Environment.GetEnvironmentVariable(TraceVariable) == "1";

    /// <summary>True when the process should exit after its first frame.</summary>
    public static bool ExitAfterFirstFrame => Environment.GetEnvironmentVariable(Variable) == "exit";

    /// <summary>True when the first frame should stay on screen, nothing more drawn, until the window is closed
    /// (<c>LUDO_FIRST_FRAME=hold</c>: for a screenshot of exactly that frame).</summary>
    public static bool HoldFirstFrame => Environment.GetEnvironmentVariable(Variable) == "hold";

    /// <summary>Notes a step of start-up (when tracing), with the milliseconds since this class was first used.</summary>
    public static void Step(string what)
    {
        if (!Tracing) return;
        double ms = Stopwatch.GetElapsedTime(Started).TotalMilliseconds;
        Usage(out double cpu, out long peak);
        try { Console.Error.WriteLine($"startup {ms,8:0.0} ms  cpu {cpu,6:0} ms  peak {peak / 1024,4} MiB  [{Environment.CurrentManagedThreadId,2}] {what}"); }
        catch (IOException) { }
    }

    /// <summary>Prints the first-frame line on standard output.</summary>
    public static void Print()
    {
        long now = MonotonicNanoseconds();
        Usage(out double cpuMs, out long peakKib);
        try
        {
            Console.Out.WriteLine($"first-frame monotonic_ns={now} cpu_ms={cpuMs:0.0} peak_rss_kib={peakKib}");
            Console.Out.Flush();
        }
        catch (IOException) { }
    }

    /// <summary>The machine's monotonic clock in nanoseconds (the clock <see cref="Stopwatch"/> reads on Linux).</summary>
    public static long MonotonicNanoseconds()
    {
        long t = Stopwatch.GetTimestamp();
        return Stopwatch.Frequency == 1_000_000_000 ? t : (long)(t * (1e9 / Stopwatch.Frequency));
    }

    /// <summary>CPU time of every thread so far and the peak resident memory of this process.</summary>
    public static void Usage(out double cpuMs, out long peakKib)
    {
        cpuMs = 0; peakKib = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            cpuMs = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
            peakKib = Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
            return;
        }
        // struct rusage: two timevals (seconds, microseconds) then fourteen longs, the first of them ru_maxrss (KiB).
        long* r = stackalloc long[18];
        if (getrusage(0, r) != 0) return;
        cpuMs = (r[0] + r[2]) * 1000.0 + (r[1] + r[3]) / 1000.0;
        peakKib = r[4];
    }

    [DllImport("libc")]
    static extern int getrusage(int who, long* usage);
}
