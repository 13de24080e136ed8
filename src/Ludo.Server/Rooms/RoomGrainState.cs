namespace Ludo.Server;

/// <summary>
/// What a room grain stores: the room's code, every random byte the room has drawn (its dice seeds among them, so
/// this state is as secret as the seeds and is never logged), and the calls that changed it, in order. Rebuilt by
/// <see cref="RoomReplay"/>; <see cref="LastSequence"/> is the room's last event number when it was stored, which the
/// rebuilt room must reach exactly.
/// It is written after every change, before the change's events are sent.
/// </summary>
[GenerateSerializer]
public sealed class RoomGrainState
{
    [Id(0)] public string? Code { get; set; }

    [Id(1)] public byte[] Entropy { get; set; } = [];

    [Id(2)] public List<RoomCall> Calls { get; set; } = [];

    [Id(3)] public long LastSequence { get; set; }

    /// <summary>The latest connection of each device seated in the room: only that connection's drop makes the device
    /// away (a device may open a second one before the first is gone).</summary>
    [Id(4)] public Dictionary<string, string> Connections { get; set; } = new(StringComparer.Ordinal);
}
