namespace Ludo.Rules;

/// <summary>
/// One seat's turn as the rules count it. A turn has one roll; a seat with every piece in the yard when its turn
/// begins has three, to throw a six. Every six earns one more roll, except the third six of a turn, which is
/// forfeited along with its move. The first piece out of a yard that held every piece of the seat ends the turn at
/// once, so that six earns nothing (the rolls made are then counted as <see cref="RollsAfterLeavingFullYard"/>).
/// The rolls made are counted by whoever plays the turn; this value says how many it may make.
/// </summary>
public readonly record struct TurnState(bool AllInYard, int RollsAllowed, int Sixes)
{
    public const int RollsWhileAllInYard = 3;
    /// <summary>The six that makes this many in one turn is forfeited.</summary>
    public const int SixesForfeited = 3;
    /// <summary>The rolls made once the first piece has left a full yard: more than any turn allows.</summary>
    public const int RollsAfterLeavingFullYard = 99;

    /// <summary>The start of a seat's turn, judged from where its pieces stand as the turn begins.</summary>
    public static TurnState Begin(bool allInYard) => new(allInYard, allInYard ? RollsWhileAllInYard : 1, 0);

    public bool HasRollLeft(int rollsMade) => rollsMade < RollsAllowed;

    /// <summary>After a six: one more six counted, and one more roll unless this was the third.</summary>
    public TurnState AfterSix()
    {
        int sixes = Sixes + 1;
        return sixes == SixesForfeited ? this with { Sixes = sixes } : this with { Sixes = sixes, RollsAllowed = RollsAllowed + 1 };
    }

    /// <summary>The six just counted was the third of the turn: no move is made with it.</summary>
    public bool ThirdSix => Sixes == SixesForfeited;
}
