using System.Collections;
using Ludo.Platform;

namespace Ludo;

/// <summary>The turn flow: one routine, "Turn", runs a local match from the first roll to the winner.</summary>
public sealed partial class GameController
{
    public const string TurnRoutine = "Turn";

    /// <summary>The match's routine, started by name.</summary>
    public IEnumerator Turn()
    {
        // TODO(turn flow)
        yield break;
    }

    /// <summary>Rolls the die: <paramref name="number"/> of 0 or more is taken instead of a draw.</summary>
    public IEnumerator RollDice(int number, bool allInYard)
    {
        // TODO(turn flow)
        yield break;
    }

    /// <summary>Gives the turn to seat index <paramref name="player"/> (0–3); any other value gives it to nobody.</summary>
    public void SetTurn(int player)
    {
        // TODO(turn flow)
    }

    /// <summary>Passes the turn to the next participant and stores the saved game.</summary>
    public void NextPlayer()
    {
        // TODO(turn flow)
    }

    /// <summary>Ends the match with the current seat as winner.</summary>
    public void GameOver()
    {
        // TODO(turn flow)
    }
}
