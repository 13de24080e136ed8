using System.Collections;
using System.Numerics;

namespace Ludo;

/// <summary>A position and a rotation in the world.</summary>
public struct Pose
{
    public Vector3 Position;
    public Quaternion Rotation;

    public Pose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>At the origin, unrotated.</summary>
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    public override string ToString() => $"Pose({Position}, {Rotation})";
}

/// <summary>Table mode (the board shown on a real table through the device's camera) is reserved: its button only says
/// that it is not available here, its camera switch and its gestures do nothing yet. Its fields are in the home
/// file.</summary>
public sealed partial class GameController
{
    public const string TableModeUnavailableMessage = "TABLE MODE NOT AVAILABLE";

    /// <summary>The table-mode button of the main menu. Table mode needs a camera that sees the table, which this
    /// device has not: the banner says so, and nothing else changes.</summary>
    public void OnARButtonPressed() => ShowMessage(TableModeUnavailableMessage);

    /// <summary>The switch between the board's own camera and the table's: waits one frame and ends. Nothing starts it yet.</summary>
    public IEnumerator SwitchARCamera()
    {
        yield return null;
    }

    /// <summary>Two fingers moved apart or together, or the mouse wheel turned: the relative change of their distance.
    /// Reserved for scaling the board on the table; does nothing yet.</summary>
    public void On_Pinch(float delta)
    {
    }

    /// <summary>Two fingers turned about each other, in degrees. Reserved for turning the board on the table; does nothing yet.</summary>
    public void On_Twist(float degrees)
    {
    }

    /// <summary>One finger tapped the screen at a point, in pixels. Reserved for placing the board on the table; does nothing yet.</summary>
    public void On_SimpleTap(Vector2 position)
    {
    }
}
