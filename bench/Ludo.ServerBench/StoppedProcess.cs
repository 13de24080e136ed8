using System.Diagnostics;

namespace Ludo.ServerBench;

/// <summary>How the benchmark ends a process it started (a server, Redis, a worker): killed if still running, waited
/// for, and let go of.</summary>
static class StoppedProcess
{
    public static void Stop(Process process, bool entireProcessTree)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
