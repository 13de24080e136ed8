using System.Numerics;

namespace Ludo.Platform;

/// <summary>A perspective camera: it looks along its transform's forward (−z) with its up (+y).
/// Screen points are pixels with the origin at the top left of the screen.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Vector4 BackgroundColor = new(0.1f, 0.12f, 0.16f, 1f);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect <= 0 ? 1 : aspect, NearClip, FarClip);

    /// <summary>A ray from the camera through a screen point, for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screen, int width, int height)
    {
        float aspect = height <= 0 ? 1 : (float)width / height;
        float ndcX = width <= 0 ? 0 : screen.X / width * 2f - 1f;
        float ndcY = height <= 0 ? 0 : 1f - screen.Y / height * 2f;
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var t = Transform;
        var dir = t.Forward + t.Right * (ndcX * tanHalf * aspect) + t.Up * (ndcY * tanHalf);
        return new Ray(t.Position, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>Screen point of a world position; z is the distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var t = Transform;
        var rel = world - t.Position;
        float z = Vector3.Dot(rel, t.Forward);
        float x = Vector3.Dot(rel, t.Right);
        float y = Vector3.Dot(rel, t.Up);
        float aspect = height <= 0 ? 1 : (float)width / height;
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float ndcX = x / (z * tanHalf * aspect);
        float ndcY = y / (z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Runtime.Screen.Width, Runtime.Screen.Height);

    public override void OnEnable() => Runtime.RegisterCamera(this);
    public override void OnDisable() => Runtime.UnregisterCamera(this);
}
