/*
 * Checks the small turning pawns that show each seat's hat in the seat rows. A preview joins a
 * seat, a pawn on a layer of its own and a camera that draws only that layer, and a view in the
 * row's slot displays what that camera sees. The tests change hats through the seat and expect the
 * preview to follow without a frame in between, then check the turning speed and the separation of
 * the layers.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Rewards;

public class HatPreviewTests
{
    [Fact]
    public void Each_seat_row_previews_its_own_pawn_wearing_the_seats_hat_and_follows_every_change_at_once()
    {
        // Owned hats become 0, 1 and 8, so stored position 2 gives seat 3 catalogue hat 8.
        using var s = new RewardsScene(st => { st.SetInt("Hat8", 1); st.SetInt("P3Hat", 2); });
        var layers = new HashSet<int>();
        for (int seat = 0; seat < 4; seat++)
        {
            var preview = s.Refs.HatPreviews[seat];
            var pc = s.Seat(seat + 1);
            Assert.Same(pc, preview.Seat);
            var pawn = preview.Pawn.SceneObject;
            Assert.Equal(GameArt.SeatColors[seat], pawn.GetComponent<MeshRenderer>().Material.Color);
            int layer = MainScene.HatPreviewLayer(seat);
            Assert.Equal(layer, pawn.Layer);
            // Add returns false for a layer already in the set, so two seats sharing a layer fail
            // here.
            Assert.True(layers.Add(layer));
            Assert.NotEqual(MainScene.PieceLayer, layer);
            Assert.NotNull(preview.Camera);
            Assert.NotSame(s.Runtime.MainCamera, preview.Camera);
            // The camera looks at its pawn.
            var toPawn = Vector3.Normalize(preview.Pawn.Position + new Vector3(0, 3, 0) - preview.Camera.Transform.Position);
            Assert.True(Vector3.Dot(toPawn, preview.Camera.Transform.Forward) > 0.98f);
        }

        // Seat 3 starts with its stored hat (position 2: the chef's hat), seat 1 with none.
        Assert.Equal(8, s.WornIndex(s.Refs.HatPreviews[2].Hat));
        Assert.Null(s.Refs.HatPreviews[0].Hat);

        var p1 = s.Refs.HatPreviews[0];
        var seat1 = s.Seat(1);
        // Catalogue indexes after each step through 0, 1, 8: forward to 1, forward to 8, forward
        // past the end to no hat, then back past the start to 8.
        int[] expected = { 1, 8, 0, 8 };
        int[] steps = { 1, 1, 1, -1 };
        for (int i = 0; i < steps.Length; i++)
        {
            seat1.ChangeHat(steps[i], false); // no frame in between: the preview is dressed with the pieces
            Assert.Equal(expected[i], s.WornIndex(p1.Hat));
            // The pawn's only child is its hat, so a count of 1 also shows that the previous hat
            // was detached at once.
            Assert.Equal(expected[i] == 0 ? 0 : 1, p1.Pawn.ChildCount);
            if (p1.Hat == null) continue;
            Assert.Same(p1.Pawn, p1.Hat.Transform.Parent);
            Assert.Equal(new Vector3(0, 8.5f, 0), p1.Hat.Transform.LocalPosition);
            Assert.Equal(MainScene.HatPreviewLayer(0), HatController.FirstRenderer(p1.Hat).SceneObject.Layer);
            Assert.True(p1.Hat.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_preview_pawn_turns_slowly()
    {
        using var s = new RewardsScene();
        var turntable = s.Refs.HatPreviews[1].Turntable;
        var before = turntable.Rotation;
        s.Host.RunFor(1);
        // Angle between two rotations, in degrees. Abs is needed because a quaternion and its
        // negative mean the same rotation, and Clamp because rounding just above 1 would make Acos
        // return NaN. After one second the angle equals the speed in degrees per second.
        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, turntable.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, HatPreview.TurnSpeed - 2, HatPreview.TurnSpeed + 2);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitY, turntable.Rotation).X, 4); // upright
    }

    [Fact]
    public void The_seat_rows_show_the_previews_through_their_own_cameras_and_the_board_never_draws_them()
    {
        using var s = new RewardsScene(st => st.SetInt("Hat5", 1));
        // Position 2 in the owned list 0, 1, 5, so seat 2 wears hat 5.
        s.Seat(2).ChangeHat(2, true);
        s.Refs.LocalPanel.SetActive(true);
        s.Host.RunFor(0.5); // slid in
        int boardLayers = s.Runtime.MainCamera.DrawnLayers;
        for (int seat = 0; seat < 4; seat++)
        {
            var view = s.Refs.HatPreviewViews[seat];
            var preview = s.Refs.HatPreviews[seat];
            Assert.Same(s.Refs.HatPreviewSlots[seat], view.Transform.Parent.SceneObject.GetComponent<RectTransform>());
            Assert.Same(preview.Camera, view.Camera);
            Assert.True(preview.Camera.Overlay);
            // The mask must equal this one layer, and the board camera must lack it; together they
            // keep the previews off the board and the board out of the previews.
            Assert.Equal(LayerMask.Of(MainScene.HatPreviewLayer(seat)), preview.Camera.CullingMask);
            Assert.False(LayerMask.Contains(boardLayers, MainScene.HatPreviewLayer(seat)));
            Assert.True(view.IsShowing);
            Assert.Equal(s.Refs.HatPreviewSlots[seat].GetScreenRect().Size, view.RectTransform.GetScreenRect().Size);
            Assert.True(view.Shows(preview.Pawn.SceneObject));
            // It shows its own pawn only, never another seat's.
            var seen = new List<MeshRenderer>();
            view.GetVisibleRenderers(seen);
            // This check would pass on an empty list; the Shows check above is what proves that
            // the pawn is visible.
            Assert.All(seen, r => Assert.True(r.Transform.IsChildOf(preview.Transform)));
        }
        var hat = s.Refs.HatPreviews[1].Hat;
        Assert.Equal(5, s.WornIndex(hat));
        Assert.True(s.Refs.HatPreviewViews[1].Shows(hat));

        s.Refs.LocalPanel.SetActive(false);
        // No frame is run after hiding the panel, so the views must stop showing immediately.
        Assert.All(s.Refs.HatPreviewViews, v => Assert.False(v.IsShowing));
    }
}
