using Ludo.Online;

namespace Ludo;

/// <summary>
/// The game's line to the online server. Every call returns at once: what comes of it (a sign-in, a request's result,
/// the room's events, a lost or regained connection) arrives later as a <see cref="SessionNote"/>, which the frame
/// thread takes with <see cref="TryTake"/>. Nothing a session does touches the scene, on any thread.
/// </summary>
public interface IOnlineSession : IDisposable
{
    /// <summary>Connects to the server at <paramref name="address"/> and signs in as <paramref name="device"/>:
    /// <see cref="SessionNoteKind.SignedIn"/>, <see cref="SessionNoteKind.Unreachable"/> or
    /// <see cref="SessionNoteKind.SignInRefused"/> follows.</summary>
    void Connect(string address, DeviceIdentity device);

    /// <summary>Sends a request for the room with code <paramref name="room"/> (none for a new room) to the server; its
    /// <see cref="SessionNoteKind.Result"/> follows, or <see cref="SessionNoteKind.Lost"/> when the server cannot be
    /// asked.</summary>
    void Send(string room, RoomRequest request);

    /// <summary>Ends the connection; nothing more arrives after <see cref="SessionNoteKind.Closed"/>.</summary>
    void Close();

    /// <summary>The next note, oldest first; false when none is waiting.</summary>
    bool TryTake(out SessionNote note);
}
