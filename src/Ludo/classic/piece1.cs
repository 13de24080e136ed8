#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// One piece of the classic board. It knows its seat's constants (start field, home fields, the other seats' home
/// blocks it steps over) and where it stands; it answers whether it can move with a throw, writes its move into the
/// field table at once and then hops field by field, captures the piece it lands on, and at the end of its move
/// either grants another throw (after a six) or passes the turn.
/// </summary>
public partial class piece1 : Component
{
    /// <summary>Track distance travelled since leaving the base (throws used near home are not counted).</summary>
    public int road;
    /// <summary>Seat constant: from this road on the piece is near home and counts straight on.</summary>
    public int roadLimit = 34;
    /// <summary>Seat constant: the last home field.</summary>
    public int fieldLimit;
    public bool nearHome;
    /// <summary>Seat constant: the four home fields, field limit last.</summary>
    public int[] homeFields;
    /// <summary>Seat constant: the other three seats' home fields.</summary>
    public int[] skipFields;
    /// <summary>Seat constant: the start field.</summary>
    public int sField;
    /// <summary>The field the piece stands on; 0 in the base.</summary>
    public int cField;
    /// <summary>Base slot 1–4 the piece goes back to when captured.</summary>
    public int baseField;
    /// <summary>The <see cref="PieceMode"/>.</summary>
    public int pMode;
    /// <summary>Height over one hop for progress 0 to 1; both ends are the resting height.</summary>
    public AnimationCurve moveCurve;
    public bool moving;
    public float counter;
    public Vector3 startPos;
    public GrowableList moveList;
    public int cmove;
    public game gameScript;
    public CPU cpuScript;
    public int toEatP;
    public int toEatF;
    public GrowableList FL;

    /// <summary>Hops per second.</summary>
    public const float HopRate = 5f;
    /// <summary>A hop's progress that counts as its end: five steps of a fifth add up to a hair under 1 in floats.</summary>
    const float HopDone = 1f - 1e-4f;

    public override void Start()
    {
        gameScript = Runtime.Find("game").GetComponent<game>();
        cpuScript = Runtime.Find("CPU").GetComponent<CPU>();
    }

    public override void Update()
    {
        if (nearHome && pMode == (int)PieceMode.ingame)
        {
            int d = fieldLimit - cField;
            if (d < 1) pMode = (int)PieceMode.pack;
            else
            {
                bool free = false;
                for (int n = cField + 1; n <= fieldLimit && n <= ClassicBoard.FieldCount; n++)
                    if (n >= 1 && game.f[n] == 0) { free = true; break; }
                if (!free) pMode = (int)PieceMode.pack;
            }
        }
        if (road >= roadLimit) nearHome = true;
        if (moving) MovePiece(toEatP, toEatF);
    }

    /// <summary>A tap on the piece: only in select mode with no winner, and only for the human seat whose turn it is.</summary>
    public void OnTapped()
    {
        if (game.gameMode != (int)Mode.select || game.winner != 0) return;
        int s = SeatOfTag(Tag);
        if (s == 0 || s != game.turn) return;
        if (gameScript == null || gameScript.players[s] != (int)Player.human) return;
        Click(game.turn);
    }

    static int SeatOfTag(string tag)
    {
        for (int s = 1; s <= 4; s++)
            if (tag == ClassicBoard.SeatTags[s]) return s;
        return 0;
    }

    /// <summary>Tries to move this piece for seat <paramref name="p"/> with the throw in <see cref="game.diceNo"/>.</summary>
    public void Click(int p)
    {
        int dn = game.diceNo;
        if (dn < 1 || dn > 6) return; // no throw yet: nothing to move by
        var f = game.f;
        if (pMode == (int)PieceMode.ingame)
        {
            if (nearHome)
            {
                int t = cField + dn;
                if (t > fieldLimit)
                {
                    if (CheckForMove()) { }
                    else if (dn == 6)
                    {
                        moving = false;
                        game.gameMode = (int)Mode.dice;
                        cpuScript.isThrow = false;
                        cpuScript.isSelect = false;
                        game.throwNo = 1;
                    }
                    else ChangePlayer();
                }
                else if (f[t] != p)
                {
                    CreateMoveList();
                    MakeMoveList();
                }
            }
            else
            {
                int t = GetTargetField(cField, dn);
                if (f[t] != p)
                {
                    CreateMoveList();
                    MakeMoveList();
                    road += dn;
                }
            }
        }

        if (dn == 6 && pMode == (int)PieceMode.@base)
        {
            int turn = game.turn;
            if (f[sField] == turn) return;
            Transform.Position = FieldObject(ClassicBoard.StartFields[turn]).Position;
            pMode = (int)PieceMode.ingame;
            cField = sField;
            if (f[sField] != 0)
            {
                toEatP = f[sField];
                toEatF = sField;
                EatPiece(toEatP, toEatF);
            }
            f[sField] = turn;
            ChangePlayMode();
        }
    }

    /// <summary>The track field reached from field <paramref name="a"/> with throw <paramref name="b"/>: four more
    /// when the steps cross another seat's home block, wrapping after 56.</summary>
    public int GetTargetField(int a, int b)
    {
        if (b < 1) return 0;
        bool skip = false;
        for (int i = 1; i <= b; i++)
            if (CheckField(a + i)) skip = true;
        int t = a + b + (skip ? 4 : 0);
        if (t >= 57) t -= 56;
        return t;
    }

    /// <summary>True when <paramref name="a"/> is a home field of another seat.</summary>
    public bool CheckField(int a)
    {
        if (skipFields == null) return false;
        for (int i = 0; i < skipFields.Length; i++)
            if (skipFields[i] == a) return true;
        return false;
    }

    /// <summary>The fields of this move, one per step of the throw.</summary>
    public void CreateMoveList()
    {
        FL = new GrowableList();
        bool skipped = false;
        for (int k = 1; k <= game.diceNo; k++)
        {
            int n = cField + k;
            if (CheckField(n)) skipped = true;
            if (skipped) n += 4;
            if (n >= 57) n -= 56;
            FL.Add(n);
        }
    }

    /// <summary>The hop waypoints (free fields only, plus the opponent landed on), and the move written into the
    /// field table before the first hop.</summary>
    public void MakeMoveList()
    {
        var f = game.f;
        moveList = new GrowableList();
        for (int i = 0; i < FL.Count; i++)
        {
            int n = (int)FL[i];
            if (f[n] == 0) moveList.Add(FieldObject(n).Position);
        }
        int t = (int)FL[FL.Count - 1];
        if (f[t] != 0 && f[t] != game.turn)
        {
            toEatP = f[t];
            toEatF = t;
            moveList.Add(FieldObject(t).Position);
        }
        startPos = Transform.Position;
        f[cField] = 0;
        f[t] = game.turn;
        cField = t;
        game.gameMode = (int)Mode.move;
        moving = true;
    }

    /// <summary>One frame of the hops; <paramref name="ep"/> and <paramref name="ef"/> are the capture waiting at the end.</summary>
    public void MovePiece(int ep, int ef)
    {
        if (counter < HopDone)
        {
            counter += HopRate * Runtime.Clock.DeltaTime;
            // The last frame of a hop runs past 1: the curve and the blend both stop at the hop's end.
            float u = counter >= HopDone ? 1f : Math.Clamp(counter, 0f, 1f);
            float h = moveCurve != null ? moveCurve.Evaluate(u) : ClassicBoard.RestHeight;
            var q = Vector3.Lerp(startPos, (Vector3)moveList[cmove], u);
            Transform.Position = new Vector3(q.X, h, q.Z);
            return;
        }
        counter = 0;
        gameScript.MoveSound();
        if (cmove >= moveList.Count - 1)
        {
            cmove = 0;
            if (ep > 0 || ef > 0) EatPiece(ep, ef);
            ChangeMode();
        }
        else
        {
            cmove++;
            startPos = Transform.Position;
        }
    }

    /// <summary>Sends the piece of seat <paramref name="a"/> on field <paramref name="b"/> back to its base slot.</summary>
    public void EatPiece(int a, int b)
    {
        if (a >= 1 && a <= 4)
        {
            var pieces = Runtime.FindAllWithTag(ClassicBoard.SeatTags[a]);
            for (int i = 0; i < pieces.Count; i++)
            {
                var victim = pieces[i].GetComponent<piece1>();
                if (victim == null || victim.cField != b) continue;
                victim.cField = 0;
                victim.road = 0;
                victim.nearHome = false;
                victim.pMode = (int)PieceMode.@base;
                var names = gameScript.BaseNames(a);
                victim.Transform.Position = Runtime.Find(names[victim.baseField]).Transform.Position;
                break;
            }
        }
        toEatP = 0;
        toEatF = 0;
    }

    /// <summary>After bringing a piece out the seat throws again.</summary>
    public void ChangePlayMode()
    {
        cpuScript.isThrow = false;
        cpuScript.isSelect = false;
        game.gameMode = (int)Mode.dice;
        game.throwNo = 1;
    }

    /// <summary>The end of a move: after a six the seat throws again, otherwise the turn passes.</summary>
    public void ChangeMode()
    {
        moving = false;
        if (game.diceNo != 6) ChangePlayer();
        else
        {
            game.throwNo = 1;
            game.gameMode = (int)Mode.dice;
            cpuScript.isThrow = false;
            cpuScript.isSelect = false;
        }
    }

    public void ChangePlayer() => gameScript.ChangePlayer();

    public void CheckThrowNo(int a) => gameScript.CheckThrowNo(a);

    Transform FieldObject(int n) => Runtime.FindWithTag(FieldTags[n]).Transform;

    /// <summary>Field tags "1" to "56", made once.</summary>
    internal static readonly string[] FieldTags = MakeFieldTags();

    static string[] MakeFieldTags()
    {
        var tags = new string[ClassicBoard.FieldCount + 1];
        for (int i = 1; i <= ClassicBoard.FieldCount; i++) tags[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return tags;
    }
}
