using System.Security.Cryptography;
using Ludo.Online;

namespace Ludo.Server;

/// <summary>
/// A room's randomness: first the bytes it drew before (when it is being rebuilt from its stored calls), then fresh
/// cryptographic bytes, every one of them kept so that the grain can store them with the calls.
/// </summary>
public sealed class RecordingEntropy(byte[] replay) : IEntropy
{
    int _replayed;
    readonly List<byte> _fresh = [];

    public RecordingEntropy() : this([]) { }

    public void Fill(Span<byte> buffer)
    {
        int fromReplay = Math.Min(buffer.Length, replay.Length - _replayed);
        replay.AsSpan(_replayed, fromReplay).CopyTo(buffer);
        _replayed += fromReplay;
        if (fromReplay == buffer.Length) return;
        var rest = buffer[fromReplay..];
        RandomNumberGenerator.Fill(rest);
        foreach (byte b in rest) _fresh.Add(b);
    }

    /// <summary>Whether every byte of the replay has been handed out again.</summary>
    public bool ReplayUsedUp => _replayed == replay.Length;

    /// <summary>The fresh bytes drawn since the last call, which the caller appends to what it stores.</summary>
    public byte[] TakeFresh()
    {
        byte[] fresh = _fresh.ToArray();
        _fresh.Clear();
        return fresh;
    }
}
