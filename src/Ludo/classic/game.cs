#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using System.Numerics;
using System.Reflection;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// The classic board's controller, on the board object named "game". It holds the state every part of the board
/// shares (class-wide, one set per runtime, so it outlives a scene: whose turn it is, the field table, the mode, the
/// last throw, the throws left and the winner), takes the seats over from the setup screen, lays out the pieces,
/// hands turns round, grants one or three throws, finds the winner, forwards a finger on a piece or the die, plays
/// the board's sounds and draws the in-game HUD.
/// </summary>
public class game : Component
{
    // ---- shared state: one set for the whole program (its runtime: see Runtime.Current), across scenes ----

    sealed class SharedState
    {
        public int turn;
        public int[] f = new int[57];
        public int gameMode, diceNo, throwNo, winner;
    }

    static readonly RuntimeSlot<SharedState> _shared = new();
    static readonly Func<SharedState> NewShared = static () => new SharedState();
    static SharedState Shared => _shared.GetOrCreate(NewShared);

    /// <summary>Seat whose turn it is, 1–4.</summary>
    public static int turn { get => Shared.turn; set => Shared.turn = value; }
    /// <summary>The field table: entry n (1–56) holds the seat standing on field n, or 0. Entry 0 is never used.</summary>
    public static int[] f { get => Shared.f; set => Shared.f = value; }
    /// <summary>The <see cref="Mode"/>: dice (waiting for a throw), select (waiting for a piece), move (a piece moves).</summary>
    public static int gameMode { get => Shared.gameMode; set => Shared.gameMode = value; }
    /// <summary>Value 1–6 of the last finished throw.</summary>
    public static int diceNo { get => Shared.diceNo; set => Shared.diceNo = value; }
    /// <summary>Throws the seat has left before the turn passes on.</summary>
    public static int throwNo { get => Shared.throwNo; set => Shared.throwNo = value; }
    /// <summary>0 while nobody has won, else the winning seat.</summary>
    public static int winner { get => Shared.winner; set => Shared.winner = value; }

    // ---- scene data and references, in this order ----

    /// <summary>Entry s (1–4) is the <see cref="Player"/> kind of seat s; overwritten from the setup screen.</summary>
    public int[] players = { 0, 1, 2, 0, 0 };
    public SceneObject p1o, p2o, p3o, p4o;
    public string[] p1base, p2base, p3base, p4base;
    public GrowableList p1pieces, p2pieces, p3pieces, p4pieces;
    public dice diceScript;
    public CPU cpuScript;
    public GuiSkin ludoSkin;
    public AudioClip pieceSound;
    public AudioClip diceSound;
    public AudioClip winSound;
    public int pieceLayer;
    public int diceLayer;
    public SceneObject pluginController;

    /// <summary>Distance a finger's ray reaches into the board.</summary>
    public const float TouchReach = 100f;

    AudioSource _audio;
    bool _pressTakenByUi;

    public override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        var setupObject = Runtime.Find("setup");
        var choice = setupObject?.GetComponent<setup>();
        if (choice != null)
        {
            players[1] = choice.p1set;
            players[2] = choice.p2set;
            players[3] = choice.p3set;
            players[4] = choice.p4set;
            turn = choice.gTurn;
        }
        else
        {
            // Opened without the setup screen: the board's own seats play, from the first one in play.
            Log.Line("game: no setup object, the board plays with its own seats");
            turn = 0;
            for (int s = 4; s >= 1; s--)
                if (IsPlaying(s)) turn = s;
        }
        winner = 0;
        f = new int[57];
    }

    public override void Start()
    {
        diceScript = Runtime.Find("dice").GetComponent<dice>();
        cpuScript = Runtime.Find("CPU").GetComponent<CPU>();
        CreatePlayers();
        CheckThrowNo(turn);
        gameMode = (int)Mode.dice;
        cpuScript.isThrow = false;
        cpuScript.isSelect = false;
        var setupObject = Runtime.Find("setup");
        if (setupObject != null) Runtime.Destroy(setupObject);
    }

    bool IsPlaying(int seat) =>
        seat >= 1 && seat < players.Length && (players[seat] == (int)Player.human || players[seat] == (int)Player.cpu);

    /// <summary>Creates the four pieces of every seat in play on its base slots.</summary>
    public void CreatePlayers()
    {
        for (int s = 1; s <= 4; s++)
        {
            if (!IsPlaying(s)) continue;
            var list = new GrowableList();
            SetPieces(s, list);
            var template = Template(s);
            var names = BaseNames(s);
            for (int k = 1; k <= 4; k++)
            {
                var slot = Runtime.Find(names[k]);
                var copy = Runtime.Instantiate(template, slot.Transform.Position, Quaternion.Identity);
                copy.Name = $"P{s} piece {k}";
                list.Add(copy);
                copy.GetComponent<piece1>().baseField = k;
                // The templates are kept switched off, so that no search ever takes one for a piece.
                copy.SetActive(true);
            }
        }
    }

    /// <summary>Gives the turn to the next seat in play (the same seat when it plays alone) and opens its throws.</summary>
    public void ChangePlayer()
    {
        for (int i = 0; i < 4; i++)
        {
            int c = turn + i + 1;
            if (c >= 5) c -= 4;
            if (IsPlaying(c))
            {
                turn = c;
                CheckThrowNo(c);
                break;
            }
        }
        gameMode = (int)Mode.dice;
        cpuScript.isThrow = false;
        cpuScript.isSelect = false;
    }

    /// <summary>One throw when the seat has a piece on the board, three when all are in the base or home.</summary>
    public void CheckThrowNo(int a)
    {
        int count = 0;
        if (a >= 1 && a <= 4)
        {
            var pieces = Runtime.FindAllWithTag(ClassicBoard.SeatTags[a]);
            for (int i = 0; i < pieces.Count; i++)
            {
                var p = pieces[i].GetComponent<piece1>();
                if (p != null && p.pMode == (int)PieceMode.ingame) count++;
            }
        }
        throwNo = count >= 1 ? 1 : 3;
    }

    /// <summary>Sets <see cref="winner"/> when a seat's four home fields all hold its pieces (seat 1 first).</summary>
    public void CheckForWinner()
    {
        for (int s = 1; s <= 4; s++)
        {
            int limit = ClassicBoard.FieldLimits[s];
            if (f[limit - 3] == s && f[limit - 2] == s && f[limit - 1] == s && f[limit] == s)
            {
                winner = s;
                PlayOnce(winSound);
                return;
            }
        }
    }

    public void MoveSound() => PlayOnce(pieceSound);

    public void DiceSound() => PlayOnce(diceSound);

    void PlayOnce(AudioClip clip)
    {
        if (_audio == null || clip == null) return;
        _audio.Clip = clip;
        _audio.Play();
    }

    public override void Update()
    {
        if (winner == 0) CheckForWinner();
        ForwardTouch();
        if (Runtime.Input.GetKeyDown(Key.Escape)) BackToSetup();
    }

    /// <summary>A finger on the board: a ray through it tries the pieces first, then the die, every frame it rests
    /// there. A mouse counts as the first finger while its button is down, unless a button of the interface took
    /// the press.</summary>
    void ForwardTouch()
    {
        var input = Runtime.Input;
        if (input.RawButtonDown(0)) _pressTakenByUi = !input.PointerDown;
        Vector2 at;
        if (input.TouchCount > 0) at = input.GetTouch(0).Position;
        else if ((input.PointerHeld || input.RawButtonDown(0)) && !_pressTakenByUi) at = input.PointerPosition;
        else return;

        if (Runtime.RaycastFromScreen(at, out var hit, TouchReach, pieceLayer))
        {
            hit.SceneObject.GetComponent<piece1>()?.OnTapped();
            return;
        }
        if (Runtime.RaycastFromScreen(at, out hit, TouchReach, diceLayer))
            hit.SceneObject.GetComponent<dice>()?.OnTapped();
    }

    // ---- HUD ----

    static readonly Rect MenuRect = new(20, 20, 219, 35);

    public override void OnGUI()
    {
        Gui.Skin = ludoSkin;
        Gui.Matrix = Matrix4x4.CreateScale(Runtime.Screen.Width / 800f, Runtime.Screen.Height / 550f, 1f);
        if (Gui.Button(MenuRect, "", "mainmenu")) BackToSetup();
        if (winner != 0)
        {
            HandOffWinner();
            BackToSetup();
        }
    }

    void BackToSetup()
    {
        Runtime.Scenes.Load(Program.ClassicSetupSceneIndex);
        Runtime.Destroy(SceneObject);
    }

    /// <summary>Tells the receiver outside the board who won. Without one the board still goes back to the setup
    /// screen, so a match can never hang on its last frame.</summary>
    void HandOffWinner()
    {
        var receiver = pluginController;
        if (receiver == null || receiver.IsDestroyed || !Receives(receiver, "ShowWinner"))
        {
            Log.Line($"ShowWinner: nobody receives the winner message (seat {winner}); back to the setup screen");
            return;
        }
        receiver.SendMessage("ShowWinner", winner);
    }

    static bool Receives(SceneObject o, string message)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c.GetType().GetMethod(message, F, null, new[] { typeof(int) }, null) != null) return true;
        }
        return false;
    }

    // ---- per-seat data ----

    public SceneObject Template(int seat) => seat switch { 1 => p1o, 2 => p2o, 3 => p3o, 4 => p4o, _ => null };

    public string[] BaseNames(int seat) => seat switch { 1 => p1base, 2 => p2base, 3 => p3base, 4 => p4base, _ => null };

    /// <summary>The seat's created pieces, or null for a seat that is off.</summary>
    public GrowableList Pieces(int seat) => seat switch { 1 => p1pieces, 2 => p2pieces, 3 => p3pieces, 4 => p4pieces, _ => null };

    void SetPieces(int seat, GrowableList list)
    {
        switch (seat)
        {
            case 1: p1pieces = list; break;
            case 2: p2pieces = list; break;
            case 3: p3pieces = list; break;
            case 4: p4pieces = list; break;
        }
    }
}
