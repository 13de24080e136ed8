using System.Net;
using System.Net.Sockets;

namespace Ludo.Server;

/// <summary>
/// The silo's port must be this server's alone. Orleans binds it so that a second silo on the same port starts
/// without a word (the system then shares the connections between them), so the server checks first, by binding the
/// port itself for a moment.
/// </summary>
public static class SiloPort
{
    /// <summary>Throws, saying what to do, when another program listens on <paramref name="port"/> of
    /// <paramref name="address"/> (the loopback unless given).</summary>
    public static void EnsureFree(int port, IPAddress? address = null)
    {
        if (port is < 1 or > 65535) throw new IOException($"The silo port {port} is not a port: give Ludo:SiloPort 1 to 65535.");
        address ??= IPAddress.Loopback;
        using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException e)
        {
            throw new IOException($"The silo port {port} is taken (another server?): give this one another with " +
                "--Ludo:SiloPort=N.", e);
        }
    }
}
