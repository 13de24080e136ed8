using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    /// <summary>Layer of the game-over display (its podium, pawn models and celebration), drawn only by its camera.</summary>
    public const int GameOverLayer = 10;
    /// <summary>First of the four layers of the seats' hat previews, one per seat.</summary>
    public const int HatPreviewLayerFirst = 11;
    /// <summary>Layer of the hat row of the new-hat draw.</summary>
    public const int HatRowLayer = 15;

    public static int HatPreviewLayer(int seat) => HatPreviewLayerFirst + seat;

    /// <summary>The stages seen through their own cameras stand far above the board, beyond the main camera's reach
    /// and far enough from one another that no stage's camera sees another stage.</summary>
    public static readonly Vector3 GameOverStage = new(0, 2000, 0);
    public static readonly Vector3 HatRowStage = new(0, 2000, 400);
    public static Vector3 HatPreviewStage(int seat) => new(-600 + 400 * seat, 2000, -400);

    /// <summary>Spacing of the hats along the row of the draw: hat k stands at local x = 5·k.</summary>
    public const float HatRowSpacing = 5f;
    /// <summary>Copies of the row's last hats before its first one (enough to fill the window while the row waits at
    /// its start), and of its first hats after its last one.</summary>
    const int HatRowLeadIn = 5, HatRowTail = 2;
    /// <summary>Scale of the winner's pawn on the podium.</summary>
    public const float DisplayPawnScale = 1.6f;

    // ---- the hats ----

    static void BuildHats(Runtime rt, Refs refs)
    {
        var hatsObj = new SceneObject(rt, "HatController");
        var hc = hatsObj.AddComponent<HatController>();
        refs.Hats = hc;

        // The row of the draw: its parent has no x offset and no scale, so the row's local x is its world x.
        var stage = new SceneObject(rt, "Hat Row Stage") { Layer = HatRowLayer };
        stage.Transform.Position = HatRowStage;
        var row = new SceneObject(rt, "Hats") { Layer = HatRowLayer };
        row.Transform.SetParent(stage.Transform, false);
        row.SetActive(false); // shown only while a draw runs
        hc.HatsParent = row.Transform;

        hc.Hats = new SceneObject[GameArt.HatCount + 1];
        for (int k = 1; k <= GameArt.HatCount; k++)
        {
            var hat = GameArt.MakeHat(rt, k, HatRowLayer);
            hat.Transform.SetParent(row.Transform, false);
            hat.Transform.LocalPosition = new Vector3(HatRowSpacing * k, 0, 0);
            hc.Hats[k] = hat;
        }
        hc.UnlitBlackMat = GameArt.HatSilhouetteMaterial();

        // The row goes on past both ends with copies of the hats at its other end, so the window is never empty:
        // when the draw starts the row stands 20 units to the right, where the copies before hat 1 are in sight.
        var loop = row.AddComponent<HatRowLoop>();
        loop.Hats = hc;
        int n = GameArt.HatCount;
        for (int j = 1; j <= HatRowLeadIn + HatRowTail; j++)
        {
            bool before = j <= HatRowLeadIn;
            int entry = before ? n + 1 - j : j - HatRowLeadIn;
            int slot = before ? 1 - j : n + j - HatRowLeadIn;
            var copy = GameArt.MakeHat(rt, entry, HatRowLayer);
            copy.Name = "Loop " + copy.Name;
            copy.Transform.SetParent(row.Transform, false);
            copy.Transform.LocalPosition = new Vector3(HatRowSpacing * slot, 0, 0);
            loop.Copies.Add((copy.GetComponentInChildren<MeshRenderer>(), entry));
        }

        // The row's camera looks at the spot where the drawn hat stops: the row starts at local (20, 0, 10) and
        // moves its world x to 5 − 5·c, which brings hat c to world x = 5.
        var cam = Camera.CreateOverlay(rt, "Hat Row Camera", LayerMask.Of(HatRowLayer), 30f);
        cam.SceneObject.Layer = HatRowLayer;
        cam.Transform.SetParent(stage.Transform, false);
        cam.NearClip = 1f;
        cam.FarClip = 80f;
        float hatY = GameArt.HatSeatHeight - GameArt.HatAnchor.Y + 0.5f;
        cam.Transform.Position = HatRowStage + new Vector3(5, hatY + 0.9f, 10 + 8.5f);
        cam.Transform.LookAt(HatRowStage + new Vector3(5, hatY, 10));
        refs.HatRowCamera = cam;
    }

    // ---- the game-over display ----

    static void BuildGameOverDisplay(Runtime rt, Refs refs, Mesh pieceMesh)
    {
        var goObj = new SceneObject(rt, "GameOverController");
        var go = goObj.AddComponent<GameOverController>();
        refs.GameOver = go;

        var stage = new SceneObject(rt, "Game Over Stage") { Layer = GameOverLayer };
        stage.Transform.Position = GameOverStage;

        var display = new SceneObject(rt, "GameOverObjects") { Layer = GameOverLayer };
        display.Transform.SetParent(stage.Transform, false);
        go.GameOverObjects = display.Transform;

        var podium = MeshRenderer.Create(rt, "Podium", GameArt.PodiumMesh(), GameArt.PodiumMaterial(), Vector3.Zero, display.Transform);
        podium.SceneObject.Layer = GameOverLayer;
        podium.Transform.LocalPosition = Vector3.Zero;

        for (int seat = 0; seat < 4; seat++)
        {
            var pawn = MeshRenderer.Create(rt, "Winner P" + (seat + 1), pieceMesh, GameArt.DisplayPieceMaterial(seat), Vector3.Zero, display.Transform);
            pawn.SceneObject.Layer = GameOverLayer;
            pawn.Transform.LocalPosition = new Vector3(0, GameArt.PodiumTop, 0);
            pawn.Transform.LocalScale = new Vector3(DisplayPawnScale);
            pawn.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
            pawn.SceneObject.SetActive(false);
            go.Pieces[seat] = pawn.SceneObject;
            // The winner's model wears the seat's hat too.
            refs.Seats[seat].HatStands.Add(pawn.Transform);
        }

        // Seen only through the framed area of the end-of-match panel; the board's camera leaves its layer out.
        var cam = Camera.CreateOverlay(rt, "Game Over Camera", LayerMask.Of(GameOverLayer), 28f);
        var camObj = cam.SceneObject;
        camObj.Layer = GameOverLayer;
        camObj.Transform.SetParent(stage.Transform, false);
        cam.NearClip = 1f;
        cam.FarClip = 80f;
        camObj.Transform.Position = GameOverStage + new Vector3(0, 6.4f, 20f);
        camObj.Transform.LookAt(GameOverStage + new Vector3(0, 3.4f, 0));
        refs.GameOverCamera = cam;

        // The celebration's template waits, asleep, under a holder that is never shown.
        var templates = new SceneObject(rt, "Reward Templates");
        templates.SetActive(false);
        var effect = GameArt.MakeCelebrationTemplate(rt, GameOverLayer, GameArt.PodiumTop + 3.1f * DisplayPawnScale);
        effect.Transform.SetParent(templates.Transform, false);
        effect.SetActive(true);
        go.Effect = effect;
    }

    // ---- the seats' hat previews ----

    /// <summary>Where a hat preview's camera looks, from its stage, and from where: the pawn stands 3.9 units tall
    /// and the tallest hat reaches 5.9, the pawn's foot and its soft shadow spread 1.5 and 1.9 units round it. Seen
    /// a little from above (8 degrees), 14 units away, a square view of 30 degrees holds all of it, the shadow's
    /// near edge clear of the bottom and the tallest hat clear of the top.</summary>
    static readonly Vector3 HatPreviewAim = new(0, 2.8f, 0);
    static readonly Vector3 HatPreviewBack = new(0, 14f * MathF.Sin(8f * MathF.PI / 180f), 14f * MathF.Cos(8f * MathF.PI / 180f));

    static void BuildHatPreviewRigs(Runtime rt, Refs refs, Mesh pieceMesh)
    {
        for (int seat = 0; seat < 4; seat++)
        {
            int layer = HatPreviewLayer(seat);
            var stage = new SceneObject(rt, "Hat Preview P" + (seat + 1)) { Layer = layer };
            stage.Transform.Position = HatPreviewStage(seat);
            var preview = stage.AddComponent<HatPreview>();

            var turntable = new SceneObject(rt, "Turntable") { Layer = layer };
            turntable.Transform.SetParent(stage.Transform, false);
            var pawn = MeshRenderer.Create(rt, "Preview Pawn P" + (seat + 1), pieceMesh, GameArt.PieceMaterial(seat), Vector3.Zero, turntable.Transform);
            pawn.SceneObject.Layer = layer;
            pawn.Transform.LocalPosition = Vector3.Zero;
            pawn.Transform.LocalScale = new Vector3(PieceController.RestScale);
            pawn.BlobShadow = true;
            pawn.BlobShadowRadius = 1.9f;

            var cam = Camera.CreateOverlay(rt, "Hat Preview Camera P" + (seat + 1), LayerMask.Of(layer), 30f);
            var camObj = cam.SceneObject;
            camObj.Layer = layer;
            camObj.Transform.SetParent(stage.Transform, false);
            cam.NearClip = 1f;
            cam.FarClip = 60f;
            cam.ShadowGroundHeight = HatPreviewStage(seat).Y;
            // Framed to hold the pawn from its soft shadow to the top of the tallest hat, seen a little from above.
            camObj.Transform.Position = HatPreviewStage(seat) + HatPreviewAim + HatPreviewBack;
            camObj.Transform.LookAt(HatPreviewStage(seat) + HatPreviewAim);

            var pc = refs.Seats[seat];
            preview.Seat = pc;
            preview.Pawn = pawn.Transform;
            preview.Turntable = turntable.Transform;
            preview.Camera = cam;
            preview.StandIndex = pc.HatStands.Count;
            pc.HatStands.Add(pawn.Transform);
            refs.HatPreviews[seat] = preview;
        }
    }

    // ---- the new-hat draw's burst ----

    /// <summary>The burst at a won hat: the celebration's confetti, stars and glitter, sized to the row's window.</summary>
    static SceneObject BuildHatBurstTemplate(Runtime rt)
    {
        var holder = new SceneObject(rt, "Hat Reward Templates");
        holder.SetActive(false);
        float rim = GameArt.HatSeatHeight - GameArt.HatAnchor.Y;
        var burst = GameArt.MakeCelebrationTemplate(rt, HatRowLayer, rim + 0.6f);
        burst.Name = "Hat Burst";
        burst.Transform.SetParent(holder.Transform, false);
        var systems = new List<ParticleSystem>();
        burst.GetComponentsInChildren(systems);
        foreach (var p in systems)
        {
            p.MinSpeed *= 0.45f;
            p.MaxSpeed *= 0.45f;
            p.StartSize *= 0.5f;
            p.EndSize *= 0.5f;
            p.Gravity *= 0.45f;
        }
        burst.SetActive(true);
        return burst;
    }
}
