namespace Ludo.Server;

/// <summary>The reasons the server itself refuses a request with, before any room sees it (the rooms' own are in
/// <c>Ludo.Online.Refusals</c>).</summary>
public static class ServerRefusals
{
    public const string SignInFirst = "sign in first";
    public const string AlreadySignedIn = "this connection is signed in as another device";
    public const string WrongToken = "that device signs in with another token";
    public const string TooManyRequests = "too many requests: slow down";
    public const string TooManySignIns = "too many sign-in attempts: wait a minute";
    public const string TooManyJoins = "too many rooms tried: wait a minute";
    public const string TooManyRooms = "this connection is in too many rooms";
    public const string NoRoomCode = "no free room code: try again";
    public const string Failed = "the server could not do that";
    /// <summary>The node drains before it stops: its clients go on through another one.</summary>
    public const string Closing = "this server is closing; connect again";
}
