using Ludo.Platform;

namespace Ludo;

/// <summary>The hat catalogue, the list of owned hats and the new-hat draw.</summary>
public sealed class HatController : Component
{
    public static HatController Instance;

    /// <summary>Key prefix of a hat's owned flag: "Hat" and the catalogue index (Hat2, Hat11).</summary>
    public const string OwnedKeyPrefix = "Hat";

    /// <summary>The catalogue: entry 0 is no hat, entry 1 the free hat, the rest are won one at a time.</summary>
    public SceneObject[] Hats = new SceneObject[0];
    /// <summary>The owned hats: entries 0 and 1, then every owned one in catalogue order, then hats won this run.</summary>
    public List<SceneObject> UnlockedHats = new();
    /// <summary>Own material of every catalogue entry, by catalogue index (entry 0 holds nothing).</summary>
    public List<Material> HatsMats = new();
    /// <summary>Silhouette material of hats not owned yet.</summary>
    public Material UnlitBlackMat;
    public int NewHatIndex;
    public SceneObject Effect;
    /// <summary>The row that carries the hat models in the draw.</summary>
    public Transform HatsParent;
    /// <summary>The new-hat panel.</summary>
    public HatPanel HatPanel;
    public float _PositionX;
    /// <summary>0 idle or waiting, 1 ticking, 2 done.</summary>
    public int State;

    bool _collected;

    /// <summary>The owned list is built as soon as the controller wakes: the seats dress their pieces from it when
    /// they start, and they start after every object of the scene has woken.</summary>
    public override void Awake() => CollectHats();

    public override void OnEnable() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Builds the owned list and the materials once: entries 0 and 1 always, then every hat from entry 2 on
    /// whose key holds 1; the hats not owned put on the silhouette.</summary>
    void CollectHats()
    {
        if (_collected) return;
        _collected = true;
        var store = Runtime.Settings;
        UnlockedHats.Add(Hats.Length > 0 ? Hats[0] : null);
        HatsMats.Add(null);
        if (Hats.Length < 2) return;
        UnlockedHats.Add(Hats[1]);
        HatsMats.Add(FirstRenderer(Hats[1])?.Material);
        for (int k = 2; k < Hats.Length; k++)
        {
            var r = FirstRenderer(Hats[k]);
            HatsMats.Add(r?.Material);
            if (store != null && store.GetInt(OwnedKeyPrefix + k, 0) == 1) UnlockedHats.Add(Hats[k]);
            else if (r != null) r.Material = UnlitBlackMat;
        }
    }

    /// <summary>The first renderer in a hat's model or below it, or null.</summary>
    public static MeshRenderer FirstRenderer(SceneObject hat) => hat?.GetComponentInChildren<MeshRenderer>();

    /// <summary>Catalogue index of a hat model (an entry of <see cref="Hats"/>), or −1.</summary>
    public int CatalogueIndexOf(SceneObject hat)
    {
        if (hat == null) return 0;
        return Array.IndexOf(Hats, hat);
    }

    /// <summary>Writes the key of every owned hat from catalogue index 2 up.</summary>
    public void SaveUnlockedHats()
    {
        var store = Runtime.Settings;
        if (store == null) return;
        bool any = false;
        for (int i = 2; i < Hats.Length; i++)
        {
            for (int j = 0; j < UnlockedHats.Count; j++)
            {
                if (UnlockedHats[j] == null || !ReferenceEquals(UnlockedHats[j], Hats[i])) continue;
                store.SetInt(OwnedKeyPrefix + i, 1);
                any = true;
            }
        }
        if (any) store.Save();
    }
}
