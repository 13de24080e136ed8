using Ludo.Online;

namespace Ludo.Tests.Online.Client;

/// <summary>Bob, the friend on another device in the online tests: his device, token and nonce, his join, and room
/// QWERTY as he makes it before this device comes (seat 3 given to the computer).</summary>
static class Friend
{
    public const string Device = "0123456789abcdef0123456789abcdef";
    public const string Token = "friend-token-friend-token-friend";
    public const string Nonce = "00112233445566778899aabbccddeeff";

    public static JoinRoomRequest Joins(string name = "Bob") => new("QWERTY", name, Device, Token, Nonce);

    /// <summary>Room QWERTY, its seeds drawn from the same bytes every time, made by Bob wearing hat
    /// <paramref name="hat"/>, with seat 3 the computer's; it is the room behind <paramref name="session"/>.</summary>
    public static Room MakesTheRoom(ScriptedSession session, int hat = 0)
    {
        var room = session.Room = new Room("QWERTY", new SameBytes());
        room.Handle(Device, new CreateRoomRequest("Bob", Device, Token, Nonce, hat), session.Now);
        room.Handle(Device, new SetSeatRequest(2, SeatKind.Computer), session.Now);
        return room;
    }

    /// <summary>Random bytes that are all the same: a room whose codes and seeds never change.</summary>
    public sealed class SameBytes : IEntropy
    {
        public void Fill(Span<byte> bytes) => bytes.Fill(7);
    }
}
