using Ludo.Platform;

namespace Ludo;

/// <summary>A seat's live hat preview in the local-game menu: a pawn in the seat's colour wearing the seat's hat,
/// turning slowly on a stage of its own, seen by its own camera. The seat dresses the pawn together with its
/// pieces, so the preview follows every hat change at once.</summary>
public sealed class HatPreview : Component
{
    /// <summary>Degrees a second the pawn turns.</summary>
    public const float TurnSpeed = 40f;

    public PlayerController Seat;
    /// <summary>The pawn, one of the seat's hat stands.</summary>
    public Transform Pawn;
    /// <summary>Turns the pawn round its upright axis.</summary>
    public Transform Turntable;
    public Camera Camera;
    /// <summary>Position of <see cref="Pawn"/> among the seat's hat stands.</summary>
    public int StandIndex;

    /// <summary>The hat the preview pawn wears now, or null.</summary>
    public SceneObject Hat => Seat?.HatOnStand(StandIndex);

    public override void Update()
    {
        if (Turntable != null) Turntable.Rotate(0f, TurnSpeed * Runtime.Clock.DeltaTime, 0f);
    }
}
