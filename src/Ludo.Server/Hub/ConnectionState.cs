using System.Threading.RateLimiting;

namespace Ludo.Server;

/// <summary>
/// What one hub connection remembers between its calls: the device it signed in as (and what the rooms it joins are
/// handed as its token), the rooms it is in, and its own limiters. Made when the
/// connection opens, disposed when it closes; kept in the connection's items, never anywhere shared.
/// </summary>
public sealed class ConnectionState : IDisposable
{
    const string Key = "Ludo.ConnectionState";

    public ConnectionState(ServerSettings settings)
    {
        Requests = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = settings.RequestBurst,
            TokensPerPeriod = settings.RequestsPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
        Joins = new FixedWindowRateLimiter(new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.JoinsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
        SignIns = new FixedWindowRateLimiter(new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.SignInsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    /// <summary>Every request takes one token; an empty bucket refuses at once (nothing waits).</summary>
    public RateLimiter Requests { get; }

    /// <summary>Join and create attempts per minute.</summary>
    public RateLimiter Joins { get; }

    /// <summary>Sign-in attempts per minute.</summary>
    public RateLimiter SignIns { get; }

    public string? DeviceId { get; private set; }

    /// <summary>What the rooms are handed as this device's token: the salted hash of the real one.</summary>
    public string? RoomToken { get; private set; }

    public bool SignedIn => DeviceId is not null;

    /// <summary>The rooms this connection has joined, by code.</summary>
    public HashSet<string> Rooms { get; } = new(StringComparer.Ordinal);

    public void SignIn(string deviceId, string roomToken)
    {
        DeviceId = deviceId;
        RoomToken = roomToken;
    }

    public static ConnectionState? Of(HubCallerContext context) =>
        context.Items.TryGetValue(Key, out object? value) ? value as ConnectionState : null;

    public static void Attach(HubCallerContext context, ConnectionState state) => context.Items[Key] = state;

    public void Dispose()
    {
        Requests.Dispose();
        Joins.Dispose();
        SignIns.Dispose();
    }
}
