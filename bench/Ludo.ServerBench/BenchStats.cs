using System.Collections.Concurrent;
using System.Diagnostics;

namespace Ludo.ServerBench;

/// <summary>
/// What every room and client of the run counts, shared by them all: requests and events inside the hold (the
/// window between <see cref="HoldFrom"/> and <see cref="HoldUntil"/>, in <see cref="Stopwatch"/> ticks), refusals and
/// failures by reason, rooms playing now, matches that ended. Plain interlocked counters: nothing here allocates per
/// message.
/// </summary>
public sealed class BenchStats
{
    long _holdFrom = long.MaxValue;
    long _holdUntil = long.MaxValue;
    long _requests;
    long _moves;
    long _events;
    long _batches;
    long _incomplete;
    int _playing;
    int _matchesEnded;
    int _connectionsLost;

    public ConcurrentDictionary<string, int> Refusals { get; } = new();

    public ConcurrentDictionary<string, int> Failures { get; } = new();

    public long HoldFrom => Volatile.Read(ref _holdFrom);

    public long HoldUntil => Volatile.Read(ref _holdUntil);

    public void Hold(long from, long until)
    {
        Volatile.Write(ref _holdUntil, until);
        Volatile.Write(ref _holdFrom, from);
    }

    public bool InHold(long timestamp) => timestamp >= HoldFrom && timestamp < HoldUntil;

    public long Requests => Interlocked.Read(ref _requests);

    /// <summary>The moves among <see cref="Requests"/> (the rest are rolls).</summary>
    public long Moves => Interlocked.Read(ref _moves);

    /// <summary>Request-to-last-client times of the requests sent inside the hold.</summary>
    public LatencyHistogram Latencies { get; } = new();

    public long Events => Interlocked.Read(ref _events);

    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>Accepted requests whose event had not reached all four clients when the room closed.</summary>
    public long Incomplete => Interlocked.Read(ref _incomplete);

    public int Playing => Volatile.Read(ref _playing);

    public int MatchesEnded => Volatile.Read(ref _matchesEnded);

    public int ConnectionsLost => Volatile.Read(ref _connectionsLost);

    public void Requested(long sentAt, bool move)
    {
        if (!InHold(sentAt)) return;
        Interlocked.Increment(ref _requests);
        if (move) Interlocked.Increment(ref _moves);
    }

    public void Received(int events, long at)
    {
        if (!InHold(at)) return;
        Interlocked.Add(ref _events, events);
        Interlocked.Increment(ref _batches);
    }

    public void Refused(string reason) => Refusals.AddOrUpdate(reason, 1, static (_, n) => n + 1);

    public void Failed(string reason) => Failures.AddOrUpdate(reason, 1, static (_, n) => n + 1);

    public void LostIncomplete() => Interlocked.Increment(ref _incomplete);

    public void RoomPlaying() => Interlocked.Increment(ref _playing);

    public void RoomStopped() => Interlocked.Decrement(ref _playing);

    public void MatchEnded() => Interlocked.Increment(ref _matchesEnded);

    public void ConnectionLost() => Interlocked.Increment(ref _connectionsLost);
}
