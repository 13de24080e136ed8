#nullable enable

using System.Net;
using Ludo.Server;
using Xunit;

namespace Ludo.Tests.Cluster;

/// <summary>What <c>--cluster</c> accepts: a redis:// address or a StackExchange.Redis configuration string, and the
/// address the node's silo is advertised at.</summary>
public sealed class ClusterAddressTests
{
    [Theory]
    [InlineData("redis://127.0.0.1:6390", "127.0.0.1:6390", true, false, null, null, -1)]
    [InlineData("redis://localhost", "localhost:6379", true, false, null, null, -1)]
    [InlineData(" redis://:hunter2@[::1]:7000 ", "[::1]:7000", true, false, null, "hunter2", -1)]
    [InlineData("rediss://ludo:p%40ss@cache.example:6380/2", "cache.example:6380", false, true, "ludo", "p@ss", 2)]
    [InlineData("127.0.0.1:7001,password=hunter2", "127.0.0.1:7001", true, false, null, "hunter2", -1)]
    [InlineData("cache.example:6379,cache2.example:6379", "cache.example:6379,cache2.example:6379", false, false, null, null, -1)]
    public void An_address_names_its_servers_and_how_to_reach_them(string text, string endpoints, bool loopback, bool tls,
        string? user, string? password, int database)
    {
        var address = ClusterAddress.Parse(text);
        Assert.Equal(endpoints, address.Endpoints);
        Assert.Equal(loopback, address.IsLoopback);
        var options = address.Options();
        Assert.Equal(tls, options.Ssl);
        Assert.Equal(user, options.User);
        Assert.Equal(password, options.Password);
        Assert.Equal(database < 0 ? null : database, options.DefaultDatabase);
        // A node that starts while Redis is away waits for it rather than failing.
        Assert.False(options.AbortOnConnectFail);
        if (loopback) Assert.Equal(IPAddress.Loopback, address.Advertised(null));
    }

    [Theory]
    [InlineData("redis://")]
    [InlineData("http://127.0.0.1:6379")]
    [InlineData("redis://ludo:hunter2@127.0.0.1:6379/first")]
    [InlineData("127.0.0.1:6379,nonsense=hunter2")]
    [InlineData(",")]
    public void An_address_that_is_not_one_is_refused_in_a_sentence_without_its_password(string text)
    {
        var refused = Assert.Throws<IOException>(() => ClusterAddress.Parse(text));
        Assert.Contains("--cluster redis://HOST:PORT", refused.Message);
        Assert.DoesNotContain("hunter2", refused.Message);
    }

    [Fact]
    public void The_advertised_address_is_the_one_given_else_the_loopback_for_a_cluster_on_this_machine()
    {
        var local = ClusterAddress.Parse("redis://127.0.0.1:6379");
        Assert.Equal(IPAddress.Parse("10.1.2.3"), local.Advertised("10.1.2.3"));
        Assert.Equal(IPAddress.Loopback, local.Advertised(" "));
    }
}
