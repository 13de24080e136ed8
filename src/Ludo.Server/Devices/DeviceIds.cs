namespace Ludo.Server;

/// <summary>What the server accepts as a device id and a device token before it looks any further.</summary>
public static class DeviceIds
{
    public const int MinimumIdLength = 8;
    public const int MaximumIdLength = 64;
    public const int MinimumTokenLength = 16;
    public const int MaximumTokenLength = 128;

    /// <summary>8–64 characters of ASCII letters, digits, '-' and '_' (a GUID in any of its usual spellings
    /// fits).</summary>
    public static bool IsValidId(string? id) => IsPlain(id, MinimumIdLength, MaximumIdLength);

    /// <summary>16–128 characters of the same kind (base64url, hex).</summary>
    public static bool IsValidToken(string? token) => IsPlain(token, MinimumTokenLength, MaximumTokenLength);

    static bool IsPlain(string? text, int minimum, int maximum)
    {
        if (text is null || text.Length < minimum || text.Length > maximum) return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }
}
