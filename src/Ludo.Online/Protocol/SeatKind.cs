using System.Text.Json.Serialization;

namespace Ludo.Online;

/// <summary>Who sits on a seat: nobody yet, a player on a device, the computer, or nobody for the whole match.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SeatKind>))]
public enum SeatKind
{
    Empty,
    Human,
    Computer,
    Off,
}

/// <summary>Why the computer made a seat's moves: the player let the turn's time run out, the player's device is away,
/// the player left the match, or the seat is the computer's.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ComputerReason>))]
public enum ComputerReason
{
    Timeout,
    Away,
    Left,
    ComputerSeat,
}
