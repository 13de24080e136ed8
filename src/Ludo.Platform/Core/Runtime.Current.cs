namespace Ludo.Platform;

/// <summary>
/// The runtime running on a thread. The game reaches its single instances (the game controller, the hat
/// controller, the audio manager, the classic board's shared state) through static members; those resolve through
/// <see cref="Current"/>, so several runtimes can run side by side on threads of their own (tests in parallel,
/// simulated matches) without reaching into each other. A runtime is current while its frame, a build, its quit
/// and its end run, and while a component's lifecycle callbacks run (the scene the desktop host builds on a worker
/// while the window opens finds its instances as the window thread does); a host may also make its runtime current
/// for its own thread (<see cref="MakeCurrent"/>: the headless host does, for the tests that drive it).
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] static Runtime t_current;

    // Values the game keeps per runtime (see RuntimeSlot); grown as slots are first set.
    object[] _slots = Array.Empty<object>();

    /// <summary>The runtime running on this thread, or null.</summary>
    public static Runtime Current => t_current;

    /// <summary>True once <see cref="Dispose"/> has begun.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Makes this runtime (and its services' log, when it has one) current on the calling thread until the
    /// scope is disposed, which puts back what was current before. Allocates nothing.</summary>
    public CurrentScope MakeCurrent()
    {
        var scope = new CurrentScope(t_current, Log.ThreadLog);
        t_current = this;
        var log = Services.Log;
        if (log != null) Log.ThreadLog = log;
        return scope;
    }

    /// <summary>What was current on a thread before <see cref="MakeCurrent"/>; disposing it puts that back.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        readonly Runtime _runtime;
        readonly LogFile _log;
        readonly bool _set;

        internal CurrentScope(Runtime runtime, LogFile log)
        {
            _runtime = runtime;
            _log = log;
            _set = true;
        }

        /// <summary>The runtime that was current before, or null.</summary>
        public Runtime Before => _runtime;

        public void Dispose()
        {
            if (!_set) return;
            t_current = _runtime;
            Log.ThreadLog = _log;
        }
    }

    internal object GetSlot(int index)
    {
        var slots = _slots;
        return (uint)index < (uint)slots.Length ? slots[index] : null;
    }

    internal void SetSlot(int index, object value)
    {
        if ((uint)index >= (uint)_slots.Length)
        {
            if (value == null) return;
            Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        }
        _slots[index] = value;
    }
}
