using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Ludo.Server;

/// <summary>
/// The Redis server a cluster of nodes shares, as <see cref="ServerSettings.Cluster"/> names it:
/// <c>redis://host:port</c> (<c>rediss://</c> for TLS, with <c>user:password@</c> and a database number
/// <c>/N</c> if needed), or a StackExchange.Redis configuration string as it stands (<c>host:port,password=…</c>).
/// </summary>
public sealed class ClusterAddress
{
    public const int DefaultPort = 6379;

    readonly ConfigurationOptions _options;

    ClusterAddress(ConfigurationOptions options) => _options = options;

    /// <summary>A fresh copy of the client configuration for each user (the providers may change theirs).</summary>
    public ConfigurationOptions Options() => _options.Clone();

    /// <summary>The servers' host:port, for the log (never the password).</summary>
    public string Endpoints
    {
        get
        {
            var names = new List<string>();
            foreach (var endpoint in _options.EndPoints) names.Add(Format(endpoint));
            return string.Join(",", names);
        }
    }

    /// <summary>Whether every Redis server named is on this machine: then the nodes are too.</summary>
    public bool IsLoopback
    {
        get
        {
            foreach (var endpoint in _options.EndPoints)
            {
                bool local = endpoint switch
                {
                    IPEndPoint ip => IPAddress.IsLoopback(ip.Address),
                    DnsEndPoint dns => dns.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase),
                    _ => false,
                };
                if (!local) return false;
            }
            return true;
        }
    }

    /// <summary>The address, or an <see cref="IOException"/> saying what is wrong with it.</summary>
    public static ClusterAddress Parse(string text)
    {
        text = text.Trim();
        ConfigurationOptions options;
        try
        {
            options = text.Contains("://", StringComparison.Ordinal) ? FromUri(text) : ConfigurationOptions.Parse(text);
        }
        catch (ArgumentException e)
        {
            throw new IOException($"The cluster address \"{Redacted(text)}\" is not understood ({e.Message}): give " +
                "--cluster redis://HOST:PORT.", e);
        }
        if (options.EndPoints.Count == 0)
            throw new IOException($"The cluster address \"{Redacted(text)}\" names no Redis server: give --cluster redis://HOST:PORT.");
        // A node that starts while Redis is away keeps trying rather than failing; the start checks Redis once itself.
        options.AbortOnConnectFail = false;
        return new ClusterAddress(options);
    }

    static ConfigurationOptions FromUri(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("redis" or "rediss") || uri.Host.Length == 0)
            throw new ArgumentException("a redis:// or rediss:// address with a host");
        var options = new ConfigurationOptions { Ssl = uri.Scheme == "rediss" };
        options.EndPoints.Add(uri.Host.Trim('[', ']'), uri.IsDefaultPort || uri.Port < 0 ? DefaultPort : uri.Port);
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            string first = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 1) options.Password = first;
            else
            {
                if (first.Length > 0) options.User = first;
                options.Password = Uri.UnescapeDataString(parts[1]);
            }
        }
        string path = uri.AbsolutePath.Trim('/');
        if (path.Length > 0)
        {
            if (!int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out int database))
                throw new ArgumentException("the path of the address is a database number");
            options.DefaultDatabase = database;
        }
        return options;
    }

    /// <summary>The address the other nodes reach this node's silo at: <paramref name="configured"/> when given,
    /// else 127.0.0.1 for a cluster whose Redis is on this machine, else this machine's first network address.</summary>
    public IPAddress Advertised(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (IPAddress.TryParse(configured.Trim(), out var given)) return given;
            try
            {
                foreach (var address in Dns.GetHostAddresses(configured.Trim()))
                    if (address.AddressFamily == AddressFamily.InterNetwork) return address;
            }
            catch (SocketException)
            {
                // Said below.
            }
            throw new IOException($"Ludo:AdvertisedAddress \"{configured}\" is neither an IP address nor a name of one.");
        }
        if (IsLoopback) return IPAddress.Loopback;
        return MachineAddress() ?? throw new IOException(
            "This machine has no network address for the other nodes to reach it at: give one with --Ludo:AdvertisedAddress=IP.");
    }

    /// <summary>The first IPv4 address of an interface that is up and not the loopback.</summary>
    static IPAddress? MachineAddress()
    {
        foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (network.OperationalStatus != OperationalStatus.Up || network.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                continue;
            foreach (var unicast in network.GetIPProperties().UnicastAddresses)
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                    return unicast.Address;
        }
        return null;
    }

    static string Format(EndPoint endpoint) => endpoint switch
    {
        DnsEndPoint dns => dns.Host + ":" + dns.Port.ToString(CultureInfo.InvariantCulture),
        IPEndPoint ip => ip.ToString(),
        _ => endpoint.ToString() ?? "?",
    };

    /// <summary>The address as typed, less anything that may be a password: a redis:// address without its user
    /// part, and nothing of a configuration string (any of its options may be one).</summary>
    static string Redacted(string text)
    {
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return "…";
        int at = text.LastIndexOf('@');
        return at < 0 ? text : text[..(scheme + 3)] + "…" + text[at..];
    }
}
