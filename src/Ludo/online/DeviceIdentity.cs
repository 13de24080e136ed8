using System.Buffers.Text;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// Who this device is to the server: a device id and a secret token, made on first use and kept in the player's
/// preferences (<c>preferences.json</c>) from then on. The id is 16 random bytes as 32 lowercase hex digits; the token
/// is 32 random bytes from the game's cryptographic source, as base64url without padding (43 characters). The token is
/// a password: it is never written to the log, shown or counted, and this type's <see cref="ToString"/> leaves it out.
/// A stored pair that is missing, damaged or only half there is replaced by a new pair, and the log says only that
/// a new identity was made, never what the old values were.
/// </summary>
public sealed class DeviceIdentity
{
    public const string KeyDeviceId = "deviceId";
    public const string KeyDeviceToken = "deviceToken";
    public const int IdBytes = 16;
    public const int TokenBytes = 32;

    public string DeviceId { get; }
    public string Token { get; }

    DeviceIdentity(string id, string token)
    {
        DeviceId = id;
        Token = token;
    }

    /// <summary>The identity kept in <paramref name="store"/>, or a new one stored there (and saved) when it holds
    /// none that is whole. <paramref name="random"/> is the cryptographic source the new values are drawn from.</summary>
    public static DeviceIdentity LoadOrCreate(SettingsStore store, IRandomBytes random)
    {
        string id = store?.GetString(KeyDeviceId, null);
        string token = store?.GetString(KeyDeviceToken, null);
        if (IsId(id) && IsToken(token)) return new DeviceIdentity(id, token);

        bool hadOne = store != null && (store.HasKey(KeyDeviceId) || store.HasKey(KeyDeviceToken));
        var made = new DeviceIdentity(Hex(Draw(random, IdBytes)), Base64Url.EncodeToString(Draw(random, TokenBytes)));
        if (store != null)
        {
            store.SetString(KeyDeviceId, made.DeviceId);
            store.SetString(KeyDeviceToken, made.Token);
            store.Save();
        }
        Log.Line(hadOne ? "Online: the stored device identity was not whole; a new one was made." : "Online: a device identity was made.");
        return made;
    }

    /// <summary>32 lowercase hex digits.</summary>
    public static bool IsId(string id)
    {
        if (id == null || id.Length != IdBytes * 2) return false;
        foreach (char c in id)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>Base64url without padding that decodes to exactly <see cref="TokenBytes"/> bytes.</summary>
    public static bool IsToken(string token)
    {
        if (token == null || token.Length != Base64Url.GetEncodedLength(TokenBytes)) return false;
        foreach (char c in token)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        Span<byte> bytes = stackalloc byte[TokenBytes + 2];
        return Base64Url.TryDecodeFromChars(token, bytes, out int written) && written == TokenBytes
            && Base64Url.EncodeToString(bytes[..written]) == token;
    }

    static byte[] Draw(IRandomBytes random, int count)
    {
        var bytes = new byte[count];
        for (int i = 0; i < count; i++) bytes[i] = random.NextByte();
        return bytes;
    }

    static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>The id only: the token never goes into a log line by accident.</summary>
    public override string ToString() => "device " + DeviceId;
}
