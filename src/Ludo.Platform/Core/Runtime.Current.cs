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
    // Values the game keeps per runtime (see RuntimeSlot); grown as slots are first set.
    object[] _slots = Array.Empty<object>();

    /// <summary>The runtime running on this thread, or null.</summary>
    public static Runtime Current => ThreadCurrent.Peek?.Runtime;

    /// <summary>True once <see cref="Dispose"/> has begun.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Makes this runtime (and its services' log, when it has one) current on the calling thread until the
    /// scope is disposed, which puts back what was current before. Allocates nothing, and costs two reads when the
    /// runtime is current already (a frame of a host that keeps its runtime current: every frame).</summary>
    public CurrentScope MakeCurrent()
    {
        var mine = ThreadCurrent.Mine;
        var log = Services.Log;
        if (mine.Runtime == this && (log == null || log == mine.Log)) return default;
        var scope = new CurrentScope(mine);
        mine.Runtime = this;
        if (log != null) mine.Log = log;
        return scope;
    }

    /// <summary>What was current on a thread before <see cref="MakeCurrent"/>; disposing it puts that back.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        readonly ThreadCurrent _thread;
        readonly Runtime _runtime;
        readonly LogFile _log;

        internal CurrentScope(ThreadCurrent thread)
        {
            _thread = thread;
            _runtime = thread.Runtime;
            _log = thread.Log;
        }

        /// <summary>Puts back, on the thread that made the scope, what was current there before it.</summary>
        public void Dispose()
        {
            if (_thread == null) return;
            _thread.Runtime = _runtime;
            _thread.Log = _log;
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
