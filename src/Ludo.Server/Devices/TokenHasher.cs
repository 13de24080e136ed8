using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Ludo.Server;

/// <summary>
/// Turns a device's token into what the server keeps of it: HMAC-SHA256 under this server's salt. The token itself
/// is never stored or logged; a sign-in is checked by hashing what it presents and comparing in fixed time.
/// </summary>
public sealed class TokenHasher
{
    readonly byte[] _salt;

    public TokenHasher(IOptions<ServerSettings> settings)
    {
        string? configured = settings.Value.DeviceTokenSalt;
        if (string.IsNullOrEmpty(configured))
        {
            _salt = RandomNumberGenerator.GetBytes(32);
            return;
        }
        byte[] salt;
        try
        {
            salt = Convert.FromBase64String(configured);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("Ludo:DeviceTokenSalt is not base64.");
        }
        if (salt.Length < 16) throw new InvalidOperationException("Ludo:DeviceTokenSalt needs at least 16 bytes.");
        _salt = salt;
    }

    public byte[] Hash(string token) => HMACSHA256.HashData(_salt, Encoding.UTF8.GetBytes(token));

    public static bool Same(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);
}
