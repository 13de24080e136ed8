#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// Plays every computer seat of the classic board: it throws after <see cref="throwDelay"/> in dice mode and, when a
/// piece must be chosen, waits <see cref="selectDelay"/>, scores the seat's four pieces and moves the best one with
/// the same <see cref="piece1.Click"/> a tap uses. One counter serves both waits.
/// </summary>
public class CPU : Component
{
    public game gameScript;
    public dice diceScript;
    /// <summary>Seconds waited so far, for whichever wait runs; back to 0 each time a wait fires.</summary>
    public float counter;
    public float throwDelay;
    public float selectDelay;
    /// <summary>The computer seat has thrown in this dice phase.</summary>
    public bool isThrow;
    /// <summary>The computer seat has chosen in this select phase.</summary>
    public bool isSelect;
    /// <summary>Score of bringing a piece out of the base.</summary>
    public int newPiece;
    /// <summary>Bonus of a move that captures.</summary>
    public int canEat;
    /// <summary>Bonus of a move that ends in the seat's home.</summary>
    public int inHouse;
    /// <summary>Score per field the piece has travelled.</summary>
    public int roadValue;

    /// <summary>Score every piece that can move on the board starts from.</summary>
    public const int MovableScore = 100;

    public override void Start()
    {
        gameScript = Runtime.Find("game").GetComponent<game>();
        diceScript = Runtime.Find("dice").GetComponent<dice>();
    }

    bool TurnIsCpu()
    {
        int t = game.turn;
        return gameScript != null && t >= 1 && t < gameScript.players.Length && gameScript.players[t] == (int)Player.cpu;
    }

    public override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (game.gameMode == (int)Mode.dice && game.winner == 0 && TurnIsCpu() && !isThrow)
        {
            if (counter >= throwDelay)
            {
                counter = 0;
                diceScript.CPUDice();
                isThrow = true;
            }
            else counter += dt;
        }
        if (game.gameMode == (int)Mode.select && TurnIsCpu() && !isSelect)
        {
            if (counter >= selectDelay)
            {
                counter = 0;
                SelectPiece();
                isSelect = true;
            }
            else counter += dt;
        }
    }

    /// <summary>Moves the best-scoring piece of the computer seat in turn; ties go to the earlier base slot.</summary>
    public void SelectPiece()
    {
        if (!TurnIsCpu()) return;
        var pieces = gameScript.Pieces(game.turn);
        if (pieces == null || pieces.Count == 0) return;
        int choice = 0, best = 0;
        for (int i = 0; i < 4 && i < pieces.Count; i++)
        {
            int score = GetPieceScore((SceneObject)pieces[i]);
            if (score > best)
            {
                best = score;
                choice = i;
            }
        }
        isSelect = true;
        ((SceneObject)pieces[choice]).GetComponent<piece1>().Click(game.turn);
    }

    /// <summary>Score of piece object <paramref name="a"/> for the last throw.</summary>
    public int GetPieceScore(SceneObject a)
    {
        var p = a?.GetComponent<piece1>();
        if (p == null) return 0;
        switch (p.pMode)
        {
            case (int)PieceMode.@base:
                if (game.diceNo != 6) return 0;
                return game.f[p.sField] == game.turn ? 0 : newPiece;
            case (int)PieceMode.ingame:
                if (!p.CanCPUMove()) return 0;
                int score = MovableScore;
                if (p.CanCPUEat()) score += canEat;
                if (p.IsCPUHouse()) score += inHouse;
                return score + roadValue * p.road;
            default:
                return 0;
        }
    }
}
