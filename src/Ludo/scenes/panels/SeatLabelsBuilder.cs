using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Builds the four seat labels in the screen's corners, each nearest its seat's yard: the seat's colour (a
/// round swatch), its name, the turn marker on the label's edge that faces into the screen, and beside the label,
/// towards the middle of the screen, the face of the seat's last roll. They stay on screen during a match, under
/// every menu.</summary>
static class SeatLabelsBuilder
{
    /// <summary>What each seat's label is made of, by seat index, for the seat's controller.</summary>
    public sealed class Labels
    {
        public Text[] Names = new Text[4];
        public Image[] Backgrounds = new Image[4];
        public SceneObject[] TurnMarkers = new SceneObject[4];
        public Text[] MarkerTexts = new Text[4];
        public DieFace[] LastRolls = new DieFace[4];
    }

    /// <summary>A label's size in canvas units, its room from the window's edges, and its background.</summary>
    const float Width = 330, Height = 84, Margin = 30;
    static readonly Vector4 Background = new(0.08f, 0.09f, 0.13f, 0.78f);

    /// <summary>The corner of each seat's label, by seat index (anchors have y up: 0 is the bottom).</summary>
    static readonly Vector2[] Corners = { Anchor.BottomLeft, Anchor.BottomRight, Anchor.TopRight, Anchor.TopLeft };

    public static Labels Build(Transform canvas, MainScene.Refs refs)
    {
        var ui = new Labels();
        for (int seat = 0; seat < 4; seat++)
        {
            var corner = Corners[seat];
            bool left = corner.X < 0.5f, bottom = corner.Y < 0.5f;
            // Towards the middle of the screen from the corner, in x and in y.
            float inwardX = left ? 1 : -1, inwardY = bottom ? 1 : -1;
            var colour = GameArt.SeatColors[seat];

            var bg = UIFactory.CreateImage(canvas, "Seat Label " + (seat + 1), new Vector2(Width, Height), Background, 18);
            bg.RectTransform.Pin(corner, new Vector2(Margin * inwardX, Margin * inwardY), pivot: corner);
            ui.Backgrounds[seat] = bg;
            var label = bg.Transform;

            var swatch = UIFactory.CreateImage(label, "Colour", new Vector2(40, 40),
                GameArt.LegibleOn(colour, GameArt.Over(Background, refs.Camera.BackgroundColor)), 20);
            swatch.RectTransform.Pin(Anchor.Left, new Vector2(18, 0), pivot: Anchor.Left);
            refs.SeatSwatches[seat] = swatch;

            // The name takes the rest of the label but for the swatch at its left; a long name shrinks a little, then
            // ends in an ellipsis: it never leaves its label.
            var name = UIFactory.CreateText(label, "Name", "Player " + (seat + 1), 34, Vector2.Zero, TextAlignment.MiddleLeft, Vector4.One);
            name.RectTransform.Stretch(left: 81, right: 9);
            name.Wrap = false;
            name.Fit = TextFit.ShrinkThenCut;
            name.MinFitScale = 0.8f;
            ui.Names[seat] = name;

            // The turn marker stands on the label's edge that faces into the screen, flush with the window's side,
            // where the board's corners do not come.
            var outerEdge = new Vector2(left ? 0 : 1, bottom ? 1 : 0);
            var marker = UIFactory.CreateImage(label, "Your Turn", new Vector2(220, 46), colour, 23);
            marker.RectTransform.Pin(outerEdge, new Vector2(0, 10 * inwardY), pivot: new Vector2(outerEdge.X, bottom ? 0 : 1));
            var markerText = UIFactory.CreateText(marker.Transform, "Text", PlayerController.YourTurnText, 28, Vector2.Zero,
                TextAlignment.MiddleCenter, GameArt.TextColorOn(colour), bold: true);
            markerText.RectTransform.Stretch();
            ui.MarkerTexts[seat] = markerText;
            marker.SceneObject.SetActive(false);
            ui.TurnMarkers[seat] = marker.SceneObject;

            // The last roll, 12 units beside the label towards the middle of the screen.
            var face = DieFace.Create(label, "Last Roll", Height, new Vector4(0.96f, 0.96f, 0.98f, 1f),
                new Vector4(0.1f, 0.1f, 0.14f, 1f), GameArt.LegibleOn(colour, refs.Camera.BackgroundColor));
            face.GetComponent<RectTransform>().Pin(new Vector2(left ? 1 : 0, 0.5f), new Vector2(12 * inwardX, 0),
                pivot: new Vector2(left ? 0 : 1, 0.5f));
            ui.LastRolls[seat] = face;
        }
        return ui;
    }
}
