#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// The classic board's die, on the object named "dice". A throw draws its value first, from a cryptographic byte
/// source (bytes above 251 are drawn again, so all six values are equally likely), then spins the die for a second,
/// turns it to show the value on top, plays the die sound and decides what follows: a piece to choose, another
/// throw for the same seat, or the next seat's turn.
/// </summary>
public class dice : Component
{
    public IRandomBytes _Provider;
    /// <summary>Value 1–6 of the throw in progress or the last one (class-wide: one per runtime, see Runtime.Current).</summary>
    public static int drop { get => Drop.value; set => Drop.value = value; }

    sealed class DropBox { public int value; }
    static readonly RuntimeSlot<DropBox> _drop = new();
    static readonly Func<DropBox> NewDrop = static () => new DropBox();
    static DropBox Drop => _drop.GetOrCreate(NewDrop);
    /// <summary>Spin progress, 0 to 10 over the one-second spin.</summary>
    public float counter;
    /// <summary>True while the die spins; no throw starts then.</summary>
    public bool count;
    public game gameScript;
    public CPU cpuScript;

    /// <summary>Highest byte that is used; the four above it would favour some values.</summary>
    public const int LargestFairByte = 251;
    /// <summary>Where the spin ends: 10, less what float rounding takes off sixty steps of a sixtieth.</summary>
    const float SpinEnd = 10f - 1e-3f;

    /// <summary>World orientation (Euler degrees about x, y, z; applied z, then x, then y) that shows each value on
    /// top, index 1–6.</summary>
    public static readonly Vector3[] Faces =
    {
        Vector3.Zero,
        new(0, 135, 180), new(90, 45, 0), new(0, 45, -90), new(0, 45, 90), new(-90, 45, 0), new(0, 135, 0),
    };

    public override void Start()
    {
        gameScript = Runtime.Find("game").GetComponent<game>();
        cpuScript = Runtime.Find("CPU").GetComponent<CPU>();
        _Provider = Runtime.Services.RandomBytes ?? new CryptoRandomBytes();
        _fromServices = _Provider;
    }

    // The runtime's byte source the die took; when the runtime is given another one, the die follows it
    // (unless the die was handed a source of its own).
    IRandomBytes _fromServices;

    /// <summary>A tap on the die throws it, only for a human seat in dice mode with no winner.</summary>
    public void OnTapped()
    {
        if (game.gameMode != (int)Mode.dice || game.winner != 0) return;
        int t = game.turn;
        if (gameScript == null || t < 1 || t >= gameScript.players.Length || gameScript.players[t] != (int)Player.human) return;
        CPUDice();
    }

    /// <summary>Starts a throw: the value is fixed now, before the spin.</summary>
    public void CPUDice()
    {
        if (count) return;
        var services = Runtime.Services.RandomBytes;
        if (_Provider == null || (ReferenceEquals(_Provider, _fromServices) && services != null && !ReferenceEquals(services, _fromServices)))
            _Provider = _fromServices = services ?? new CryptoRandomBytes();
        byte b;
        do b = _Provider.NextByte(); while (b > LargestFairByte);
        drop = b % 6 + 1;
        count = true;
    }

    public override void Update()
    {
        if (!count) return;
        float dt = Runtime.Clock.DeltaTime;
        counter += 10f * dt;
        Transform.Rotate(1000f * dt, 1000f * dt, 1000f * dt);
        if (counter >= SpinEnd)
        {
            counter = 0;
            count = false;
            gameScript.DiceSound();
            SetDice();
        }
    }

    /// <summary>Shows the value on top and hands it on.</summary>
    public void SetDice()
    {
        if (drop >= 1 && drop <= 6) Transform.EulerAngles = Faces[drop];
        game.diceNo = drop;
        game.throwNo -= 1;
        ChangeMode();
    }

    /// <summary>A piece to choose when one can move; otherwise another throw (always after a six) or the next seat.</summary>
    public void ChangeMode()
    {
        if (CheckForMove())
        {
            game.gameMode = (int)Mode.select;
            cpuScript.isSelect = false;
            return;
        }
        if (game.diceNo == 6) game.throwNo = 1;
        if (game.throwNo >= 1)
        {
            cpuScript.isThrow = false;
            cpuScript.isSelect = false;
        }
        else gameScript.ChangePlayer();
    }

    /// <summary>Whether any piece of the seat in turn can move with <see cref="drop"/>.</summary>
    public bool CheckForMove()
    {
        int turn = game.turn;
        if (turn < 1 || turn > 4) return false;
        var pieces = Runtime.FindAllWithTag(ClassicBoard.SeatTags[turn]);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i].GetComponent<piece1>();
            if (p != null && p.CanIMove(drop, turn)) return true;
        }
        return false;
    }
}
