using System.Buffers.Binary;
using System.Security.Cryptography;
using Ludo.Rules;

namespace Ludo.Online;

/// <summary>
/// The bytes of one roll, drawn as the rules draw a roll (<see cref="Die.Roll"/>): roll k of a match reads the stream
/// HMAC-SHA256(key = seed, message = the nonces in seat order, then k as 8 bytes big-endian, then the block number
/// as 4 bytes big-endian), blocks 0, 1, 2 … of 32 bytes each, one byte after the other. Both the forced-six draw and
/// the die's bytes come from it in the order the rules ask: with every piece in the yard the forced-six draw takes
/// the first bytes, and the die reads on from there.
/// </summary>
public sealed class RollStream : IDieBytes, IUniform
{
    readonly HmacStream _stream;

    public RollStream(ReadOnlySpan<byte> seed, ReadOnlySpan<byte> nonces) => _stream = new HmacStream(seed, nonces, [], 12);

    /// <summary>Starts roll <paramref name="rollIndex"/>'s bytes from the beginning.</summary>
    public void Begin(long rollIndex)
    {
        Span<byte> suffix = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(suffix, rollIndex);
        _stream.Restart(suffix);
    }

    public byte NextByte() => _stream.NextByte();

    public float Value() => _stream.Value();

    public int Range(int minInclusive, int maxExclusive) => _stream.Range(minInclusive, maxExclusive);
}

/// <summary>
/// The computer's random picks among equal moves, and the draw of the seat that begins, kept apart from the dice so
/// that they can never shift a roll: one stream per seed, HMAC-SHA256(key = seed, message = the nonces in seat order,
/// then the ASCII text "computer pick", then the block number as 8 bytes big-endian).
/// </summary>
public sealed class PickStream : IUniform
{
    static ReadOnlySpan<byte> Label => "computer pick"u8;

    readonly HmacStream _stream;

    public PickStream(ReadOnlySpan<byte> seed, ReadOnlySpan<byte> nonces)
    {
        _stream = new HmacStream(seed, nonces, Label, 8);
        _stream.Restart([]);
    }

    public float Value() => _stream.Value();

    public int Range(int minInclusive, int maxExclusive) => _stream.Range(minInclusive, maxExclusive);
}

/// <summary>
/// Bytes of HMAC-SHA256 blocks: key the seed, message a fixed prefix (the nonces, a label), a suffix chosen per
/// stream, and the block number big-endian in <c>counterBytes</c> bytes. A uniform value in [0, 1] takes 3 bytes
/// (a 24-bit number over 2²⁴ − 1, so both ends occur); a whole number in a range takes 4 bytes at a time, drawn again
/// while it falls in the uneven last stretch, so every number of the range is equally likely.
/// </summary>
sealed class HmacStream
{
    const int Block = 32;
    const int UniformSteps = (1 << 24) - 1;

    readonly byte[] _key;
    readonly byte[] _message;
    readonly int _prefix;
    int _suffix;
    readonly byte[] _block = new byte[Block];
    int _used = Block;
    long _counter;

    /// <summary><paramref name="tailBytes"/>: the per-stream suffix and the block number together.</summary>
    public HmacStream(ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonces, ReadOnlySpan<byte> label, int tailBytes)
    {
        _key = key.ToArray();
        _prefix = nonces.Length + label.Length;
        _message = new byte[_prefix + tailBytes];
        nonces.CopyTo(_message);
        label.CopyTo(_message.AsSpan(nonces.Length));
    }

    /// <summary>Starts over at block 0 with this suffix before the block number.</summary>
    public void Restart(ReadOnlySpan<byte> suffix)
    {
        suffix.CopyTo(_message.AsSpan(_prefix));
        _suffix = suffix.Length;
        _counter = 0;
        _used = Block;
    }

    public byte NextByte()
    {
        if (_used == Block) NextBlock();
        return _block[_used++];
    }

    void NextBlock()
    {
        var counter = _message.AsSpan(_prefix + _suffix);
        if (counter.Length == 4) BinaryPrimitives.WriteUInt32BigEndian(counter, checked((uint)_counter));
        else BinaryPrimitives.WriteInt64BigEndian(counter, _counter);
        _counter++;
        HMACSHA256.HashData(_key, _message, _block);
        _used = 0;
    }

    public float Value() => Unit(NextByte() << 16 | NextByte() << 8 | NextByte());

    /// <summary>The uniform value of a 24-bit number: 0 gives 0, 2²⁴ − 1 gives 1.</summary>
    internal static float Unit(int bits24) => (float)(bits24 / (double)UniformSteps);

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        ulong limit = (1UL << 32) - (1UL << 32) % span;
        ulong draw;
        do draw = (ulong)NextByte() << 24 | (ulong)NextByte() << 16 | (ulong)NextByte() << 8 | NextByte();
        while (draw >= limit);
        return (int)(minInclusive + (long)(draw % span));
    }
}
