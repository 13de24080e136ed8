namespace Ludo.Online;

/// <summary>Where a room's randomness comes from: its dice's secret seed and its code. The server hands in a
/// cryptographic source; tests hand in a seeded one.</summary>
public interface IEntropy
{
    /// <summary>Fills <paramref name="buffer"/> with random bytes.</summary>
    void Fill(Span<byte> buffer);
}
