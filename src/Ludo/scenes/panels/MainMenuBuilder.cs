using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the main menu: in the middle the title with the seats' colours and the subtitle under it, then
/// LOCAL GAME, ONLINE GAME and CLASSIC; down the left edge the round social, table-mode
/// and sound buttons (with table mode's hidden status line beside its button); SETTINGS on the right edge, and under it
/// the hidden REJOIN with its line (<see cref="RejoinOffer"/>); and along the bottom the place of the watch-a-video
/// button over the line of keys.</summary>
static class MainMenuBuilder
{
    static readonly Vector4 ClassicBrown = new(0.62f, 0.4f, 0.2f, 1f);
    static readonly Vector4 SocialBlue = new(0.23f, 0.35f, 0.62f, 1f);
    static readonly Vector4 TableTeal = new(0.14f, 0.52f, 0.58f, 1f);

    public static void Build(Transform canvas, MainScene.Refs refs)
    {
        var gc = refs.Game;
        var panel = MenuWidgets.MenuPanel(canvas, "MainPanel");
        refs.MainPanel = panel;
        var t = panel.Transform;

        var title = UIFactory.CreateText(t, "Title", "LUDO 3D", 190, new Vector2(1400, 200), TextAlignment.MiddleCenter, MenuLook.Cream,
            bold: true);
        title.Outline = true;
        var colours = Flow.Row(spacing: 18);
        for (int seat = 0; seat < 4; seat++)
        {
            var pill = UIFactory.CreateImage(t, "Seat Colour " + (seat + 1), new Vector2(96, 18), GameArt.SeatColors[seat], 9);
            pill.RaycastTarget = false;
            colours.Add(pill);
        }
        var subtitle = UIFactory.CreateText(t, "Subtitle", "ROLL  ·  RACE  ·  CAPTURE", 40, new Vector2(1000, 60),
            TextAlignment.MiddleCenter, MenuLook.Muted, bold: true);
        subtitle.Outline = true;

        refs.LocalGameButton = MenuWidgets.Button(t, "LocalButton", "LOCAL GAME", MenuLook.MenuButton with { Size = new Vector2(640, 140) },
            gc.LocalButton);

        // Online play: the hook first (the seat rows reset, the next match not local), then the sign-in screen.
        refs.OnlineButton = MenuWidgets.Button(t, "MultiButton", "ONLINE GAME", MenuLook.MenuButton with { Color = MenuLook.Slate },
            gc.MultiButton);
        refs.OnlineButton.AddListener(refs.Online.Open);

        refs.ClassicButton = MenuWidgets.Button(t, "ClassicButton", "CLASSIC", MenuLook.MenuButton with { Color = ClassicBrown },
            gc.ClassicButton);

        refs.SocialButton = MenuWidgets.Button(t, "FacebookButton", "f", MenuLook.RoundButton with { Color = SocialBlue, FontSize = 92 },
            gc.FacebookButtonPressed);
        refs.ARButton = MenuWidgets.Button(t, "ARButton", "AR", MenuLook.RoundButton with { Color = TableTeal }, gc.OnARButtonPressed);

        refs.MenuWatchAdButton = VideoRibbonBuilder.OnMainMenu(t, gc);

        var keys = UIFactory.CreateText(t, "Keys", "SPACE ROLL  ·  1–4 PIECE  ·  ESC PAUSE", 30, new Vector2(760, 50),
            TextAlignment.MiddleCenter, MenuLook.Muted);
        keys.Outline = true;

        // The settings panel binds this button to itself when it is built.
        refs.SettingsButton = MenuWidgets.Button(t, "SettingsButton", "SETTINGS",
            new ButtonLook { Size = new Vector2(300, 120), Color = MenuLook.Slate, FontSize = 44, CornerRadius = 60 }, null);

        // Back into an online match this device was playing when the game was closed; shown only while one is remembered.
        var rejoin = panel.AddComponent<RejoinOffer>();
        rejoin.Client = refs.Online;
        refs.Online.RejoinOffer = rejoin;
        rejoin.Button = MenuWidgets.Button(t, "RejoinButton", "REJOIN",
            new ButtonLook { Size = new Vector2(300, 120), Color = MenuLook.Go, FontSize = 44, CornerRadius = 60 }, rejoin.Pressed);
        // Room for a sentence with a long server address in it, on up to three lines, clear of the middle column.
        rejoin.Line = UIFactory.CreateText(t, "RejoinLine", "", 30, new Vector2(560, 130), TextAlignment.UpperRight, MenuLook.Muted,
            bold: true);
        rejoin.Line.Outline = true;
        refs.Rejoin = rejoin;

        refs.MenuSound = SoundToggleBuilder.Build(t, MenuLook.RoundButton with { FontSize = 40 }, out var sound);
        refs.MenuSoundButton = sound;

        var status = UIFactory.CreateText(t, "ARStatusText", "", 30, new Vector2(400, 44), TextAlignment.MiddleCenter, MenuLook.Muted);
        status.SceneObject.SetActive(false);
        refs.ARStatusText = status;

        // The middle column, its title's top 430 units above the middle of the screen.
        Flow.Column(spacing: 22).At(Anchor.Centre, new Vector2(0, 430), pivot: Anchor.Top)
            .Add(title).Gap(8).Add(colours).Gap(14).Add(subtitle)
            .Add(refs.LocalGameButton).Add(refs.OnlineButton).Add(refs.ClassicButton)
            .Apply();
        // Down the left edge, from 150 units above its middle: social, table mode with its status line, sound.
        Flow.Column(spacing: 40).Align(0).At(Anchor.Left, new Vector2(55, 150), pivot: Anchor.TopLeft)
            .Add(refs.SocialButton).Add(Flow.Row(spacing: 15).Add(refs.ARButton).Add(status)).Add(sound)
            .Apply();
        // On the right edge, level with the middle of the left edge's social and table-mode buttons.
        refs.SettingsButton.GetComponent<RectTransform>().Pin(Anchor.Right, new Vector2(-50, 0), pivot: Anchor.Right);
        // Under it, as far below as the left edge's buttons stand apart: REJOIN, and its line right-aligned under it.
        Flow.Column(spacing: 14).Align(1).At(Anchor.Right, new Vector2(-50, -100), pivot: Anchor.TopRight)
            .Add(rejoin.Button).Add(rejoin.Line)
            .Apply();
        rejoin.Button.SceneObject.SetActive(false);
        rejoin.Line.SceneObject.SetActive(false);
        // Along the bottom: the video button over the keys.
        Flow.Column(spacing: 3).At(Anchor.Bottom, new Vector2(0, 17)).Add(refs.MenuWatchAdButton).Add(keys).Apply();
    }
}
