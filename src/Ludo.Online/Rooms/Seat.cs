namespace Ludo.Online;

/// <summary>One seat of a room as the room keeps it: who sits there and, for a player, the device, the SHA-256 of its
/// token, name, hat, readiness, whether the device is there, whether the player has left, and the nonce.</summary>
sealed class Seat
{
    public SeatKind Kind = SeatKind.Empty;
    public string? DeviceId;
    public byte[]? TokenHash;
    public string? Name;
    public int Hat;
    public bool Ready;
    public bool Connected;
    public bool Left;
    public string? Nonce;

    public bool Plays => Kind is SeatKind.Human or SeatKind.Computer;

    public void Clear()
    {
        Kind = SeatKind.Empty;
        DeviceId = null;
        TokenHash = null;
        Name = null;
        Hat = 0;
        Ready = false;
        Connected = false;
        Left = false;
        Nonce = null;
    }

    public SeatView View(int seat) => new(seat, Kind, Name, Hat, Ready, Connected, Left);
}
