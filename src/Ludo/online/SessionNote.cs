using Ludo.Online;

namespace Ludo;

/// <summary>What a session has to tell the frame thread.</summary>
public enum SessionNoteKind
{
    /// <summary>Connected and signed in with the device's identity.</summary>
    SignedIn,
    /// <summary>The server could not be reached at the address.</summary>
    Unreachable,
    /// <summary>The server was reached but did not take the sign-in; <see cref="SessionNote.Text"/> says why.</summary>
    SignInRefused,
    /// <summary>The server answered a request; <see cref="SessionNote.Result"/> holds the answer.</summary>
    Result,
    /// <summary>The room sent an event to everyone in it.</summary>
    Event,
    /// <summary>The connection dropped; the session is trying to get it back.</summary>
    Reconnecting,
    /// <summary>The connection is back (and signed in again).</summary>
    Reconnected,
    /// <summary>A request could not be sent, or the connection is gone for good; <see cref="SessionNote.Text"/> says what.</summary>
    Lost,
    /// <summary>The session was closed.</summary>
    Closed,
}

/// <summary>One thing a session tells the frame thread: its kind and what goes with it.</summary>
public sealed record SessionNote(SessionNoteKind Kind, RoomRequest Request = null, RoomResult Result = null, RoomEvent Event = null,
    string Text = null);
