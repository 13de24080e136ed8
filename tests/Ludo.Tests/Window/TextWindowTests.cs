using System.Numerics;
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>Text in other scripts in a real window: glyphs loaded from the machine's fonts when first needed.</summary>
[Collection(OneWindow.Name)]
public sealed class TextWindowTests
{
    const string Typed = "ωμέγα жанна שרה علي 名前";
    // One letter each of Greek, Cyrillic, Hebrew, Arabic and CJK (U+540D), then the replacement '?'.
    const string Letters = "Ωжשا名?";

    sealed class Typist : Component
    {
        public InputField Field;
        int _frame;
        public override void Update()
        {
            if (++_frame == 2) Field.Focus();
            if (_frame == 3) foreach (char c in Typed) Runtime.Input.QueueChar(c);
        }
    }

    sealed class Shot
    {
        public Texture Screen;
        public Rect[] Letters;
        public Rect FieldText;
        public string Accepted;
    }

    /// <summary>Which pixels of a rectangle are bright (the white glyphs on the black panel).</summary>
    static bool[] Ink(Texture img, Rect r, int w, int h)
    {
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = img.GetPixel((int)r.X + x, (int)r.Y + y);
                mask[y * w + x] = (c.X + c.Y + c.Z) / 3f > 0.5f;
            }
        return mask;
    }

    static bool MachineHasAFontFor(char c)
    {
        var found = FontFiles.RunFontconfig("fc-list", $":charset={(int)c:x}", "file");
        return !string.IsNullOrWhiteSpace(found);
    }

    [WindowFact]
    public void Names_in_other_scripts_are_drawn_with_their_own_glyphs_and_what_no_font_has_is_refused()
    {
        using var data = new TempDataDir();
        InputField field = null;
        Text[] letters = null;
        var shot = DesktopHost.RunFrames(8, rt =>
        {
            var canvas = UIFactory.CreateCanvas(rt);
            UIFactory.CreateImage(canvas.Transform, "Panel", new Vector2(1920, 1080), new Vector4(0, 0, 0, 1));
            letters = new Text[Letters.Length];
            for (int i = 0; i < Letters.Length; i++)
            {
                letters[i] = UIFactory.CreateText(canvas.Transform, "Letter " + i, Letters[i].ToString(), 120, new Vector2(200, 200), color: Vector4.One);
                letters[i].RectTransform.AnchoredPosition = new Vector2(-600 + 240 * i, 250);
            }
            field = UIFactory.CreateInputField(canvas.Transform, "Name Field", "Your name", new Vector2(1400, 140), 64f);
            field.ContentType = ContentType.Name;
            field.GetComponent<RectTransform>().AnchoredPosition = new Vector2(0, -200);
            new SceneObject(rt, "Typist").AddComponent<Typist>().Field = field;
        }, rt => new Shot
        {
            Screen = DesktopHost.CaptureScreen(),
            Letters = Array.ConvertAll(letters, t => t.RectTransform.GetScreenRect()),
            FieldText = field.TextComponent.RectTransform.GetScreenRect(),
            Accepted = field.Text,
        }, dataFolder: data.Folder);

        bool cjk = MachineHasAFontFor('名') && MachineHasAFontFor('前');
        Assert.Equal(cjk ? "Ωμέγα Жанна שרה علي 名前" : "Ωμέγα Жанна שרה علي ", shot.Accepted);

        // A letter drawn as the replacement would be pixel for pixel the '?' beside it (same width, same place).
        var q = shot.Letters[^1];
        int w = (int)q.Width, h = (int)q.Height;
        var question = Ink(shot.Screen, q, w, h);
        Assert.InRange(question.Count(b => b), w * h / 100, w * h / 4);
        for (int i = 0; i < Letters.Length - 1; i++)
        {
            if (Letters[i] == '名' && !cjk) continue; // no font here: a field refuses it, so it is never a name
            var ink = Ink(shot.Screen, shot.Letters[i], w, h);
            int lit = ink.Count(b => b), differ = 0;
            for (int k = 0; k < ink.Length; k++) if (ink[k] != question[k]) differ++;
            Assert.True(lit > w * h / 200, $"'{Letters[i]}' left no ink ({lit} pixels)");
            Assert.True(differ > lit / 4, $"'{Letters[i]}' looks like the replacement '?' ({differ} of {lit} pixels differ)");
        }

        // The typed name is drawn: dark glyphs on the field's white.
        var f = shot.FieldText;
        int white = Ink(shot.Screen, f, (int)f.Width, (int)f.Height).Count(b => b), dark = (int)f.Width * (int)f.Height - white;
        Assert.True(dark > 1000, $"the name field shows {dark} dark pixels");
    }
}
