using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The hat catalogue, the list of owned hats and the new-hat draw.</summary>
public sealed class HatController : Component
{
    static readonly RuntimeSlot<HatController> _instance = new();

    /// <summary>The hat controller of the game running on this thread (one per runtime).</summary>
    public static HatController Instance
    {
        get => _instance.Value;
        set => _instance.Value = value;
    }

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

    // ---- the draw ----

    /// <summary>Where the row stands when a draw starts: hat k at local x = 20 + 5·k, well to the right of the view.</summary>
    public static readonly Vector3 RowStart = new(20, 0, 10);
    /// <summary>Seconds before the row starts moving, and how long it moves.</summary>
    public const float RowDelay = 1f;
    public const float RowTime = 5f;
    /// <summary>Units of row travel between two ticks.</summary>
    public const float TickSpacing = 5f;

    /// <summary>The row's movement of the draw under way, or null.</summary>
    Tween _rowTween;
    /// <summary>A hat has been drawn and is not yet the player's (the row is still moving).</summary>
    bool _drawPending;
    readonly List<int> _candidates = new();
    /// <summary>The "Hat" + k keys, made once so the per-frame check builds no strings.</summary>
    string[] _ownedKeys;

    /// <summary>The owned list is built as soon as the controller wakes: the seats dress their pieces from it when
    /// they start, and they start after every object of the scene has woken.</summary>
    public override void Awake() => CollectHats();

    public override void OnEnable() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The ticking of the row while it moves: one button sound for every 5 units it has travelled since
    /// the last tick, measured from where that tick happened.</summary>
    public override void Update()
    {
        if (State != 1 || HatsParent == null) return;
        float x = HatsParent.LocalPosition.X;
        if (x < _PositionX - TickSpacing)
        {
            _PositionX = x;
            AudioManager.PlayButtonSound();
        }
    }

    /// <summary>Closing the game while the row still moves does not take the drawn hat away: it is the player's,
    /// and stored, before the game ends.</summary>
    public override void OnApplicationQuit()
    {
        if (!_drawPending) return;
        _rowTween?.Kill();
        _rowTween = null;
        CancelInvoke(nameof(SetState));
        Log.Line("PickRandomHat: the game closes during the draw; hat " + NewHatIndex + " is kept");
        OwnDrawnHat();
        State = 2;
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

    /// <summary>Key of catalogue entry <paramref name="k"/>'s owned flag.</summary>
    public string OwnedKey(int k)
    {
        if (_ownedKeys == null || _ownedKeys.Length != Hats.Length)
        {
            var keys = new string[Hats.Length];
            for (int i = 0; i < keys.Length; i++) keys[i] = OwnedKeyPrefix + i;
            _ownedKeys = keys;
        }
        return k >= 0 && k < _ownedKeys.Length ? _ownedKeys[k] : OwnedKeyPrefix + k;
    }

    /// <summary>Whether a draw could still find a hat: some entry from 2 on is stored as not owned (0 or absent) and
    /// is not the hat of a draw still under way.</summary>
    public bool CanWinHat()
    {
        var store = Runtime.Settings;
        if (store == null) return false;
        for (int k = 2; k < Hats.Length; k++)
        {
            if (_drawPending && k == NewHatIndex) continue;
            if (store.GetInt(OwnedKey(k), 0) == 0) return true;
        }
        return false;
    }

    /// <summary>The hats a draw can give, in catalogue order: every entry from 2 on stored as not owned.</summary>
    public List<int> Candidates()
    {
        _candidates.Clear();
        var store = Runtime.Settings;
        if (store == null) return _candidates;
        for (int k = 2; k < Hats.Length; k++)
            if (store.GetInt(OwnedKey(k), 0) == 0) _candidates.Add(k);
        return _candidates;
    }

    /// <summary>Draws a hat the player does not own yet and starts the row: it waits a second at local (20, 0, 10),
    /// then runs in five seconds, slowing down, until the drawn hat stands in the middle of the view. With every hat
    /// owned there is nothing to draw and nothing happens.</summary>
    public void PickRandomHat()
    {
        // A draw still under way is the player's before a new one begins.
        if (_drawPending)
        {
            _rowTween?.Kill();
            _rowTween = null;
            CancelInvoke(nameof(SetState));
            OwnDrawnHat();
        }
        var candidates = Candidates();
        if (candidates.Count == 0 || HatsParent == null)
        {
            Log.Line("PickRandomHat: no hat left to win");
            return;
        }
        HatsParent.SceneObject.SetActive(true);
        HatsParent.LocalPosition = RowStart;
        var uniform = Runtime.Services.Uniform;
        int at = uniform != null ? uniform.Range(0, candidates.Count) : 0;
        if (at < 0 || at >= candidates.Count) at = 0;
        int c = candidates[at];
        _PositionX = HatsParent.LocalPosition.X;
        _rowTween = HatsParent.MoveXTo(5 - 5 * c, RowTime)
            .SetEase(Ease.OutExpo, 0.1f, 5f)
            .SetDelay(RowDelay)
            .OnComplete(Handle_OnComplete);
        State = 0;
        CancelInvoke(nameof(SetState));
        Invoke(nameof(SetState), RowDelay);
        NewHatIndex = c;
        _drawPending = true;
    }

    /// <summary>The row has started moving: the ticking begins.</summary>
    public void SetState() => State = 1;

    /// <summary>The row has stopped on the drawn hat: it is the player's, lit in its own colours, celebrated and
    /// stored at once; the panel shows the result.</summary>
    public void Handle_OnComplete()
    {
        _rowTween = null;
        _drawPending = false;
        int c = NewHatIndex;
        if (c >= 2 && c < Hats.Length && Hats[c] != null)
        {
            AppendAndLight(c);
            if (Effect != null)
            {
                var burst = Runtime.Instantiate(Effect, Hats[c].Transform.Position, Quaternion.Identity);
                burst.SetActive(true);
            }
            StoreOwned(c);
        }
        HatPanel?.Complete();
        State = 2;
        AudioManager.PlayInGoalSound();
    }

    /// <summary>Makes the drawn hat the player's without the show: owned, lit and stored.</summary>
    void OwnDrawnHat()
    {
        _drawPending = false;
        int c = NewHatIndex;
        if (c < 2 || c >= Hats.Length || Hats[c] == null) return;
        AppendAndLight(c);
        StoreOwned(c);
    }

    /// <summary>Appends entry <paramref name="c"/> to the owned list and puts its own material back on its model.</summary>
    void AppendAndLight(int c)
    {
        UnlockedHats.Add(Hats[c]);
        var r = FirstRenderer(Hats[c]);
        if (r != null && c < HatsMats.Count) r.Material = HatsMats[c];
    }

    /// <summary>Stores entry <paramref name="c"/> as owned and saves the store at once.</summary>
    void StoreOwned(int c)
    {
        var store = Runtime.Settings;
        if (store == null) return;
        store.SetInt(OwnedKey(c), 1);
        store.Save();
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
