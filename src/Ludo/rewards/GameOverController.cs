using Ludo.Platform;

namespace Ludo;

/// <summary>The 3D display of the winning seat's piece at the end of a match, with its celebration effect.</summary>
public sealed class GameOverController : Component
{
    public static GameOverController Instance;

    /// <summary>Root of the 3D display.</summary>
    public Transform GameOverObjects;
    /// <summary>One piece model per seat, in seat order.</summary>
    public SceneObject[] Pieces = new SceneObject[4];
    /// <summary>Celebration effect copied once per game over.</summary>
    public SceneObject Effect;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the display with the piece of seat <paramref name="winnerIndex"/> (1–4).</summary>
    public void StartGameOver(int winnerIndex)
    {
        // TODO(game over)
    }

    public void SpawnEffect()
    {
        // TODO(game over)
    }
}
