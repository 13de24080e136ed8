using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    public sealed partial class Refs
    {
        /// <summary>The new-hat panel, its window onto the row of hats, its accept button and its seat buttons.</summary>
        public HatPanel HatPanel;
        public CameraView HatRowView;
        public Button HatAcceptButton;
        public Button[] HatUseButtons = new Button[4];
        /// <summary>The watch-video button of the end-of-match panel.</summary>
        public Button GameOverWatchAdButton;
    }

    public const string WatchAdLabel = "★  WATCH A VIDEO, WIN A HAT";

    static readonly Vector4 HatWindow = new(0.34f, 0.39f, 0.53f, 1f);
    /// <summary>Width of each of the new-hat panel's four seat buttons, which stand 12 units apart.</summary>
    const float UseButtonWidth = 236;

    /// <summary>The rewarded video's buttons and its reward, the new-hat panel. Built after the menus, so the panel is
    /// drawn over the end-of-match panel and every menu it can be opened from, and before the banner.</summary>
    static void BuildRewardedVideo(Runtime rt, Refs refs)
    {
        var gc = refs.Game;
        var hc = refs.Hats;

        // The main menu's watch-video button, built hidden in its place; the per-frame duty shows it.
        var menuAd = refs.MenuWatchAdButton;
        menuAd.AddListener(gc.ShowRewardAd);
        WithClickSound(menuAd);
        gc.WatchAdButton = menuAd.SceneObject;

        BuildGameOverWatchAd(refs, gc);

        hc.Effect = BuildHatBurstTemplate(rt);
        var hp = BuildHatPanel(rt, refs);
        hc.HatPanel = hp;
        gc.HatPanel = hp;
        refs.HatPanel = hp;
    }

    /// <summary>A gold ribbon across the lower edge of the winner's frame, between the winner and the buttons.</summary>
    static void BuildGameOverWatchAd(Refs refs, GameController gc)
    {
        var frame = refs.GameOverView.Transform.Parent;
        var b = UIFactory.CreateButton(frame, "WatchAdButton", WatchAdLabel, new Vector2(600, 74), Gold, Dark, 34, 37);
        b.GetComponent<Image>().OutlineColor = new Vector4(0.1f, 0.08f, 0.04f, 0.6f);
        b.GetComponent<Image>().OutlineWidth = 3;
        var r = b.GetComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
        r.Pivot = Centre;
        r.AnchoredPosition = new Vector2(0, 12);
        b.AddListener(gc.ShowRewardAd);
        WithClickSound(b);
        b.SceneObject.SetActive(false);
        refs.GameOverWatchAdButton = b;
        gc.GameOverWatchAdButton = b.SceneObject;
    }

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

    static HatPanel BuildHatPanel(Runtime rt, Refs refs)
    {
        var gc = refs.Game;
        var panel = UiBuild.Panel(rt, refs.Canvas.Transform, "HatPanel", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        var pc = panel.AddComponent<PanelController>();
        var hp = panel.AddComponent<HatPanel>();

        // The backdrop takes every press: nothing behind the panel reacts while it shows.
        var dim = UIFactory.CreateImage(panel.Transform, "Backdrop", Vector2.Zero, new Vector4(0.03f, 0.04f, 0.07f, 0.72f));
        dim.RectTransform.Stretch();
        pc.BGImage = dim;

        var card = UIFactory.CreateImage(panel.Transform, "Card", new Vector2(1100, 1000), CardColor with { W = 1f }, 30);
        card.OutlineColor = new Vector4(1f, 1f, 1f, 0.08f);
        card.OutlineWidth = 3;
        var c = card.Transform;

        hp.HeaderImage = UIFactory.CreateImage(c, "Header", new Vector2(1040, 124), Gold, 22);
        hp.HeaderImage.RaycastTarget = false;
        PlaceTop(hp.HeaderImage.RectTransform, -30);
        hp.HeaderText = UIFactory.CreateText(hp.HeaderImage.Transform, "HeaderText", HatPanel.ChoosingText, 84, Vector2.Zero, color: Dark, bold: true);
        hp.HeaderText.RectTransform.Stretch(10, 0, 10, 0);
        hp.HeaderText.Wrap = false;

        // The window onto the row of hats: the drawn hat stops in its middle, under the two gold marks.
        var frame = UIFactory.CreateImage(c, "Hat Row Frame", new Vector2(1000, 390), HatWindow, 22);
        frame.OutlineColor = FrameGold;
        frame.OutlineWidth = 5;
        frame.RaycastTarget = false;
        PlaceTop(frame.RectTransform, -176);
        refs.HatRowView = UIFactory.CreateCameraView(frame.Transform, "Hat Row View", Vector2.Zero, refs.HatRowCamera);
        refs.HatRowView.RectTransform.Stretch(8, 8, 8, 8);
        foreach (var top in new[] { true, false })
        {
            var mark = UIFactory.CreateImage(frame.Transform, top ? "Mark Top" : "Mark Bottom", new Vector2(12, 46), FrameGold, 6);
            mark.RaycastTarget = false;
            var m = mark.RectTransform;
            m.AnchorMin = m.AnchorMax = new Vector2(0.5f, top ? 1f : 0f);
            m.Pivot = new Vector2(0.5f, top ? 1f : 0f);
            m.AnchoredPosition = Vector2.Zero;
        }

        hp.HatNameText = UIFactory.CreateText(c, "HatName", "", 52, new Vector2(1000, 64), color: Cream, bold: true);
        hp.HatNameText.Wrap = false;
        PlaceTop(hp.HatNameText.RectTransform, -574);

        // One button per seat, in the seat's colour and with its shape, to put the new hat on it at once.
        var use = UIFactory.CreateRect(c, "UseButtonsPanel", new Vector2(1000, 150));
        PlaceTop(use, -644);
        var caption = UIFactory.CreateText(use.Transform, "Caption", "PUT IT ON", 30, new Vector2(600, 40), color: Muted, bold: true);
        PlaceTop(caption.RectTransform, 0);
        for (int seat = 0; seat < 4; seat++)
        {
            int index = seat;
            var color = GameArt.SeatColors[seat];
            var ink = GameArt.TextColorOn(color);
            string words = "PLAYER " + (seat + 1);
            var b = UIFactory.CreateButton(use.Transform, "UseButton " + (seat + 1), words, new Vector2(UseButtonWidth, 96), color, ink, 32, 26);
            var r = b.GetComponent<RectTransform>();
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
            r.Pivot = Centre;
            r.AnchoredPosition = new Vector2((seat - 1.5f) * (UseButtonWidth + 12), 48);
            // The words stand in the middle while the seats' shapes are off; with them on, the shape leads and the
            // words move over to make room.
            var plain = b.Transform.Find("Text").SceneObject.GetComponent<Text>();
            plain.Fit = TextFit.ShrinkThenCut;
            var icon = UIFactory.CreateImage(b.Transform, "Shape", new Vector2(46, 46), Vector4.One);
            icon.Texture = GameArt.ShapeIcon(seat);
            icon.RaycastTarget = false;
            icon.RectTransform.AnchoredPosition = new Vector2(-UseButtonWidth / 2 + 16 + 23, 0);
            var shifted = UIFactory.CreateText(b.Transform, "Text With Shape", words, 32, Vector2.Zero, TextAlignment.MiddleCenter, ink, bold: true);
            shifted.RectTransform.Stretch(16 + 46 + 4, 0, 12, 0);
            shifted.Fit = TextFit.ShrinkThenCut;
            refs.SeatShapes.AddOnPanel(icon);
            refs.SeatShapes.AddOnPanel(shifted);
            refs.SeatShapes.AddPlain(plain);
            b.AddListener(() => hp.UseHatOnPlayer(index));
            WithClickSound(b);
            refs.HatUseButtons[seat] = b;
        }
        hp.UseButtonsPanel = use.SceneObject;
        use.SceneObject.SetActive(false);

        var accept = UIFactory.CreateButton(c, "ButtonAccept", "ACCEPT", new Vector2(420, 116), Go, Vector4.One, 48, 26);
        PlaceBottom(accept.GetComponent<RectTransform>(), 0, 40);
        accept.AddListener(hp.OnAcceptButtonPressed);
        WithClickSound(accept);
        hp.ButtonAccept = accept.GetComponent<RectTransform>();
        hp.ButtonAccept.Transform.LocalScale = Vector3.Zero;
        refs.HatAcceptButton = accept;

        panel.SetActive(false);
        return hp;
    }

    /// <summary>Gives a button its click sound, once.</summary>
    static void WithClickSound(Button b)
    {
        if (b.GetComponent<ButtonSound>() == null) b.SceneObject.AddComponent<ButtonSound>();
    }
}
