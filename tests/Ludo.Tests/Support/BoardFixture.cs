using Ludo.Platform;

namespace Ludo.Tests.Support;

/// <summary>The real main scene on a headless host, with helpers to set pieces on squares.</summary>
public sealed class BoardFixture : IDisposable
{
    public BoardFixture()
    {
        Test = new TestHost();
        Runtime.Build(() => Refs = MainScene.BuildScene(Runtime));
        Host.Step(1);
        // Past the start-up screens, as a player who went through the menus: the main menu and the consent question
        // of a first start are put away (unanswered), so nothing covers the board. The menus' own tests drive them.
        Refs.MainPanel.SetActive(false);
        Refs.QuestionPanel.SetActive(false);
        Game = Refs.Game;
        // Two human seats by default; the rest sit out.
        Game._CurrentPlayer = Seat(1);
    }

    public TestHost Test { get; }
    public HeadlessHost Host => Test.Host;
    public Runtime Runtime => Test.Runtime;
    public MainScene.Refs Refs { get; private set; }
    public GameController Game { get; }

    /// <summary>Seat by number 1–4.</summary>
    public PlayerController Seat(int n) => Refs.Seats[n - 1];
    public PieceController Piece(int seat, int k) => Seat(seat)._Pieces[k - 1];

    /// <summary>Puts a piece on field index <paramref name="field"/> of its own path (−1 the yard, <see cref="BoardLayout.GoalIndex"/> the goal).</summary>
    public PieceController Place(int seat, int k, int field)
    {
        var p = Piece(seat, k);
        p.SceneObject.SetActive(field != BoardLayout.GoalIndex);
        p._FieldIndex = field;
        p.Transform.Position = field < 0 ? p._Yard.Position : Seat(seat)._Fields[field].Position;
        return p;
    }

    /// <summary>Only the given seats take part: the others are deactivated with their pieces.</summary>
    public void Playing(params int[] seats)
    {
        for (int n = 1; n <= 4; n++)
        {
            bool on = Array.IndexOf(seats, n) >= 0;
            Seat(n).Reset();
            Seat(n).SceneObject.SetActive(on);
            if (on) foreach (var p in Seat(n)._Pieces) p.SceneObject.SetActive(true);
        }
    }

    public void Turn(int seat, int dice)
    {
        Game._CurrentPlayer = Seat(seat);
        Game._DiceNumber = dice;
        Game._WaitingForInput = true;
    }

    public void Dispose() => Test.Dispose();
}
