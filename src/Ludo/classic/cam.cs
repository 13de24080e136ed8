#pragma warning disable CS8981 // the classic board's classes keep their lower-case names
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Classic;

/// <summary>The camera's winner flight: once a seat has won, the camera hangs itself on the seat's display object,
/// turns towards it, closes in at 50 units a second until it is within <see cref="dist"/>, and the object spins
/// under it at 20° a second, so the camera circles it.</summary>
public class cam : Component
{
    /// <summary>What the camera turns towards; none until a winner is found.</summary>
    public Transform target;
    public float damping;
    /// <summary>Distance from the winner's object at which the camera stops closing in.</summary>
    public float dist;
    /// <summary>Entry s (1–4) is seat s's display object.</summary>
    public Transform[] transArray;

    public const float Speed = 50f;
    public const float SpinRate = 20f;

    public cam() { damping = 6f; }

    public override void Start() => target = null;

    public override void LateUpdate()
    {
        int w = game.winner;
        if (w != 0 && transArray != null && w >= 1 && w < transArray.Length)
        {
            target = transArray[w];
            if (target != null) Transform.SetParent(target, true);
        }
        if (w == 0 || target == null) return;

        float dt = Runtime.Clock.DeltaTime;
        var look = LookRotation(target.Position - Transform.Position);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(dt * damping, 0f, 1f));
        if (Vector3.Distance(Transform.Position, target.Position) > dist)
            Transform.Position += Transform.Forward * (Speed * dt);
        target.Rotate(0, SpinRate * dt, 0);
    }

    /// <summary>The rotation whose forward (−z) points along <paramref name="direction"/>, with the world's up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var up = Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(direction), up)) > 0.9999f) up = Vector3.UnitZ;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, direction, up);
        Matrix4x4.Invert(view, out var orient);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(orient));
    }
}
