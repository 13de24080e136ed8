namespace Ludo;

/// <summary>
/// What happens in a match, told by the game controller (<see cref="GameController.Events"/>) to the features that
/// follow it: the dice record and the key numbers beside the pieces. Listeners subscribe once, where the scene is
/// built, and are called at the very point of the match they name, in the order they subscribed; raising an event
/// allocates nothing. Seats are seat indexes, 0–3.
/// </summary>
public sealed class MatchEvents
{
    /// <summary>The winner of a match left unfinished, or ended with no seat in turn.</summary>
    public const int NoWinner = -1;

    public delegate void RollHandler(int seat, int value, bool forced);
    public delegate void SeatHandler(int seat);
    public delegate void StartHandler(bool continued);
    public delegate void EndHandler(int winner, bool won);
    public delegate void ChoiceHandler(PlayerController seat, int movable);

    /// <summary>The die has landed on <c>value</c> for <c>seat</c> (−1 when no seat has the turn), a forced six
    /// or not; <see cref="GameController._DiceNumber"/> takes the value right after.</summary>
    public event RollHandler RollLanded;

    /// <summary>A local match's turn has passed to <c>seat</c> and its saved game is being written: the listeners
    /// put their part of the save into the settings store now, and the store goes to disk right after them.</summary>
    public event SeatHandler TurnPassed;

    /// <summary>A local match has been set up, new or continued from its save, and is about to start; the settings
    /// store is saved right after the listeners (a continued match's save has been read and checked by then).</summary>
    public event StartHandler MatchStarted;

    /// <summary>A match is over: <c>won</c> by the seat <c>winner</c> (<see cref="NoWinner"/> when no seat had the
    /// turn), with the store cleared, or left unfinished through the quit question (<c>won</c> false, no winner), with
    /// its save kept.</summary>
    public event EndHandler MatchEnded;

    /// <summary>The human in turn chooses which piece to move: the pieces the die lets move, bit k for piece k.</summary>
    public event ChoiceHandler PieceChoiceOpened;

    /// <summary>The choice is over: a piece was chosen, or the turn, or the match, stopped.</summary>
    public event Action PieceChoiceClosed;

    internal void RaiseRollLanded(int seat, int value, bool forced) => RollLanded?.Invoke(seat, value, forced);
    internal void RaiseTurnPassed(int seat) => TurnPassed?.Invoke(seat);
    internal void RaiseMatchStarted(bool continued) => MatchStarted?.Invoke(continued);
    internal void RaiseMatchEnded(int winner, bool won) => MatchEnded?.Invoke(winner, won);
    internal void RaisePieceChoiceOpened(PlayerController seat, int movable) => PieceChoiceOpened?.Invoke(seat, movable);
    internal void RaisePieceChoiceClosed() => PieceChoiceClosed?.Invoke();
}
