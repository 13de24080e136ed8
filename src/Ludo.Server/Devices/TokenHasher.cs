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
    public const int MinimumSaltBytes = 16;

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
        _salt = CheckSalt(salt, "Ludo:DeviceTokenSalt");
    }

    /// <summary>A hasher under this salt (a cluster's, shared by its nodes).</summary>
    public TokenHasher(byte[] salt) => _salt = CheckSalt(salt, "the device-token salt");

    /// <summary>The salt, when it is long enough to be one; <paramref name="what"/> names it in the error.</summary>
    public static byte[] CheckSalt(byte[] salt, string what) =>
        salt.Length >= MinimumSaltBytes ? salt : throw new InvalidOperationException($"{what} needs at least {MinimumSaltBytes} bytes.");

    public byte[] Hash(string token) => HMACSHA256.HashData(_salt, Encoding.UTF8.GetBytes(token));

    public static bool Same(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);
}
