using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the in-match panel: on the right edge of the screen, the sound toggle, the pause button with its
/// key under it and, below them, the » fast-forward button with its key (hidden until a computer seat is to move).
/// The panel has no background, so presses anywhere else reach the board. (The seat labels in the corners are built
/// apart, first of all, so that every menu is drawn over them.)</summary>
static class MatchPanelBuilder
{
    static readonly ButtonLook RoundGlass = new() { Size = new(124, 124), Color = MenuLook.Glass, FontSize = 40, CornerRadius = 62 };

    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var gc = refs.Game;
        var panel = MenuWidgets.FullScreen(canvas, "GamePanel");
        refs.GamePanel = panel;
        var t = panel.Transform;

        var pause = MenuWidgets.Button(t, "PauseButton", "", RoundGlass, gc.PauseButton);
        pause.GetComponent<Image>().OutlineColor = MenuLook.CardEdge;
        for (int i = 0; i < 2; i++)
        {
            var bar = UIFactory.CreateImage(pause.Transform, "Bar", new Vector2(16, 52), Vector4.One, 5);
            bar.RaycastTarget = false;
            bar.RectTransform.AnchoredPosition = new Vector2(i == 0 ? -15 : 15, 0);
        }
        KeyUnder(pause, "ESC", 124, 12);
        refs.PauseButton = pause.SceneObject;

        var fastForward = BuildFastForwardButton(t, refs);

        refs.GameSound = SoundToggleBuilder.Build(t, RoundGlass, out var sound);
        sound.GetComponent<Image>().OutlineColor = MenuLook.CardEdge;
        refs.GameSoundButton = sound;

        // The sound toggle's top 252 units above the middle of the right edge puts the pause button on that middle;
        // below the pause button the column leaves room for its key.
        Flow.Column(spacing: 66).At(Anchor.Right, new Vector2(-100, 252), pivot: Anchor.Top)
            .Add(sound).Add(pause).Gap(90).Add(fastForward)
            .Apply();

        panel.SetActive(false);
    }

    /// <summary>The » button, showing the speed chosen; gold while it runs the game fast.</summary>
    static Button BuildFastForwardButton(Transform panel, MainScene.Refs refs)
    {
        var label = FastForwardButtonView.LabelFor(FastForward.DefaultSpeed);
        var b = MenuWidgets.Button(panel, "FastForwardButton", label,
            new ButtonLook { Size = new Vector2(150, 96), Color = MenuLook.Glass, FontSize = 40, CornerRadius = 30 }, refs.FastForward.Press);
        var image = b.GetComponent<Image>();
        image.OutlineColor = MenuLook.CardEdge;
        KeyUnder(b, "HOLD F", 170, 6);
        var view = b.SceneObject.AddComponent<FastForwardButtonView>();
        view.Background = image;
        view.Label = MenuWidgets.Label(b);
        view.OffColor = MenuLook.Glass;
        view.OffTextColor = Vector4.One;
        view.OnColor = MenuLook.Gold;
        view.OnTextColor = MenuLook.Dark;
        refs.FastForward.View = view;
        refs.FastForwardButton = b;
        b.SceneObject.SetActive(false);
        return b;
    }

    /// <summary>The key that does what <paramref name="button"/> does, in small letters <paramref name="gap"/> units
    /// under it; it shows and hides with the button.</summary>
    static void KeyUnder(Button button, string key, float width, float gap)
    {
        var text = UIFactory.CreateText(button.Transform, "Key", key, 26, new Vector2(width, 36), TextAlignment.MiddleCenter, MenuLook.Muted,
            bold: true);
        text.RectTransform.Pin(Anchor.Bottom, new Vector2(0, -gap), pivot: Anchor.Top);
    }
}
