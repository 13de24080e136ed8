#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>Turns the camera rig towards the side of the seat whose turn it is: the pitch stays at 350°, the roll
/// at 0, and the yaw closes the share 2 × frame time of its gap to the seat's angle each frame. The blend runs on the
/// plain numbers, so it never wraps round 360.</summary>
public class campivot : Component
{
    /// <summary>Entry s (1–4) is the yaw in degrees that shows the board from seat s.</summary>
    public int[] angles = { 0, 0, 90, 180, 270 };

    public const float Pitch = 350f;

    public override void Update()
    {
        int t = game.turn;
        if (angles == null || t < 1 || t >= angles.Length) return;
        float y = Transform.LocalEulerAngles.Y;
        Transform.LocalEulerAngles = Vector3.Lerp(new Vector3(Pitch, y, 0), new Vector3(Pitch, angles[t], 0), 2f * Runtime.Clock.DeltaTime);
    }
}
