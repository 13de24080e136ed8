using System.Security.Cryptography;
using Ludo.Online;

namespace Ludo.Server;

/// <summary>Random bytes from the operating system's cryptographic source.</summary>
public sealed class CryptoEntropy : IEntropy
{
    public void Fill(Span<byte> buffer) => RandomNumberGenerator.Fill(buffer);
}
