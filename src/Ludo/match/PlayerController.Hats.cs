using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>A seat's hat: one hat from the owned list worn by all four of its pieces, remembered per seat.</summary>
public sealed partial class PlayerController
{
    /// <summary>Key of the seat's hat position in the owned list: "P1Hat" … "P4Hat".</summary>
    public string HatKey => "P" + PlayerIndex + "Hat";

    /// <summary>Key of the seat's hat by catalogue index, "P1HatId" … "P4HatId", written beside <see cref="HatKey"/>.
    /// The owned list is rebuilt in catalogue order at every launch, so a hat won during a run can sit at another
    /// position after a relaunch; the catalogue index still names the same hat.</summary>
    public string HatIdKey => "P" + PlayerIndex + "HatId";

    /// <summary>Pawns away from the board that wear this seat's hat as well: the seat row's live preview and the
    /// seat's model in the game-over display. They are dressed together with the pieces.</summary>
    public readonly List<Transform> HatStands = new();
    readonly List<SceneObject> _standHats = new();
    readonly Dictionary<BoxCollider, (Vector3 Center, Vector3 Size)> _bareColliders = new();

    /// <summary>The seat's start: its stored hat, then its pieces dressed in it.</summary>
    void StartHats()
    {
        HatIndex = StoredHatIndex();
        SetHatsOnPieces();
    }

    /// <summary>The stored hat as a position in the owned list: the stored catalogue index when that hat is owned,
    /// otherwise the stored position when it lies inside the list, otherwise 0 (no hat).</summary>
    int StoredHatIndex()
    {
        var store = Runtime.Settings;
        var hats = HatController.Instance;
        if (store == null || hats == null) return 0;
        var owned = hats.UnlockedHats;
        if (store.HasKey(HatIdKey))
        {
            int id = store.GetInt(HatIdKey, -1);
            if (id >= 0 && id < hats.Hats.Length)
            {
                int at = owned.IndexOf(hats.Hats[id]);
                if (at >= 0) return at;
            }
        }
        int position = store.GetInt(HatKey, 0);
        return position >= 0 && position < owned.Count ? position : 0;
    }

    /// <summary>Puts the seat's current hat on all four pieces and stores the choice.</summary>
    public void SetHatsOnPieces()
    {
        var hats = HatController.Instance;
        var owned = hats?.UnlockedHats;
        // The owned list decides what a position means; a position outside it is no hat.
        if (owned == null || HatIndex < 0 || HatIndex >= owned.Count) HatIndex = 0;
        var hat = owned != null && owned.Count > 0 ? owned[HatIndex] : null;
        _wearsOnlineHat = false;
        Dress(hat);

        var store = Runtime.Settings;
        if (store == null) return;
        store.SetInt(HatKey, HatIndex);
        store.SetInt(HatIdKey, hats != null ? Math.Max(0, hats.CatalogueIndexOf(hat)) : 0);
        store.Save();
    }

    /// <summary>True while the seat wears the hat of an online match's player instead of its own.</summary>
    bool _wearsOnlineHat;

    /// <summary>In an online match the seat wears its player's hat, catalogue entry <paramref name="catalogueIndex"/>
    /// (0 or one outside the catalogue: none), whether or not this device owns it. The seat's own choice is neither
    /// changed nor stored; <see cref="WearOwnHat"/> puts it back.</summary>
    public void WearOnlineHat(int catalogueIndex)
    {
        var catalogue = HatController.Instance?.Hats;
        var hat = catalogue != null && catalogueIndex > 0 && catalogueIndex < catalogue.Length ? catalogue[catalogueIndex] : null;
        _wearsOnlineHat = true;
        Dress(hat);
    }

    /// <summary>After an online match the seat wears its own hat again.</summary>
    public void WearOwnHat()
    {
        if (!_wearsOnlineHat) return;
        _wearsOnlineHat = false;
        var owned = HatController.Instance?.UnlockedHats;
        Dress(owned != null && HatIndex >= 0 && HatIndex < owned.Count ? owned[HatIndex] : null);
    }

    /// <summary>The catalogue index of the hat the seat has chosen (0: none).</summary>
    public int OwnHatCatalogueIndex()
    {
        var hats = HatController.Instance;
        var owned = hats?.UnlockedHats;
        return owned != null && HatIndex >= 0 && HatIndex < owned.Count ? Math.Max(0, hats.CatalogueIndexOf(owned[HatIndex])) : 0;
    }

    /// <summary>Puts <paramref name="hat"/> (null: none) on the pieces and the stands.</summary>
    void Dress(SceneObject hat)
    {
        foreach (var piece in _Pieces)
        {
            if (piece == null) continue;
            if (piece.Hat != null && !piece.Hat.IsDestroyed) TakeOff(piece.Hat);
            piece.Hat = null;
            if (hat != null)
            {
                var copy = Runtime.Instantiate(hat, piece.Transform);
                piece.Hat = copy;
                copy.Transform.LocalPosition = GameArt.HatAnchor;
                ChangeChildLayers(piece.SceneObject.Layer, copy);
            }
            FitColliderToHat(piece);
        }
        DressStands(hat);
    }

    /// <summary>Steps the hat by <paramref name="dir"/> (or sets it to <paramref name="dir"/> when
    /// <paramref name="isIndex"/>), wrapping inside the owned list, then dresses the pieces.</summary>
    public void ChangeHat(int dir, bool isIndex)
    {
        int count = HatController.Instance?.UnlockedHats.Count ?? 1;
        if (!isIndex) dir += HatIndex;
        HatIndex = dir;
        if (dir < 0) HatIndex = count - 1;
        else if (dir >= count) HatIndex = 0;
        SetHatsOnPieces();
    }

    /// <summary>Gives every object below <paramref name="obj"/> the layer <paramref name="newLayer"/>.</summary>
    public void ChangeChildLayers(int newLayer, SceneObject obj)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            child.Layer = newLayer;
            ChangeChildLayers(newLayer, child);
        }
    }

    /// <summary>The hat the seat wears on its stands follows the pieces' hat.</summary>
    void DressStands(SceneObject hat)
    {
        for (int i = 0; i < _standHats.Count; i++)
            if (_standHats[i] != null && !_standHats[i].IsDestroyed) TakeOff(_standHats[i]);
        _standHats.Clear();
        for (int i = 0; i < HatStands.Count; i++)
        {
            var stand = HatStands[i];
            if (stand == null || stand.SceneObject.IsDestroyed) { _standHats.Add(null); continue; }
            SceneObject copy = null;
            if (hat != null)
            {
                copy = Runtime.Instantiate(hat, stand);
                copy.Transform.LocalPosition = GameArt.HatAnchor;
                ChangeChildLayers(stand.SceneObject.Layer, copy);
            }
            _standHats.Add(copy);
        }
    }

    /// <summary>The hat a stand wears now, or null.</summary>
    public SceneObject HatOnStand(int stand) => stand >= 0 && stand < _standHats.Count ? _standHats[stand] : null;

    /// <summary>A hat taken off is hidden and let go of at once, and destroyed at the end of the frame.</summary>
    void TakeOff(SceneObject hat)
    {
        hat.SetActive(false);
        hat.Transform.SetParent(null, false);
        Runtime.Destroy(hat);
    }

    /// <summary>A hat has no collider of its own; instead the piece's tap box reaches up over the hat it wears, so a
    /// tap on the hat picks the piece. Bare, the piece gets its own box back.</summary>
    void FitColliderToHat(PieceController piece)
    {
        var box = piece.GetComponent<BoxCollider>();
        if (box == null) return;
        if (!_bareColliders.TryGetValue(box, out var bare))
        {
            bare = (box.Center, box.Size);
            _bareColliders[box] = bare;
        }
        box.Center = bare.Center;
        box.Size = bare.Size;
        if (piece.Hat == null) return;
        float bottom = bare.Center.Y - bare.Size.Y / 2, top = bare.Center.Y + bare.Size.Y / 2;
        float hatTop = HatTopIn(piece.Transform, piece.Hat);
        if (hatTop <= top) return;
        box.Center = new Vector3(bare.Center.X, (bottom + hatTop) / 2, bare.Center.Z);
        box.Size = new Vector3(bare.Size.X, hatTop - bottom, bare.Size.Z);
    }

    /// <summary>Highest point of a hat's meshes in the local space of <paramref name="wearer"/>.</summary>
    static float HatTopIn(Transform wearer, SceneObject hat)
    {
        Matrix4x4.Invert(wearer.WorldMatrix, out var toWearer);
        float top = float.MinValue;
        var renderers = new List<MeshRenderer>();
        hat.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            var (min, max) = r.Mesh.Bounds;
            var m = r.Transform.WorldMatrix * toWearer;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                top = MathF.Max(top, Vector3.Transform(corner, m).Y);
            }
        }
        return top;
    }
}
