using System.Security.Cryptography;
using StackExchange.Redis;

namespace Ludo.Server;

/// <summary>
/// The device-token salt every node of a cluster must share (a device signed in on one node is checked on another):
/// <see cref="ServerSettings.DeviceTokenSalt"/> when it is set, else the one kept in Redis under the cluster's name.
/// The first node to start makes it: each node offers a fresh salt with SET NX, only the first offer is kept, and
/// every node reads back the one kept. The salt is never logged.
/// </summary>
public static class ClusterSalt
{
    static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(10);

    public static string KeyOf(string clusterId) => clusterId + "/device-token-salt";

    /// <summary>Checks that Redis answers, and returns the salt of the cluster. Throws an <see cref="IOException"/>
    /// saying what is wrong when Redis cannot be reached or holds a salt that is not one.</summary>
    public static byte[] Resolve(ClusterAddress cluster, ServerSettings settings)
    {
        var options = cluster.Options();
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = (int)ConnectLimit.TotalMilliseconds;
        ConnectionMultiplexer redis;
        try
        {
            redis = ConnectionMultiplexer.Connect(options);
        }
        catch (RedisConnectionException e)
        {
            throw new IOException($"Redis at {cluster.Endpoints} cannot be reached ({e.FailureType}): start it, or give " +
                "--cluster the address it listens on.", e);
        }
        using (redis)
        {
            if (!string.IsNullOrEmpty(settings.DeviceTokenSalt))
                return Decode(settings.DeviceTokenSalt, "Ludo:DeviceTokenSalt");
            var db = redis.GetDatabase();
            string key = KeyOf(settings.ClusterId);
            try
            {
                db.StringSet(key, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), when: When.NotExists);
                string? kept = db.StringGet(key);
                return Decode(kept ?? "", $"the salt kept in Redis under {key}");
            }
            catch (RedisException e)
            {
                throw new IOException($"Redis at {cluster.Endpoints} refused the device-token salt ({e.GetType().Name}).", e);
            }
        }
    }

    static byte[] Decode(string text, string what)
    {
        try
        {
            return TokenHasher.CheckSalt(Convert.FromBase64String(text), what);
        }
        catch (FormatException)
        {
            throw new IOException($"{what} is not base64.");
        }
        catch (InvalidOperationException e)
        {
            throw new IOException(e.Message);
        }
    }
}
