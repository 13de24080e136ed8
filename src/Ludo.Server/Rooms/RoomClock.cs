using Microsoft.Extensions.Options;

namespace Ludo.Server;

/// <summary>
/// The time the rooms are told. Normally the wall clock; with <see cref="ServerSettings.RoomTimeScale"/> above 1 a
/// room's time runs that many times faster (tests play a whole match in a moment with the room's own pauses: a
/// scale of 200 makes the computer's second 5 ms). Several silos must share a scale of 1.
/// </summary>
public sealed class RoomClock
{
    readonly TimeProvider _time;
    readonly double _scale;
    readonly DateTimeOffset _origin;

    public RoomClock(TimeProvider time, IOptions<ServerSettings> settings)
    {
        _time = time;
        _scale = Math.Max(1.0, settings.Value.RoomTimeScale);
        _origin = time.GetUtcNow();
    }

    public DateTimeOffset Now
    {
        get
        {
            var now = _time.GetUtcNow();
            return _scale == 1.0 ? now : _origin + (now - _origin) * _scale;
        }
    }
}
