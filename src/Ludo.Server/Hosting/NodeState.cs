namespace Ludo.Server;

/// <summary>
/// What this node is and whether it still takes rooms: from the host's ApplicationStopping on it drains (new rooms
/// and joins are refused, <c>/health</c> answers 503 "draining") while its silo lets its rooms go to the other
/// nodes. It also counts the rooms active here, and those handed over when the silo stopped.
/// </summary>
public sealed class NodeState
{
    int _draining;
    int _rooms;
    int _handedOver;

    public NodeState(string name, string? cluster)
    {
        Name = name;
        Cluster = cluster;
    }

    /// <summary>The node's silo address (advertised address and silo port).</summary>
    public string Name { get; }

    /// <summary>The cluster's name, or null for a server on its own.</summary>
    public string? Cluster { get; }

    public bool Draining => Volatile.Read(ref _draining) == 1;

    /// <summary>Begins the drain; true the first time only.</summary>
    public bool BeginDrain() => Interlocked.Exchange(ref _draining, 1) == 0;

    /// <summary>Rooms active on this node now.</summary>
    public int Rooms => Volatile.Read(ref _rooms);

    /// <summary>Rooms that were active here when the silo shut down, stored, for another node to take on.</summary>
    public int HandedOver => Volatile.Read(ref _handedOver);

    public void RoomActivated() => Interlocked.Increment(ref _rooms);

    public void RoomDeactivated(bool handedOver)
    {
        Interlocked.Decrement(ref _rooms);
        if (handedOver) Interlocked.Increment(ref _handedOver);
    }
}
