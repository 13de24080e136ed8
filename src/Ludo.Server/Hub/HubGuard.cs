using System.Threading.RateLimiting;
using Ludo.Online;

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
        if (connection is null) return Refuse(invocation, ServerRefusals.Failed);
        using (RateLimitLease lease = connection.Requests.AttemptAcquire())
            if (!lease.IsAcquired) return Refuse(invocation, ServerRefusals.TooManyRequests);
        try
        {
            return await next(invocation);
        }
        catch (OperationCanceledException) when (invocation.Context.ConnectionAborted.IsCancellationRequested)
        {
            return Refuse(invocation, ServerRefusals.Failed);
        }
        catch (Exception e)
        {
            log.LogError("{Method} failed on connection {Connection}: {Error}", invocation.HubMethodName,
                invocation.Context.ConnectionId, e.GetType().Name + ": " + e.Message);
            return Refuse(invocation, ServerRefusals.Failed);
        }
    }

    /// <summary>A refusal in the shape the method answers in: a <see cref="RoomResult"/>, or nothing.</summary>
    static object? Refuse(HubInvocationContext invocation, string reason) =>
        invocation.HubMethod.ReturnType == typeof(Task<RoomResult>) ? RoomResult.Refused(reason) : null;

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
