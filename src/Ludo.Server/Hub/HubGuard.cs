using System.Threading.RateLimiting;

namespace Ludo.Server;

/// <summary>
/// Stands in front of every hub call: a connection's request bucket must have a token left (else the call is
/// refused at once, nothing waits), and whatever goes wrong inside a call is logged and answered with a refusal, so
/// that no request of a client can take the server down.
/// </summary>
public sealed class HubGuard(ILogger<HubGuard> log, Microsoft.Extensions.Options.IOptions<ServerSettings> settings)
    : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation,
        Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var connection = ConnectionState.Of(invocation.Context);
        if (connection is null) return Replies.Refused(Replies.NotConnected);
        using (RateLimitLease lease = connection.Requests.AttemptAcquire())
            if (!lease.IsAcquired) return Replies.Refused(Replies.TooManyRequests);
        try
        {
            return await next(invocation);
        }
        catch (OperationCanceledException) when (invocation.Context.ConnectionAborted.IsCancellationRequested)
        {
            return Replies.Refused(Replies.Failed);
        }
        catch (Exception e)
        {
            log.LogError("{Method} failed on connection {Connection}: {Error}", invocation.HubMethodName,
                invocation.Context.ConnectionId, e.GetType().Name + ": " + e.Message);
            return Replies.Refused(Replies.Failed);
        }
    }

    public Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        ConnectionState.Attach(context.Context, new ConnectionState(settings.Value));
        return next(context);
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception,
        Func<HubLifetimeContext, Exception?, Task> next)
    {
        try
        {
            await next(context, exception);
        }
        finally
        {
            ConnectionState.Of(context.Context)?.Dispose();
        }
    }
}
