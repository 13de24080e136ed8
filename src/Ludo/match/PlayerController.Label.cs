using Ludo.Platform;

namespace Ludo;

public sealed partial class PlayerController
{
    /// <summary>The turn marker's words for a seat a person plays, and for one the computer plays.</summary>
    public const string YourTurnText = "YOUR TURN";
    public const string ComputerTurnText = "AI'S TURN";
    /// <summary>The marker's words, in an online match, for a seat another device's player plays.</summary>
    public const string TheirTurnText = "THEIR TURN";

    /// <summary>The words on this seat's turn marker, or null.</summary>
    public Text TurnMarkerText;
    /// <summary>The die face beside the seat's label that shows the seat's roll when it was the last one, or null.</summary>
    public DieFace LastRollFace;

    /// <summary>In an online match, the seat is played by a person on another device; false in a local match.</summary>
    public bool PlayedElsewhere;

    /// <summary>What the seat's turn marker says: "YOUR TURN" for a person here, "AI'S TURN" for the computer, and
    /// "THEIR TURN" for a person playing online on another device.</summary>
    public string TurnWords => _IsAI ? ComputerTurnText : PlayedElsewhere ? TheirTurnText : YourTurnText;
}

/// <summary>Makes a seat's turn marker say whose turn it is each time the marker is shown: the seat is played by a
/// person or by the computer, which is settled for each match before its first turn is given. The turn is given by
/// hiding every marker and showing one, so the words are right whenever a marker is on screen. Changing them only
/// swaps one of two fixed texts.</summary>
public sealed class TurnMarker : Component
{
    public PlayerController Seat;

    public override void OnEnable()
    {
        var text = Seat?.TurnMarkerText;
        if (text == null) return;
        string words = Seat.TurnWords;
        if (!ReferenceEquals(text.Value, words)) text.Value = words;
    }
}

/// <summary>
/// Shows the last roll of the match beside the label of the seat that threw it: the face appears when the die
/// lands and stays there, through the move and the change of turn, until the next throw starts (the die spins with
/// no face shown) or the match is over and another begins. Follows the game's die value and seat in turn from frame
/// to frame; nothing is allocated.
/// </summary>
public sealed class LastRollLabels : Component
{
    public GameController Game;

    int _seen = -1;
    MatchRecord _match;
    /// <summary>The seat whose throw is in the air: the die spins for a second with no value, and the seat that threw
    /// it is the one in turn then. A throw with no move passes the turn in the very step the die lands, so the seat
    /// in turn when the value is first seen may already be the next one.</summary>
    PlayerController _thrower;

    public override void LateUpdate()
    {
        if (Game == null) return;
        if (!ReferenceEquals(Game._MatchRecord, _match))
        {
            // A new match (or none): no roll of it has been seen yet.
            _match = Game._MatchRecord;
            _seen = Game._DiceNumber;
            _thrower = null;
            HideAll();
            return;
        }
        int value = Game._DiceNumber;
        if (value < 1) _thrower = Game._CurrentPlayer;
        if (value == _seen) return;
        _seen = value;
        HideAll();
        if (value >= 1 && value <= 6) (_thrower ?? Game._CurrentPlayer)?.LastRollFace?.Show(value);
        _thrower = null;
    }

    void HideAll()
    {
        var seats = Game._Players;
        if (seats == null) return;
        for (int i = 0; i < seats.Length; i++) seats[i]?.LastRollFace?.Hide();
    }
}
