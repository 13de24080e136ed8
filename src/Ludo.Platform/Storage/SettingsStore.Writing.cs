using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Ludo.Platform;

/// <summary>
/// How saves reach the disk. Every change to the store is noted, in order, as it is made; <see cref="Save"/> hands the
/// changes noted since the last save to the writer, which applies them to a copy of the store of its own and writes
/// that copy. So a save costs its caller time in proportion to what changed, never to the size of the file, and the
/// writer's copy enumerates in exactly the order of the store's own dictionaries (the same changes in the same order
/// give the same order), which keeps every file byte for byte what writing the store directly would give.
/// </summary>
public sealed partial class SettingsStore
{
    enum ChangeKind : byte { SetInt, SetString, RemoveInt, RemoveString, Clear }

    readonly struct Change(ChangeKind kind, string key, int value = 0, string text = null)
    {
        public readonly ChangeKind Kind = kind;
        public readonly string Key = key;
        public readonly int Value = value;
        public readonly string Text = text;
    }

    /// <summary>A list of changes larger than this is let go once written, so a big load does not stay in memory.</summary>
    const int KeptChangeCapacity = 4096;

    // Under _gate: changes made so far, the count handed to the writer, the count it has taken, the count whose write
    // has ended (on the disk or failed), the count on the disk.
    long _changes, _queued, _taken, _done, _saved;
    List<Change> _pending = new(), _inbox = new();
    bool _writing;
    string _lastSaveFailure;

    // The writer's own, under _writeGate.
    readonly object _writeGate = new();
    List<Change> _applying = new();
    readonly Dictionary<string, int> _writtenInts = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _writtenStrings = new(StringComparer.Ordinal);
    ArrayBufferWriter<byte> _buffer;
    Utf8JsonWriter _json;
    Writer _writer;

    /// <summary>Notes one change (under _gate). A store that never saves keeps no notes.</summary>
    void Note(in Change change)
    {
        _changes++;
        if (_canSave) _pending.Add(change);
    }

    /// <summary>What the file held when the store was made counts as saved; the notes of it stay for the writer's copy.</summary>
    void SettleAfterLoad()
    {
        lock (_gate)
        {
            _saved = _queued = _taken = _done = _changes;
            if (!_canSave) _pending.Clear();
        }
    }

    /// <summary>Hands the changes noted since the last save to the writer; false when there is nothing to write.</summary>
    bool HandOver()
    {
        lock (_gate)
        {
            if (!_canSave || _changes == _saved || _changes == _queued) return false;
            if (_inbox.Count == 0) (_pending, _inbox) = (_inbox, _pending);
            else
            {
                _inbox.AddRange(_pending);
                _pending.Clear();
            }
            _queued = _changes;
            return true;
        }
    }

    void StartWriter()
    {
        lock (_gate)
        {
            if (_writing) return;
            _writing = true;
            lock (Busy) Busy.Add(this);
        }
        HookProcessEnd();
        ThreadPool.UnsafeQueueUserWorkItem(_writer ??= new Writer(this), preferLocal: false);
    }

    sealed class Writer(SettingsStore store) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            // What the writer meets goes to the log of whoever made the store (the game's, in the game).
            using var logging = Log.Use(store._log);
            try
            {
                store.WritePending();
            }
            catch (Exception e)
            {
                Log.Line($"Settings could not be saved to {store.FilePath}: {e.GetType().Name}: {e.Message}");
                lock (store._gate)
                {
                    store._queued = store._taken = store._saved;
                    store.WriterDone();
                }
            }
        }
    }

    /// <summary>The background writer has nothing left (under _gate).</summary>
    void WriterDone()
    {
        if (_writing)
        {
            _writing = false;
            lock (Busy) Busy.Remove(this);
        }
        Monitor.PulseAll(_gate);
    }

    /// <summary>Writes until the newest save handed over is on the disk or has failed; a save handed over while one is
    /// being written is written next, and several handed over meanwhile are written once, as the newest.</summary>
    void WritePending()
    {
        lock (_writeGate)
        {
            while (true)
            {
                long target;
                lock (_gate)
                {
                    if (_queued == _taken)
                    {
                        WriterDone();
                        return;
                    }
                    target = _taken = _queued;
                    (_inbox, _applying) = (_applying, _inbox);
                }
                Apply(_applying);
                if (_applying.Capacity > KeptChangeCapacity) _applying = new List<Change>();
                else _applying.Clear();
                Write(target);
            }
        }
    }

    void Apply(List<Change> changes)
    {
        foreach (var c in changes)
        {
            switch (c.Kind)
            {
                case ChangeKind.SetInt: _writtenInts[c.Key] = c.Value; break;
                case ChangeKind.SetString: _writtenStrings[c.Key] = c.Text; break;
                case ChangeKind.RemoveInt: _writtenInts.Remove(c.Key); break;
                case ChangeKind.RemoveString: _writtenStrings.Remove(c.Key); break;
                case ChangeKind.Clear:
                    _writtenInts.Clear();
                    _writtenStrings.Clear();
                    break;
            }
        }
    }

    /// <summary>Puts the writer's copy, which holds every change up to <paramref name="target"/>, on the disk.</summary>
    void Write(long target)
    {
        var bytes = Serialize();
        string failure = null, kind = null;
        var problem = SettingsProblem.None;
        if (bytes.Length > MaxFileBytes)
        {
            failure = $"Settings were not saved to {FilePath}: they came to {bytes.Length} bytes, over the " +
                      $"{MaxFileBytes} byte limit; the last saved file is kept.";
            problem = SettingsProblem.TooLargeToSave;
            kind = "too large";
            // A buffer over the limit is not kept for the next save.
            _json.Dispose();
            _json = null;
            _buffer = null;
        }
        else
        {
            lock (_saveGate)
            {
                try
                {
                    _disk.Replace(FilePath, bytes);
                }
                catch (Exception e)
                {
                    failure = $"Settings could not be saved to {FilePath}: {e.Message}";
                    problem = SettingsProblem.CannotWrite;
                    kind = e.GetType().FullName + " " + e.HResult;
                }
            }
        }

        lock (_gate)
        {
            if (target > _done) _done = target;
            Monitor.PulseAll(_gate);
            if (failure == null)
            {
                if (target > _saved) _saved = target;
                if (_lastSaveFailure != null) Log.Line($"Settings saved to {FilePath} again.");
                _lastSaveFailure = null;
                if (_problem is SettingsProblem.CannotWrite or SettingsProblem.TooLargeToSave) _problem = SettingsProblem.None;
                return;
            }
            // The same trouble coming back (under a new temporary name, or a little larger) is logged once.
            if (kind != _lastSaveFailure) Log.Line(failure);
            _lastSaveFailure = kind;
            Raise(problem);
            // Nothing newer waiting: the next save writes this state again.
            if (_queued == target) _queued = _taken = _saved;
        }
    }

    ReadOnlySpan<byte> Serialize()
    {
        if (_buffer == null) _buffer = new ArrayBufferWriter<byte>(256);
        else _buffer.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber(SettingsFileReader.VersionField, FormatVersion);
        _json.WriteStartObject(SettingsFileReader.IntsField);
        foreach (var kv in _writtenInts) _json.WriteNumber(kv.Key, kv.Value);
        _json.WriteEndObject();
        _json.WriteStartObject(SettingsFileReader.StringsField);
        foreach (var kv in _writtenStrings) _json.WriteString(kv.Key, kv.Value);
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>Waits for the background writer to run out of saves, or only for those handed over so far when
    /// <paramref name="handedOverSoFar"/>; false when <paramref name="milliseconds"/> passed first.</summary>
    bool WaitForWriter(int milliseconds, bool handedOverSoFar = false)
    {
        long deadline = milliseconds < 0 ? long.MaxValue : Environment.TickCount64 + milliseconds;
        lock (_gate)
        {
            long target = _queued;
            while (_writing && (!handedOverSoFar || _done < target))
            {
                long left = deadline - Environment.TickCount64;
                if (milliseconds >= 0 && left <= 0) return false;
                Monitor.Wait(_gate, milliseconds < 0 ? Timeout.Infinite : (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    // ---- stores still writing ----

    /// <summary>Stores whose background writer has saves in hand.</summary>
    static readonly HashSet<SettingsStore> Busy = new();

    /// <summary>How long the end of the process waits for each store still writing.</summary>
    const int ExitWaitMilliseconds = 10_000;

    static int _processEndHooked;
    /// <summary>Held for the life of the process: a registration that is collected stops listening.</summary>
    static PosixSignalRegistration[] _stopSignals;

    /// <summary>However the process ends short of a crash or a kill (the end of Main, an exit call, SIGTERM, SIGINT,
    /// SIGHUP), a save being written gets to finish first. A signal's own effect is left as it is: whoever else
    /// listens for it still decides whether the process ends.</summary>
    static void HookProcessEnd()
    {
        if (Interlocked.Exchange(ref _processEndHooked, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => WaitForEveryWriter();
        var signals = new List<PosixSignalRegistration>(3);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals.Add(PosixSignalRegistration.Create(signal, static _ => WaitForEveryWriter())); }
            catch (PlatformNotSupportedException) { }
            catch (IOException) { }
        }
        _stopSignals = signals.ToArray();
    }

    /// <summary>At the end of the process (or a stop signal, while the process may still be saving), every save
    /// handed over so far is written.</summary>
    static void WaitForEveryWriter()
    {
        foreach (var store in StillWriting(null))
            if (!store.WaitForWriter(ExitWaitMilliseconds, handedOverSoFar: true))
            {
                using var logging = Log.Use(store._log);
                Log.Line($"The last save of {store.FilePath} did not finish before the game ended.");
                Log.Flush();
            }
        Log.Flush();
    }

    static SettingsStore[] StillWriting(string path)
    {
        lock (Busy)
        {
            var list = new List<SettingsStore>(Busy.Count);
            foreach (var s in Busy)
                if (path == null || string.Equals(s.FilePath, path, StringComparison.Ordinal)) list.Add(s);
            return list.ToArray();
        }
    }

    static void FlushOthersOn(string path)
    {
        foreach (var store in StillWriting(path)) store.Flush();
    }
}
