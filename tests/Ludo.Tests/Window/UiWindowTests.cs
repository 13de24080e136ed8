using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>The UI, the GUI pass and the rewarded-video overlay as drawn in a real window (pixels read back).</summary>
[Collection(OneWindow.Name)]
public sealed class UiWindowTests
{
    sealed class GreenBox : Component
    {
        public override void OnGUI()
        {
            Gui.Matrix = Matrix4x4.CreateScale(2f, 2f, 1f);
            var style = new GuiStyle("green") { Normal = { BackgroundColor = new Vector4(0, 1, 0, 1) } };
            Gui.Box(new Rect(500, 250, 50, 40), null, style); // on screen: 1000..1100, 500..580
        }
    }

    sealed class Shot
    {
        public Texture Screen;
        public bool RealMeasure;
        public float WideLetter, NarrowLetter;
        public Rect Red, Title;
    }

    static float Brightness(Vector4 c) => (c.X + c.Y + c.Z) / 3f;

    [WindowFact]
    public void Widgets_text_and_gui_boxes_are_drawn_where_the_layout_puts_them()
    {
        using var data = new TempDataDir();
        Image red = null;
        Text title = null;
        var shot = DesktopHost.RunFrames(4, rt =>
        {
            var canvas = UIFactory.CreateCanvas(rt);
            red = UIFactory.CreateImage(canvas.Transform, "red", new Vector2(300, 150), new Vector4(1, 0, 0, 1));
            var r = red.RectTransform;
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(30, 30);
            var panel = UIFactory.CreateImage(canvas.Transform, "panel", new Vector2(900, 200), new Vector4(0, 0, 0, 1));
            panel.RectTransform.AnchoredPosition = new Vector2(0, 200);
            title = UIFactory.CreateText(panel.Transform, "title", "Ludo", 120, new Vector2(900, 200), color: Vector4.One, bold: true);
            new SceneObject(rt, "gui").AddComponent<GreenBox>();
        }, rt => new Shot
        {
            Screen = DesktopHost.CaptureScreen(),
            RealMeasure = rt.TextMeasure is not ApproximateTextMeasure,
            WideLetter = rt.TextMeasure.Measure("W", 100, false),
            NarrowLetter = rt.TextMeasure.Measure("i", 100, false),
            Red = red.RectTransform.GetScreenRect(),
            Title = title.RectTransform.GetScreenRect(),
        }, dataFolder: data.Folder);

        Assert.True(shot.RealMeasure);
        Assert.True(shot.WideLetter > 2f * shot.NarrowLetter, $"W {shot.WideLetter}, i {shot.NarrowLetter}");

        var c = shot.Screen.GetPixel((int)shot.Red.Center.X, (int)shot.Red.Center.Y);
        Assert.True(c.X > 0.9f && c.Y < 0.1f && c.Z < 0.1f, $"red image centre is {c}");
        // Just outside the red image is the scene's background, not red.
        var outside = shot.Screen.GetPixel((int)shot.Red.XMax + 3, (int)shot.Red.Center.Y);
        Assert.False(outside.X > 0.9f && outside.Y < 0.1f, $"outside the red image is {outside}");

        var g = shot.Screen.GetPixel(1050, 540);
        Assert.True(g.Y > 0.9f && g.X < 0.1f && g.Z < 0.1f, $"GUI box centre is {g}");

        // The title's glyphs: some bright pixels on the black panel, but far from all of them.
        int bright = 0, total = 0;
        for (int y = (int)shot.Title.Y; y < (int)shot.Title.YMax; y += 2)
            for (int x = (int)shot.Title.X; x < (int)shot.Title.XMax; x += 2)
            {
                total++;
                if (Brightness(shot.Screen.GetPixel(x, y)) > 0.6f) bright++;
            }
        Assert.InRange(bright, total / 50, total / 3);
    }

    [WindowFact]
    public void The_rewarded_video_covers_the_screen_with_a_close_button_and_a_progress_bar()
    {
        using var data = new TempDataDir();
        var shot = DesktopHost.RunFrames(3, rt =>
        {
            rt.Scenes.Add("demo", r => { DemoScene.Build(r); DemoSceneUI.Build(r); });
            rt.Scenes.LoadNow(0);
            rt.Services.Advertising.Initialize();
            rt.Services.Advertising.ShowRewardedVideo(_ => { });
        }, rt => DesktopHost.CaptureScreen(), dataFolder: data.Folder);

        var close = AdOverlayLayout.CloseButton(shot.Width, shot.Height);
        var bar = AdOverlayLayout.ProgressBar(shot.Width, shot.Height);
        // The X's arms cross in the middle of the button; its ring is light too, the disc between them dark.
        Assert.True(Brightness(shot.GetPixel((int)close.Center.X, (int)close.Center.Y)) > 0.85f);
        Assert.True(Brightness(shot.GetPixel((int)(close.Center.X + close.Width * 0.3f), (int)close.Center.Y)) < 0.4f);
        // The bar's track is a mid grey just begun to fill, the corner of the screen nearly black.
        var track = shot.GetPixel((int)(bar.X + bar.Width * 0.9f), (int)bar.Center.Y);
        Assert.InRange(Brightness(track), 0.15f, 0.45f);
        Assert.True(Brightness(shot.GetPixel(2, shot.Height - 2)) < 0.1f);
        // The demo panel's white title in the top-left corner lies under the overlay's dark margin: none of it shows.
        float brightest = 0;
        for (int y = 40; y < 90; y++)
            for (int x = 40; x < 100; x++)
                brightest = MathF.Max(brightest, Brightness(shot.GetPixel(x, y)));
        Assert.True(brightest < 0.2f, $"something shows through the overlay (brightness {brightest})");
    }
}
