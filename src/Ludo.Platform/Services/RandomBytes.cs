using System.Security.Cryptography;

namespace Ludo.Platform;

/// <summary>A source of random bytes (the die rolls from one).</summary>
public interface IRandomBytes
{
    byte NextByte();
}

/// <summary>Bytes from the operating system's cryptographic generator, fetched a block at a time.
/// Meant for one thread (the game's).</summary>
public sealed class CryptoRandomBytes : IRandomBytes
{
    readonly byte[] _block = new byte[64];
    int _next;

    public CryptoRandomBytes() { _next = _block.Length; }

    public byte NextByte()
    {
        if (_next == _block.Length)
        {
            RandomNumberGenerator.Fill(_block);
            _next = 0;
        }
        return _block[_next++];
    }
}

/// <summary>Bytes from a seeded generator, for simulations and soaks that must play the same again from the same
/// seed. Not for the die of a real match.</summary>
public sealed class SeededRandomBytes : IRandomBytes
{
    readonly Random _random;
    public SeededRandomBytes(int seed) { _random = new Random(seed); }
    public byte NextByte() => (byte)_random.Next(256);
}

/// <summary>Bytes a test chose, handed out in order. Running out is a mistake in the test, so it throws.</summary>
public sealed class ScriptedRandomBytes : IRandomBytes
{
    readonly Queue<byte> _bytes = new();
    int _used;

    public ScriptedRandomBytes(params byte[] bytes) => Enqueue(bytes);

    public ScriptedRandomBytes(IEnumerable<byte> bytes)
    {
        if (bytes != null) foreach (var b in bytes) _bytes.Enqueue(b);
    }

    /// <summary>Bytes not handed out yet.</summary>
    public int Remaining => _bytes.Count;

    public void Enqueue(params byte[] bytes)
    {
        if (bytes == null) return;
        foreach (var b in bytes) _bytes.Enqueue(b);
    }

    public byte NextByte()
    {
        if (_bytes.Count == 0)
            throw new InvalidOperationException(
                $"ScriptedRandomBytes ran out: all {_used} scripted bytes were used and another was asked for. Script more bytes.");
        _used++;
        return _bytes.Dequeue();
    }
}
