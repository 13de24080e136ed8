namespace Ludo.Server;

/// <summary>
/// What a room grain stores: the room's code, every random byte the room has drawn (its dice seeds among them, so
/// this state is as secret as the seeds and is never logged), and the calls that changed it, in order. Rebuilt by
/// <see cref="RoomReplay"/>; <see cref="LastSequence"/> is the room's last event number when it was stored, which the
/// rebuilt room must reach exactly.
/// </summary>
[GenerateSerializer]
public sealed class RoomGrainState
{
    [Id(0)] public string? Code { get; set; }

    [Id(1)] public byte[] Entropy { get; set; } = [];

    [Id(2)] public List<RoomCall> Calls { get; set; } = [];

    [Id(3)] public long LastSequence { get; set; }
}
