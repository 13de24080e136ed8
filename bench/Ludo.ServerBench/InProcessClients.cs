namespace Ludo.ServerBench;

/// <summary>Every room driven from this process.</summary>
public sealed class InProcessClients : ILoadClients
{
    readonly RoomLoad _load;

    public InProcessClients(IReadOnlyList<Uri> hubs, int rooms, TimeSpan pause, int rampParallel, bool devicesTogether)
    {
        _load = new RoomLoad(hubs, rooms, firstRoom: 0, pause, rampParallel, devicesTogether);
        _load.Start();
    }

    public (int Opened, int Failed, int Playing) Progress => (_load.Opened, _load.Failed, _load.Stats.Playing);

    public Task AllOpened => _load.AllOpened;

    public string Describe => $"this process (pid {Environment.ProcessId})";

    public string? Exited() => null;

    public Task Hold(TimeSpan length) => _load.Hold(length);

    public Task<ClientFigures> Finish(double holdSeconds) => _load.Finish(holdSeconds);

    public void Dispose()
    {
        // The rooms are closed by Finish; a run stopped early leaves them to the process's exit.
    }
}
