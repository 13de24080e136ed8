namespace Ludo.ServerBench;

/// <summary>
/// The client side of a run, in this process or spread over worker processes: the rooms opened, the hold, the
/// figures. The same run is driven alike either way.
/// </summary>
public interface ILoadClients : IDisposable
{
    /// <summary>Rooms opened, failed to open and playing now, over every client process (a worker's as it last
    /// said).</summary>
    (int Opened, int Failed, int Playing) Progress { get; }

    /// <summary>Completes once every room has opened or failed to.</summary>
    Task AllOpened { get; }

    /// <summary>What drives the rooms, for the report.</summary>
    string Describe { get; }

    /// <summary>Why the client side can no longer go on (a worker gone), or null.</summary>
    string? Exited();

    /// <summary>Begins the hold now; completes when it is over.</summary>
    Task Hold(TimeSpan length);

    /// <summary>Closes every room and gives the figures, merged over the client processes.</summary>
    Task<ClientFigures> Finish(double holdSeconds);
}
