using System.Numerics;
using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Match;

/// <summary>The real main scene set up for whole matches: both random sources scripted (the die's bytes and the
/// uniform draws), the seat rows, the saved game, taps on the die and on pieces, the log and the store.</summary>
public sealed class MatchFixture : IDisposable
{
    public const int Human = PlayerPanelController.Human;
    public const int Computer = PlayerPanelController.Computer;
    public const int Off = PlayerPanelController.Off;

    public MatchFixture()
    {
        Board = new BoardFixture();
        Bytes = new ScriptedRandomBytes();
        // Draws the tests do not script (a new music track, firework sparks) come from a fixed seed.
        Uniform = new ScriptedUniformRandom { Fallback = new SeededUniformRandom(99) };
        Runtime.Services.RandomBytes = Bytes;
        Runtime.Services.Uniform = Uniform;
    }

    public BoardFixture Board { get; }
    public ScriptedRandomBytes Bytes { get; }
    public ScriptedUniformRandom Uniform { get; }
    public HeadlessHost Host => Board.Host;
    public Runtime Runtime => Board.Runtime;
    public GameController Game => Board.Game;
    public MainScene.Refs Refs => Board.Refs;
    public SettingsStore Settings => Runtime.Settings;
    public PlayerController Seat(int n) => Board.Seat(n);
    public PieceController Piece(int seat, int k) => Board.Piece(seat, k);

    /// <summary>The die will show these values, in order (one scripted byte each).</summary>
    public void Dice(params int[] values)
    {
        foreach (int v in values) Bytes.Enqueue((byte)(v - 1));
    }

    /// <summary>Sets the four seat rows' types (human, computer, off) and the typed names of the human rows.</summary>
    public void Rows(int[] types, string[] names = null)
    {
        for (int n = 1; n <= 4; n++)
        {
            var row = Refs.SeatRows[n - 1];
            row.SetIndex(types[n - 1]);
            if (names != null && types[n - 1] == Human) row.PlayerNameInputField.Text = names[n - 1] ?? "";
        }
    }

    /// <summary>PLAY with participant <paramref name="first"/> drawn to move first.</summary>
    public void Play(int first)
    {
        Uniform.EnqueueInt(first);
        Game.PlayButton();
    }

    /// <summary>A continued match: seat 1 human ("Player 1") with the given fields, seat 2 a computer in its yard, seat 1 to move.</summary>
    public static MatchFixture HumanToMove(string seat1Fields)
    {
        var m = new MatchFixture();
        m.Save(0, new[] { "HUMAN " + seat1Fields, "AI -1 -1 -1 -1 ", "", "" }, new[] { "Player 1", null, null, null });
        m.Game.LoadLocalGame();
        return m;
    }

    /// <summary>Writes a saved game: seat lines for seats 1–4 ("" for off), the stored names, the seat in turn, "local" 1.</summary>
    public void Save(int current, string[] lines, string[] names = null)
    {
        for (int n = 1; n <= 4; n++)
        {
            Settings.SetString("P" + n, lines[n - 1]);
            string name = names?[n - 1];
            if (name != null) Settings.SetString("P" + n + "Name", name);
        }
        Settings.SetInt("currentParticipant", current);
        Settings.SetInt("local", 1);
        Settings.Save();
    }

    /// <summary>Field indexes of a seat's pieces, in piece order.</summary>
    public int[] Fields(int seat) => Seat(seat)._Pieces.Select(p => p._FieldIndex).ToArray();

    public bool TurnRunning => Game.IsRoutineRunning(GameController.TurnRoutine);

    public void RunUntil(Func<bool> condition, double limit, string what)
    {
        Assert.True(Host.RunUntil(condition, limit), "timed out waiting for " + what);
    }

    /// <summary>Runs until the die invites the human in turn to roll.</summary>
    public void UntilRollInvited(double limit = 30) => RunUntil(() => Game.IsRollInvited, limit, "the die to invite a roll");

    /// <summary>Runs until the human in turn may choose a piece.</summary>
    public void UntilChoosing(double limit = 10) => RunUntil(() => Game.IsChoosingPiece, limit, "a piece choice");

    /// <summary>Runs until a roll has ended (the die shows a value).</summary>
    public void UntilRolled(double limit = 10) => RunUntil(() => Game._DiceNumber >= 0, limit, "the die to land");

    /// <summary>Taps the die where no widget covers it, and runs until the tap has been taken.</summary>
    public void TapDie()
    {
        Host.Tap(FreePointOn(Refs.Dice, Game._DiceLayer, Vector3.Zero));
        RunUntil(() => !Game.IsRollInvited, 1, "the die tap to be taken");
    }

    /// <summary>Queues a tap on a piece (its body, where no widget covers it) and runs one physics step's worth.</summary>
    public void TapPiece(int seat, int k)
    {
        var piece = Piece(seat, k);
        Host.Tap(FreePointOn(piece.SceneObject, Game._PieceLayer, new Vector3(0, 1.6f * piece.Transform.LocalScale.Y, 0)));
        Host.Step(2);
    }

    /// <summary>A screen point whose ray hits <paramref name="target"/> first on its layers and that no widget covers.</summary>
    Vector2 FreePointOn(SceneObject target, int layerMask, Vector3 lift)
    {
        var cam = Runtime.MainCamera;
        var ui = UISystem.For(Runtime);
        var centre = target.Transform.Position + lift;
        for (float dy = 0; dy <= 1.2f; dy += 0.4f)
            for (float dx = -1.2f; dx <= 1.21f; dx += 0.4f)
            {
                var s = cam.WorldToScreenPoint(centre + new Vector3(dx, dy, 0));
                var p = new Vector2(s.X, s.Y);
                if (ui.Raycast(p) != null) continue;
                if (Runtime.Physics.Raycast(cam.ScreenPointToRay(p), out var hit, 1000f, layerMask) && hit.Collider.SceneObject == target)
                    return p;
            }
        throw new InvalidOperationException("No free screen point on " + target.Name);
    }

    /// <summary>What the game has logged so far.</summary>
    public string LogText()
    {
        Log.Flush();
        var path = Path.Combine(Board.Test.DataDir, Log.FileName);
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    public int LogCount(string line) => LogText().Split('\n').Count(l => l.TrimEnd('\r') == line);

    /// <summary>Every key in the settings file, as written to disk.</summary>
    public SortedSet<string> StoredKeys()
    {
        Settings.Save();
        using var doc = JsonDocument.Parse(File.ReadAllText(Settings.FilePath));
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var part in new[] { "ints", "strings" })
            if (doc.RootElement.TryGetProperty(part, out var o))
                foreach (var p in o.EnumerateObject()) keys.Add(p.Name);
        return keys;
    }

    public IReadOnlyList<AnalyticsEvent> Events => ((LocalAnalytics)Runtime.Services.Analytics).Recent;

    public void Dispose() => Board.Dispose();
}
