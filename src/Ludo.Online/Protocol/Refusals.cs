/*
 * Supplies the refusal texts that room methods pass to RoomResult.Refused, which returns them with
 * an empty event list; fixed texts are constants, and the one naming a roll is formatted
 * culture-invariantly.
 */
using System.Globalization;

namespace Ludo.Online;

/// <summary>The short reasons a room refuses a request with. A refused request changes nothing.</summary>
public static class Refusals
{
    public const string NotYourTurn = "not your turn";
    public const string NoSuchRoom = "no such room";
    public const string NoSuchSeat = "no such seat";
    public const string NoSuchPiece = "no such piece";
    public const string NoSuchHat = "no such hat";
    public const string RoomStarted = "the room has started";
    public const string RoomExists = "the room already exists";
    /// <summary>
    /// Given when no seat is Empty; seats set to Computer or Off count as taken, so one player can
    /// fill a room.
    /// </summary>
    public const string RoomFull = "the room is full";
    public const string CreatorOnly = "only the room's creator can do that";
    public const string NameNotAllowed = "name not allowed";
    /// <summary>
    /// Covers a blank or overlong id and any character outside '!' to '~', so an inner space is
    /// refused too.
    /// </summary>
    public const string DeviceNotAllowed = "device not allowed";
    public const string TokenNotAllowed = "token not allowed";
    public const string NonceNotAllowed = "nonce not allowed";
    /// <summary>
    /// Checked before LeftMatch, so a departed player's device with a wrong token gets this reason.
    /// </summary>
    public const string WrongToken = "that device is seated with another token";
    public const string NotInRoom = "you are not in this room";
    public const string LeftMatch = "you have left this match";
    /// <summary>
    /// Only a Human seat gives this; a Computer or Off seat can still be changed.
    /// </summary>
    public const string SeatTaken = "that seat is taken";
    public const string SeatKindNotAllowed = "a seat can be set only to computer, off or empty";
    public const string TooFewSeats = "at least two seats must play";
    /// <summary>
    /// The creator's own readiness is not checked, and this reason comes before TooFewSeats.
    /// </summary>
    public const string NotReady = "not every player is ready";
    public const string NotStarted = "the match has not started";
    public const string MatchOver = "the match is over";
    public const string MoveDue = "move a piece first";
    public const string RollDue = "roll first";
    public const string ComputerPlaying = "the computer is playing this turn";
    public const string UnknownRequest = "unknown request";

    /// <summary>"that piece cannot move with a 4".</summary>
    public static string PieceCannotMove(int roll) =>
        string.Format(CultureInfo.InvariantCulture, "that piece cannot move with a {0}", roll);
}
