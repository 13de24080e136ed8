using System.Numerics;
using Ludo.Platform;

namespace Ludo;

/// <summary>Keeps a glow plane turned towards the camera, every frame, and fades its picture (its first child's
/// renderer) with the squared distance to the camera. The fade factor is 0: the glow is fully transparent.
/// The plane's front is its forward side (−z): it looks back along the camera's view, upright as the camera is.
/// Without a camera, or without a first child, the plane waits for a frame that has them. The glow's material is
/// the plane's own (the scene gives it one that nothing else shares).</summary>
public sealed class GlowPlaneOrient : Component
{
    /// <summary>The camera to face; when none is set in the scene, the main camera at start.</summary>
    public Camera m_Camera;

    /// <summary>Alpha of the glow per square unit of distance to the camera.</summary>
    public const float FadeFactor = 0f;

    public override void Start()
    {
        if (m_Camera == null) m_Camera = Runtime.MainCamera;
    }

    public override void Update()
    {
        var cam = m_Camera;
        if (cam == null || cam.SceneObject == null || cam.SceneObject.IsDestroyed) return;
        if (Transform.ChildCount == 0) return;

        var view = cam.Transform;
        if (!TryFacing(-view.Forward, view.Up, out var facing)) return;
        Transform.Rotation = facing;

        float distanceSquared = Vector3.DistanceSquared(view.Position, Transform.Position);

        var renderer = Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>();
        if (renderer == null || renderer.Material == null) return;
        float alpha = distanceSquared * FadeFactor;
        if (!float.IsFinite(alpha)) alpha = 0f;
        renderer.Material.Color = new Vector4(0f, 0f, 0f, alpha);
    }

    /// <summary>The rotation whose forward (−z) is <paramref name="forward"/> and whose up (+y) is
    /// <paramref name="up"/> made square to it; false when the two are parallel or not finite.</summary>
    public static bool TryFacing(Vector3 forward, Vector3 up, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var z = -forward; // the object's +z points away from where it faces
        if (!(z.LengthSquared() > 1e-12f) || !float.IsFinite(z.LengthSquared())) return false;
        z = Vector3.Normalize(z);
        var x = Vector3.Cross(up, z);
        if (!(x.LengthSquared() > 1e-12f) || !float.IsFinite(x.LengthSquared())) return false;
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return true;
    }
}
