namespace Ludo.Online;

/// <summary>A room's code: six letters from an alphabet without the letters easily taken for others or for digits
/// (no B, I, L, O, S, U, V, Z), typed in any case with spaces around it.</summary>
public static class RoomCodes
{
    public const string Alphabet = "ACDEFGHJKMNPQRTWXY";
    public const int Length = 6;

    /// <summary>A new code, each letter equally likely: bytes that would favour the first letters are drawn again.</summary>
    public static string Draw(IEntropy entropy)
    {
        const int fair = 256 - 256 % 18;
        Span<char> code = stackalloc char[Length];
        Span<byte> one = stackalloc byte[1];
        for (int i = 0; i < Length; i++)
        {
            do entropy.Fill(one); while (one[0] >= fair);
            code[i] = Alphabet[one[0] % Alphabet.Length];
        }
        return new string(code);
    }

    /// <summary>The code a player typed, upper case without the spaces around it, or null when it cannot be a code.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null) return null;
        var text = typed.AsSpan().Trim();
        if (text.Length != Length) return null;
        Span<char> code = stackalloc char[Length];
        for (int i = 0; i < Length; i++)
        {
            char c = char.ToUpperInvariant(text[i]);
            if (Alphabet.IndexOf(c) < 0) return null;
            code[i] = c;
        }
        return new string(code);
    }
}
