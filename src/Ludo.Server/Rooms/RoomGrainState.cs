using Ludo.Online;

namespace Ludo.Server;

/// <summary>
/// What a room grain stores: the room's code, every random byte the room has drawn (its dice seeds among them, so
/// this state is as secret as the seeds and is never logged), and the calls that changed it, in order, each naming
/// its device by its place in <see cref="Devices"/>. Rebuilt by <see cref="RoomReplay"/>; <see cref="LastSequence"/>
/// is the room's last event number when it was stored, which the rebuilt room must reach exactly.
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

    /// <summary>Every device a stored call names, in the order they first came.</summary>
    [Id(5)] public List<string> Devices { get; set; } = [];

    /// <summary>The room's time at the last stored call, in ticks: the next one stores its time as the ticks since.</summary>
    [Id(6)] public long LastTicks { get; set; }

    /// <summary>Keeps a call the room took: <paramref name="request"/> by <paramref name="device"/> when
    /// <paramref name="kind"/> is <see cref="RoomCallKind.Request"/>, else a tick or an away.</summary>
    public void Add(RoomCallKind kind, RoomRequest? request, string? device, long ticks)
    {
        int index = -1;
        if (device is not null)
        {
            index = Devices.IndexOf(device);
            if (index < 0)
            {
                index = Devices.Count;
                Devices.Add(device);
            }
        }
        long delta = ticks - LastTicks;
        LastTicks = ticks;
        Calls.Add(kind == RoomCallKind.Request && request is not null
            ? RoomCall.Of(request, index, delta)
            : new RoomCall(kind, index, 0, null, delta));
    }

    /// <summary>The device the call names, or null for none; throws for a place no device has.</summary>
    public string? DeviceOf(RoomCall call) =>
        call.Device == -1 ? null
        : (uint)call.Device < (uint)Devices.Count ? Devices[call.Device]
        : throw new InvalidOperationException($"Room {Code}: a stored call names device {call.Device} of {Devices.Count}.");
}
