using Ludo.Platform;

namespace Ludo;

/// <summary>The hat catalogue, the list of owned hats and the new-hat draw.</summary>
public sealed class HatController : Component
{
    public static HatController Instance;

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
    public float _PositionX;
    /// <summary>0 idle or waiting, 1 ticking, 2 done.</summary>
    public int State;

    public override void OnEnable() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Writes the key of every owned hat from catalogue index 2 up.</summary>
    public void SaveUnlockedHats()
    {
        // TODO(hats)
    }
}
