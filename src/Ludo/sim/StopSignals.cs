using System.Runtime.InteropServices;

namespace Ludo.Sim;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM and SIGHUP (the terminal closed) while a simulation runs. The first of them does not end
/// the process at once: it cancels <see cref="Token"/>, the simulation stops between two frames, ends its worker
/// processes and removes its temporary folders, and the program then exits with the code a shell expects of a
/// process ended by that signal (128 + its number: 130, 143, 129). A later signal is left to the runtime's usual
/// handling, which ends the process. Where the system has no such signals (or they cannot be caught) nothing is
/// listened for. A process that was started ignoring SIGINT (a background job of a shell script) keeps ignoring it.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new(3);
    readonly CancellationTokenSource _stop = new();
    int _signal;

    StopSignals() { }

    /// <summary>Listens for the three signals until disposed.</summary>
    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle)); }
            catch (PlatformNotSupportedException) { }
            catch (IOException) { }
        }
        return s;
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    public bool Stopped => Volatile.Read(ref _signal) != 0;

    /// <summary>The signal's usual name ("SIGTERM"), or null before one came.</summary>
    public string SignalName => Volatile.Read(ref _signal) switch
    {
        1 => "SIGHUP",
        2 => "SIGINT",
        15 => "SIGTERM",
        _ => null,
    };

    /// <summary>128 + the signal's number, or 0 before one came.</summary>
    public int ExitCode
    {
        get
        {
            int n = Volatile.Read(ref _signal);
            return n == 0 ? 0 : 128 + n;
        }
    }

    /// <summary>The number the signal has on Linux and the BSDs (PosixSignal's own values are not those numbers).</summary>
    static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    void Handle(PosixSignalContext context)
    {
        // The first signal stops the simulation in good order; a later one is left to end the process as usual.
        if (Interlocked.CompareExchange(ref _signal, Number(context.Signal), 0) != 0) return;
        context.Cancel = true;
        _stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
