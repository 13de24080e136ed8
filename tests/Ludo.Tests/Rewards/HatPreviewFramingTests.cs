using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Rewards;

/// <summary>What the seat rows' hat previews show, and the new-hat draw's window from its first frame on.</summary>
public sealed class HatPreviewFramingTests
{
    /// <summary>Every hat of the catalogue owned, so that each can be tried on.</summary>
    static void AllOwned(SettingsStore st)
    {
        for (int k = 2; k <= GameArt.HatCount; k++) st.SetInt("Hat" + k, 1);
    }

    /// <summary>The corners of the world-space boxes round every renderer of <paramref name="root"/> and below it.</summary>
    static List<Vector3> BoxCorners(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var corners = new List<Vector3>();
        foreach (var r in renderers)
        {
            if (r.Mesh == null) continue;
            var (min, max) = r.Mesh.Bounds;
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                corners.Add(r.Transform.TransformPoint(local));
            }
        }
        return corners;
    }

    [Fact]
    public void Each_preview_shows_its_pawn_whole_from_its_soft_shadow_to_the_top_of_any_hat()
    {
        using var s = new RewardsScene(AllOwned);
        s.Refs.Game.LocalButton();
        s.Host.RunFor(0.4);
        for (int seat = 0; seat < 4; seat++)
        {
            var view = s.Refs.HatPreviewViews[seat];
            var preview = s.Refs.HatPreviews[seat];
            var frame = view.PixelRect;
            float inset = frame.Width * 0.02f;
            for (int k = 0; k < s.Hats.UnlockedHats.Count; k++)
            {
                s.Seat(seat + 1).ChangeHat(k, true);
                var points = BoxCorners(preview.Pawn.SceneObject);
                // The soft shadow round the foot.
                foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                    points.Add(preview.Pawn.Position + d * 1.9f);
                foreach (var p in points)
                {
                    var at = view.WorldToScreenPoint(p);
                    Assert.True(at.Z > 0);
                    Assert.True(at.X >= frame.X + inset && at.X <= frame.XMax - inset && at.Y >= frame.Y + inset && at.Y <= frame.YMax - inset,
                        $"seat {seat + 1} wearing hat {s.WornIndex(preview.Hat)}: {p} is seen at ({at.X:0.0}, {at.Y:0.0}), outside {frame}");
                }
            }
        }
    }

    [Fact]
    public void The_draw_shows_hats_in_its_window_from_the_first_frame_to_the_last()
    {
        using var s = new RewardsScene();
        var view = s.Refs.HatRowView;
        s.Refs.HatPanel.Show();
        var renderers = new List<MeshRenderer>();
        double t0 = s.Host.Time;
        int frames = 0, empty = 0;
        while (s.Host.Time - t0 < HatController.RowDelay + HatController.RowTime + 0.5)
        {
            s.Host.Step(1);
            // From the moment the panel has slid into place.
            if (MathF.Abs(s.Refs.HatPanel.GetComponent<RectTransform>().AnchoredPosition.X) > 0.01f) continue;
            frames++;
            view.GetVisibleRenderers(renderers);
            // A hat shows when its model is seen whole enough: its middle inside the window.
            bool any = false;
            foreach (var r in renderers)
            {
                var (min, max) = r.Mesh.Bounds;
                var at = view.WorldToScreenPoint(r.Transform.TransformPoint((min + max) / 2));
                if (view.PixelRect.Contains(new Vector2(at.X, at.Y))) any = true;
            }
            if (!any) empty++;
        }
        Assert.True(frames > 300);
        Assert.Equal(0, empty);
    }
}
