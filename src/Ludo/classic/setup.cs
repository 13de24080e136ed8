#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>
/// The classic setup screen, drawn in immediate mode on an 800 × 550 canvas stretched over the window: each seat
/// steps between off, human and computer, and the start button opens the board. The object survives the change to
/// the board, which reads the choices from it and then removes it. Esc or the small menu control at the top left
/// goes back to the main game.
/// </summary>
public class setup : Component
{
    /// <summary>Styles "red", "yellow", "green", "blue", "info", "lbutton", "rbutton", "okbutton" (and "back").</summary>
    public GuiSkin ludoSkin;
    public Texture title;
    public int p1set, p2set, p3set, p4set;
    /// <summary>Seat that takes the first turn; 0 until the start button is pressed with a seat in play.</summary>
    public int gTurn;
    /// <summary>Text of each seat kind: off, human, computer.</summary>
    public string[] pstatus;
    public AudioClip navSound;

    public const float CanvasWidth = 800f, CanvasHeight = 550f;

    static readonly Rect TitleRect = new(0, 0, 800, 550);
    static readonly Rect Red = new(150, 120, 115, 115), Yellow = new(150, 320, 115, 115),
        Green = new(535, 120, 115, 115), Blue = new(535, 320, 115, 115);
    static readonly Rect Info1 = new(125, 240, 165, 40), Info2 = new(125, 440, 165, 40),
        Info3 = new(510, 240, 165, 40), Info4 = new(510, 440, 165, 40);
    static readonly Rect Left1 = new(85, 240, 35, 40), Right1 = new(295, 240, 35, 40);
    static readonly Rect Left2 = new(85, 440, 35, 40), Right2 = new(295, 440, 35, 40);
    static readonly Rect Left3 = new(470, 250, 35, 40), Right3 = new(680, 240, 35, 40);
    static readonly Rect Left4 = new(470, 440, 35, 40), Right4 = new(680, 440, 35, 40);
    static readonly Rect StartRect = new(370, 300, 57, 57);
    /// <summary>The way back to the main game, in the free top-left corner of the picture.</summary>
    public static readonly Rect BackRect = new(14, 14, 96, 30);

    AudioSource _audio;

    public override void Awake()
    {
        Runtime.KeepOnLoad(SceneObject);
        gTurn = 0;
        p1set = (int)Player.human;
        p2set = (int)Player.cpu;
        p3set = (int)Player.off;
        p4set = (int)Player.off;
        _audio = GetComponent<AudioSource>();
    }

    public override void Start() => AssetRelease.UnloadUnused();

    public override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape)) BackToMainGame();
    }

    /// <summary>The kind after stepping kind <paramref name="a"/> by <paramref name="b"/> (−1 or +1), round the three kinds.</summary>
    public int SelectPlayer(int a, int b)
    {
        int r = a + b;
        if (r > 2) r = 0;
        if (r < 0) r = 2;
        return r;
    }

    public override void OnGUI()
    {
        Gui.Skin = ludoSkin;
        Gui.Matrix = Matrix4x4.CreateScale(Runtime.Screen.Width / CanvasWidth, Runtime.Screen.Height / CanvasHeight, 1f);
        Gui.DrawTexture(TitleRect, title, ScaleMode.ScaleToFit, true, 0f);

        Gui.Label(Red, "", "red");
        Gui.Label(Yellow, "", "yellow");
        Gui.Label(Green, "", "green");
        Gui.Label(Blue, "", "blue");

        Gui.Label(Info1, Status(p1set), "info");
        Gui.Label(Info2, Status(p2set), "info");
        Gui.Label(Info3, Status(p3set), "info");
        Gui.Label(Info4, Status(p4set), "info");

        if (Gui.Button(Left1, "", "lbutton")) p1set = Step(p1set, -1);
        if (Gui.Button(Right1, "", "rbutton")) p1set = Step(p1set, 1);
        if (Gui.Button(Left2, "", "lbutton")) p2set = Step(p2set, -1);
        if (Gui.Button(Right2, "", "rbutton")) p2set = Step(p2set, 1);
        if (Gui.Button(Left3, "", "lbutton")) p3set = Step(p3set, -1);
        if (Gui.Button(Right3, "", "rbutton")) p3set = Step(p3set, 1);
        if (Gui.Button(Left4, "", "lbutton")) p4set = Step(p4set, -1);
        if (Gui.Button(Right4, "", "rbutton")) p4set = Step(p4set, 1);

        if (Gui.Button(StartRect, "", "okbutton")) StartButton();

        if (Gui.Button(BackRect, "", "back")) BackToMainGame();
    }

    string Status(int kind) => pstatus != null && kind >= 0 && kind < pstatus.Length ? pstatus[kind] : "";

    int Step(int kind, int by)
    {
        PlayNav();
        return SelectPlayer(kind, by);
    }

    void StartButton()
    {
        if (p1set != (int)Player.off) gTurn = 1;
        else if (p2set != (int)Player.off) gTurn = 2;
        else if (p3set != (int)Player.off) gTurn = 3;
        else if (p4set != (int)Player.off) gTurn = 4;
        PlayNav();
        if (gTurn >= 1) Runtime.Scenes.Load(Program.ClassicBoardSceneIndex);
    }

    /// <summary>Leaves the classic variant for the main game; this object was kept for the board, so it goes now.</summary>
    void BackToMainGame()
    {
        PlayNav();
        Runtime.Destroy(SceneObject);
        Runtime.Scenes.Load(Program.MainSceneIndex);
    }

    void PlayNav()
    {
        if (_audio == null || navSound == null) return;
        _audio.Clip = navSound;
        _audio.Play();
    }
}

/// <summary>Lets go of what the scene left behind that nothing uses any more. The engine frees the GPU copies of
/// meshes and pictures that go undrawn by itself; here the memory of the objects themselves is handed back.</summary>
internal static class AssetRelease
{
    public static void UnloadUnused() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
}
