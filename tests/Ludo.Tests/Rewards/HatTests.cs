using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Rewards;

public class HatTests
{
    static Action<SettingsStore> Own(params int[] hats) => s =>
    {
        foreach (var k in hats) s.SetInt("Hat" + k, 1);
    };

    static List<Collider> CollidersIn(SceneObject o)
    {
        var list = new List<Collider>();
        o.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void A_fresh_install_owns_no_hat_and_the_free_hat_and_shows_every_other_hat_as_a_silhouette()
    {
        using var s = new RewardsScene();
        var hats = s.Hats;
        Assert.Same(hats, HatController.Instance);
        Assert.True(hats.Hats.Length >= 11);
        Assert.Null(hats.Hats[0]);
        Assert.Equal(new[] { 0, 1 }, s.OwnedIndexes());
        Assert.Null(hats.HatsMats[0]);
        Assert.Equal(hats.Hats.Length, hats.HatsMats.Count);
        Assert.Equal(hats.HatsMats.Count, hats.HatsMats.Distinct().Count()); // every hat its own material
        Assert.True(hats.UnlitBlackMat.Unlit);
        Assert.Equal(new Vector4(0, 0, 0, 1), hats.UnlitBlackMat.Color);
        Assert.Same(hats.HatsMats[1], HatController.FirstRenderer(hats.Hats[1]).Material);
        for (int k = 2; k < hats.Hats.Length; k++)
        {
            Assert.Same(hats.UnlitBlackMat, HatController.FirstRenderer(hats.Hats[k]).Material);
            Assert.NotSame(hats.UnlitBlackMat, hats.HatsMats[k]);
        }
        // The catalogue's models are never drawn in the board scene and have nothing a tap could hit.
        Assert.False(hats.HatsParent.SceneObject.ActiveInHierarchy);
        for (int k = 1; k < hats.Hats.Length; k++)
        {
            Assert.Same(hats.HatsParent, hats.Hats[k].Transform.Parent);
            Assert.Equal(new Vector3(MainScene.HatRowSpacing * k, 0, 0), hats.Hats[k].Transform.LocalPosition);
            Assert.Empty(CollidersIn(hats.Hats[k]));
            Assert.DoesNotContain(HatController.FirstRenderer(hats.Hats[k]), s.Runtime.Renderables.Renderers);
        }
        // The row can be moved by world x: its parent has no x offset and no scale.
        var rowParent = hats.HatsParent.Parent;
        Assert.Equal(0f, rowParent.Position.X);
        Assert.Equal(Vector3.One, rowParent.LossyScale);
        // Every hat is a model of its own.
        Assert.Equal(hats.Hats.Length - 1, hats.Hats.Skip(1).Select(h => HatController.FirstRenderer(h).Mesh.VertexCount).Distinct().Count());
    }

    [Fact]
    public void Only_hats_stored_as_1_are_owned_in_catalogue_order_and_the_rest_stay_black()
    {
        using var s = new RewardsScene(st =>
        {
            Own(11, 2, 5)(st);
            st.SetInt("Hat7", 2);
            st.SetInt("Hat1", 0); // the free hat is owned whatever the store says
        });
        Assert.Equal(new[] { 0, 1, 2, 5, 11 }, s.OwnedIndexes());
        for (int k = 2; k < s.Hats.Hats.Length; k++)
        {
            bool owned = k is 2 or 5 or 11;
            Assert.Equal(owned ? s.Hats.HatsMats[k] : s.Hats.UnlitBlackMat, HatController.FirstRenderer(s.Hats.Hats[k]).Material);
        }
    }

    [Fact]
    public void Owned_hats_are_written_back_after_the_store_is_cleared_with_a_hat_won_this_run()
    {
        using var s = new RewardsScene(Own(3, 7));
        s.Hats.UnlockedHats.Add(s.Hats.Hats[10]); // won in this run: appended
        s.Store.DeleteAll();
        s.Hats.SaveUnlockedHats();

        var reread = new SettingsStore(s.Store.FilePath);
        for (int k = 2; k < s.Hats.Hats.Length; k++)
            Assert.Equal(k is 3 or 7 or 10 ? 1 : 0, reread.GetInt("Hat" + k, 0));
        Assert.False(reread.HasKey("Hat1"));
        Assert.False(reread.HasKey("P1Hat"));
    }

    // Owned list in these cases: catalogue entries 0, 1, 3 and 7 (positions 0 to 3).
    [Theory]
    [InlineData(0, -1, false, 3)] // back from no hat: the last owned hat
    [InlineData(3, 1, false, 0)]  // on from the last: no hat
    [InlineData(1, 1, false, 2)]
    [InlineData(2, -1, false, 1)]
    [InlineData(1, 4, true, 0)]   // an index equal to the count: no hat
    [InlineData(1, 9, true, 0)]   // and beyond it
    [InlineData(0, 3, true, 3)]
    [InlineData(1, -2, true, 3)]
    public void ChangeHat_wraps_inside_the_owned_list_and_dresses_all_four_pieces(int start, int dir, bool isIndex, int expected)
    {
        using var s = new RewardsScene(Own(3, 7));
        var seat = s.Seat(2);
        seat.ChangeHat(start, true);
        Assert.Equal(start, seat.HatIndex);

        seat.ChangeHat(dir, isIndex);

        Assert.Equal(expected, seat.HatIndex);
        Assert.Equal(expected, s.Store.GetInt("P2Hat", -1));
        int wanted = s.OwnedIndexes()[expected];
        Assert.Equal(wanted, s.Store.GetInt("P2HatId", -1));
        foreach (var piece in seat._Pieces)
        {
            Assert.Equal(wanted, s.WornIndex(piece.Hat));
            Assert.Equal(wanted == 0 ? 0 : 1, piece.Transform.ChildCount);
        }
        // The other seats are untouched.
        Assert.All(s.Seat(1)._Pieces, p => Assert.Null(p.Hat));
    }

    [Fact]
    public void Dressing_twice_leaves_exactly_one_hat_on_each_piece_on_its_head()
    {
        using var s = new RewardsScene(Own(4));
        var seat = s.Seat(3);
        seat.HatIndex = 2;
        seat.SetHatsOnPieces();
        var first = seat._Pieces.Select(p => p.Hat).ToArray();
        seat.SetHatsOnPieces();

        for (int round = 0; round < 2; round++) // at once, and after the frame's clean-up
        {
            foreach (var piece in seat._Pieces)
            {
                var child = Assert.Single(piece.Transform.Children);
                Assert.Same(piece.Hat, child.SceneObject);
                Assert.True(piece.Hat.ActiveInHierarchy);
                Assert.Equal(new Vector3(0, 8.5f, 0), piece.Hat.Transform.LocalPosition);
                Assert.Equal(4, s.WornIndex(piece.Hat));
            }
            Assert.All(first, old => Assert.False(old.ActiveInHierarchy));
            s.Host.Step(1);
        }
        Assert.All(first, old => Assert.True(old.IsDestroyed));
        int live = s.Runtime.Objects.Count(o => !o.IsDestroyed && o.Name.StartsWith("Hat 4 ") && o.Name.EndsWith("(Clone)")
            && o.Transform.Parent?.SceneObject.GetComponent<PieceController>() != null);
        Assert.Equal(4, live);
    }

    public static IEnumerable<object[]> EveryHat() => Enumerable.Range(1, GameArt.HatCount).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(EveryHat))]
    public void Every_hat_sits_on_the_pawns_head_and_a_tap_on_it_picks_the_piece(int hat)
    {
        using var s = new RewardsScene(st => { for (int k = 2; k <= GameArt.HatCount; k++) st.SetInt("Hat" + k, 1); });
        var seat = s.Seat(1);
        seat.ChangeHat(hat, true); // everything owned: position = catalogue index
        var piece = seat._Pieces[2];
        Assert.Equal(hat, s.WornIndex(piece.Hat));

        // Its meshes, seen from the pawn: the rim rests on the ball head (centre 2.55, top 3.11) and it covers the crown.
        var model = HatController.FirstRenderer(piece.Hat);
        Matrix4x4.Invert(piece.Transform.WorldMatrix, out var toPiece);
        var m = model.Transform.WorldMatrix * toPiece;
        var pts = model.Mesh.Vertices.Select(v => Vector3.Transform(v, m)).ToArray();
        float bottom = pts.Min(p => p.Y), top = pts.Max(p => p.Y);
        Assert.InRange(bottom, 2.35f, 2.95f);
        Assert.True(top > 3.15f, $"top {top}");
        Assert.InRange((pts.Min(p => p.X) + pts.Max(p => p.X)) / 2, -0.45f, 0.45f); // over the pawn, not beside it
        Assert.InRange((pts.Min(p => p.Z) + pts.Max(p => p.Z)) / 2, -0.45f, 0.45f);
        // Hats are on the piece's layer, carry no collider, and hits land on the piece itself.
        Assert.Empty(CollidersIn(piece.Hat));
        Assert.Equal(MainScene.PieceLayer, model.SceneObject.Layer);
        int mask = LayerMask.Of(MainScene.PieceLayer);
        var onHat = piece.Transform.TransformPoint(new Vector3(0, (bottom + top) / 2, 0));
        foreach (var aim in new[] { piece.Transform.Position + new Vector3(0, 1.5f, 0), onHat })
        {
            Assert.True(s.Runtime.RaycastFromScreen(s.ScreenPoint(aim), out var hit, 1000f, mask));
            Assert.Same(piece.SceneObject, hit.SceneObject);
        }
        // Bare again, the piece's tap box is its own again.
        var box = piece.GetComponent<BoxCollider>();
        seat.ChangeHat(0, true);
        Assert.Equal(new Vector3(2.6f, 3.2f, 2.6f), box.Size);
        Assert.Equal(new Vector3(0, 1.5f, 0), box.Center);
    }

    [Fact]
    public void ChangeChildLayers_sets_every_object_below_but_not_the_object_itself()
    {
        using var s = new RewardsScene();
        var root = new SceneObject(s.Runtime, "root") { Layer = 3 };
        var a = new SceneObject(s.Runtime, "a") { Layer = 3 };
        var b = new SceneObject(s.Runtime, "b") { Layer = 3 };
        a.Transform.SetParent(root.Transform, false);
        b.Transform.SetParent(a.Transform, false);
        s.Seat(1).ChangeChildLayers(7, root);
        Assert.Equal(new[] { 3, 7, 7 }, new[] { root.Layer, a.Layer, b.Layer });
    }

    // A stored hat: positions and catalogue indexes as an earlier run left them.
    [Theory]
    [InlineData(new int[0], 7, null, 0)]          // a position outside the owned list: no hat
    [InlineData(new int[0], -2, null, 0)]
    [InlineData(new[] { 3, 5 }, 2, null, 3)]      // no catalogue index stored: the position counts
    [InlineData(new[] { 3, 5 }, 3, 3, 3)]         // hat 3 won last run after 5 (then at position 3): still hat 3
    [InlineData(new[] { 5 }, 2, 4, 5)]            // the stored hat is no longer owned: the position counts
    [InlineData(new[] { 3 }, 2, 0, 0)]            // stored as no hat
    [InlineData(new[] { 3 }, 9, 3, 3)]
    public void A_stored_hat_is_read_back_by_its_catalogue_index_and_never_outside_the_owned_list(int[] owned, int position, int? id, int expectedHat)
    {
        using var s = new RewardsScene(st =>
        {
            Own(owned)(st);
            st.SetInt("P1Hat", position);
            if (id.HasValue) st.SetInt("P1HatId", id.Value);
        });
        var seat = s.Seat(1);
        Assert.Equal(expectedHat, s.OwnedIndexes()[seat.HatIndex]);
        Assert.All(seat._Pieces, p => Assert.Equal(expectedHat, s.WornIndex(p.Hat)));
        Assert.Equal(seat.HatIndex, s.Store.GetInt("P1Hat", -1));
        Assert.Equal(expectedHat, s.Store.GetInt("P1HatId", -1));
    }

    [Fact]
    public void A_hat_won_and_worn_in_one_run_is_still_worn_after_a_relaunch()
    {
        string dir = RewardsScene.NewFolder();
        try
        {
            using (var first = new RewardsScene(Own(5), dir))
            {
                // The draw appends the new hat, stores its key, and the seat takes the newest owned hat.
                first.Hats.UnlockedHats.Add(first.Hats.Hats[3]);
                first.Store.SetInt("Hat3", 1);
                first.Store.Save();
                first.Seat(2).ChangeHat(first.Hats.UnlockedHats.Count - 1, true);
                Assert.Equal(3, first.Seat(2).HatIndex);
                Assert.Equal(3, first.WornIndex(first.Seat(2)._Pieces[0].Hat));
            }
            using var second = new RewardsScene(null, dir);
            Assert.Equal(new[] { 0, 1, 3, 5 }, second.OwnedIndexes()); // hat 3 now comes before hat 5
            Assert.Equal(2, second.Seat(2).HatIndex);
            Assert.All(second.Seat(2)._Pieces, p => Assert.Equal(3, second.WornIndex(p.Hat)));
            Assert.Equal(2, second.Store.GetInt("P2Hat", -1));
        }
        finally { RewardsScene.DeleteFolder(dir); }
    }
}
