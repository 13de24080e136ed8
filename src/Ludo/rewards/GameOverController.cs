using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>The 3D display of the winning seat's piece at the end of a match, with its celebration effect.</summary>
public sealed class GameOverController : Component
{
    static readonly RuntimeSlot<GameOverController> _instance = new();

    /// <summary>The game-over display of the game running on this thread (one per runtime).</summary>
    public static GameOverController Instance
    {
        get => _instance.Value;
        set => _instance.Value = value;
    }

    /// <summary>Root of the 3D display.</summary>
    public Transform GameOverObjects;
    /// <summary>One piece model per seat, in seat order.</summary>
    public SceneObject[] Pieces = new SceneObject[4];
    /// <summary>Celebration effect copied once per game over.</summary>
    public SceneObject Effect;

    /// <summary>Seconds the display takes to grow in, and the wait before the celebration.</summary>
    public const float GrowTime = 2f;
    public const float EffectDelay = 1f;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the display with the piece of seat <paramref name="winnerIndex"/> (1–4).</summary>
    public void StartGameOver(int winnerIndex)
    {
        GameOverObjects.SceneObject.SetActive(true);
        // A growth still under way from an earlier game over would fight the new one.
        Runtime.Tweens.KillAll(GameOverObjects);
        GameOverObjects.LocalScale = Vector3.Zero;
        for (int i = 0; i < Pieces.Length; i++)
            Pieces[i]?.SetActive(i == winnerIndex - 1);
        Invoke(nameof(SpawnEffect), EffectDelay);
        GameOverObjects.ScaleTo(1f, GrowTime).SetEase(Ease.OutBounce, 0.1f, 5f);
    }

    /// <summary>The celebration: a copy of the effect where the display stands, on its own in the scene.</summary>
    public void SpawnEffect()
    {
        if (Effect == null || GameOverObjects == null) return;
        var copy = Runtime.Instantiate(Effect, GameOverObjects.Position, Quaternion.Identity);
        copy.SetActive(true);
    }
}
