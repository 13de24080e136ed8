using System.Numerics;
using Ludo.Classic;
using Ludo.Platform;

namespace Ludo.Tests.Classic;

/// <summary>The program's real scenes on a headless host, opened on the classic setup screen, with the die's bytes
/// scripted. Helpers start a match with chosen seats and set pieces on fields.</summary>
public sealed class ClassicFixture : IDisposable
{
    public ClassicFixture(int width = 1280, int height = 720)
    {
        Test = new TestHost(width, height);
        Bytes = new ScriptedRandomBytes();
        Runtime.Services.RandomBytes = Bytes;
        Program.AddScenes(Runtime);
        Runtime.Scenes.LoadNow(Program.ClassicSetupSceneIndex);
        Host.Step(1);
    }

    public TestHost Test { get; }
    public HeadlessHost Host => Test.Host;
    public Runtime Runtime => Test.Runtime;
    public ScriptedRandomBytes Bytes { get; }

    public setup Setup => Runtime.Find("setup")?.GetComponent<setup>();
    public game Game => Runtime.Find("game")?.GetComponent<game>();
    public dice Dice => Runtime.Find("dice")?.GetComponent<dice>();
    public CPU Cpu => Runtime.Find("CPU")?.GetComponent<CPU>();
    public ClassicWinnerNotice Notice => Runtime.Find(ClassicBoardScene.PluginControllerName)?.GetComponent<ClassicWinnerNotice>();
    public int Scene => Runtime.Scenes.Current;

    /// <summary>A screen point of the 800 × 550 canvas.</summary>
    public Vector2 Canvas(float x, float y) =>
        new(x * Runtime.Screen.Width / 800f, y * Runtime.Screen.Height / 550f);

    /// <summary>Taps the middle of a canvas rectangle and runs the frame that sees it.</summary>
    public void TapCanvas(Rect r)
    {
        Host.Tap(Canvas(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.Step(1);
    }

    public static readonly Rect StartButton = new(370, 300, 57, 57);
    public static readonly Rect MenuButton = new(20, 20, 219, 35);

    /// <summary>Sets the four seats on the setup screen, presses start and runs the board's first frame.</summary>
    public void StartMatch(int s1, int s2, int s3, int s4)
    {
        var s = Setup;
        s.p1set = s1; s.p2set = s2; s.p3set = s3; s.p4set = s4;
        TapCanvas(StartButton);
        Host.Step(1);
        if (Scene != Program.ClassicBoardSceneIndex) throw new InvalidOperationException("the board did not open");
    }

    public const int Off = 0, Human = 1, Cpu1 = 2;

    public piece1 Piece(int seat, int k) => ((SceneObject)Game.Pieces(seat)[k - 1]).GetComponent<piece1>();

    /// <summary>Puts piece k of a seat on field <paramref name="field"/> having travelled <paramref name="road"/>.</summary>
    public piece1 Place(int seat, int k, int field, int road)
    {
        var p = Piece(seat, k);
        if (p.cField > 0 && game.f[p.cField] == seat) game.f[p.cField] = 0;
        p.pMode = (int)PieceMode.ingame;
        p.cField = field;
        p.road = road;
        p.nearHome = road >= p.roadLimit;
        game.f[field] = seat;
        p.Transform.Position = Runtime.FindWithTag(field.ToString()).Transform.Position;
        return p;
    }

    /// <summary>Gives the turn to a seat with a throw already made, waiting for a piece to be chosen.</summary>
    public void Thrown(int seat, int value)
    {
        game.turn = seat;
        game.diceNo = value;
        dice.drop = value;
        game.gameMode = (int)Mode.select;
    }

    /// <summary>The die's bytes for the given values (value v comes from byte v − 1).</summary>
    public void Script(params int[] values)
    {
        foreach (var v in values) Bytes.Enqueue((byte)(v - 1));
    }

    /// <summary>Runs frames until no piece moves any more (or the limit passes).</summary>
    public bool RunUntilStill(double limit = 10) =>
        Host.RunUntil(() => game.gameMode != (int)Mode.move && !AnyMoving(), limit);

    bool AnyMoving()
    {
        for (int s = 1; s <= 4; s++)
        {
            var list = Game?.Pieces(s);
            if (list == null) continue;
            foreach (SceneObject o in list)
                if (o.GetComponent<piece1>().moving) return true;
        }
        return false;
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Copies what the GUI pass asked to draw, from inside the pass, after the components made before it.</summary>
public sealed class GuiRecorder : Component
{
    public readonly List<GuiCommand> Commands = new();

    public override void OnGUI()
    {
        Commands.Clear();
        Commands.AddRange(Gui.Commands);
    }

    public static GuiRecorder Add(Runtime rt) => new SceneObject(rt, "gui recorder").AddComponent<GuiRecorder>();
}
