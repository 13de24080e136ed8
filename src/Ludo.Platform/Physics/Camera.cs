using System.Numerics;

namespace Ludo.Platform;

/// <summary>
/// A perspective camera: it looks along its transform's forward (−z) with its up (+y) and draws the objects on the
/// layers of its <see cref="CullingMask"/>. Screen points are pixels with the origin at the top left of the screen.
/// <para>
/// The main camera (<see cref="Runtime.MainCamera"/>) draws the scene over the whole screen, before the UI. An
/// <see cref="Overlay"/> camera draws only through the <see cref="CameraView"/> elements of the UI that name it,
/// into their rectangles, and is never the main camera; the main camera leaves out every layer of every overlay
/// camera that exists (switched on or not), so a piece staged for a panel never shows up on the board as well.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>What the camera's picture starts from. The main camera clears the screen with it; a camera view
    /// paints it over the panel beneath (alpha 0: the panel shows through around the objects).</summary>
    public Vector4 BackgroundColor = new(0.1f, 0.12f, 0.16f, 1f);
    /// <summary>The layers this camera draws (see <see cref="LayerMask"/>); every layer unless set.</summary>
    public int CullingMask = LayerMask.Everything;
    /// <summary>Height of the ground that blob shadows fall on in this camera's picture; null: the scene's
    /// (<see cref="LightingSettings.GroundHeight"/>). An overlay camera's stage sets its own.</summary>
    public float? ShadowGroundHeight;

    bool _overlay;

    /// <summary>
    /// An overlay camera draws only into camera views: it is never the main camera, and the main camera leaves
    /// out its layers. Set it before the layers' objects are shown; copies of the camera are overlay cameras too.
    /// </summary>
    public bool Overlay
    {
        get => _overlay;
        set
        {
            if (_overlay == value) return;
            _overlay = value;
            if (value) Runtime.RegisterOverlayCamera(this);
            else Runtime.UnregisterOverlayCamera(this);
        }
    }

    /// <summary>The layers this camera draws after the overlay cameras have taken theirs: its own mask for an
    /// overlay camera, its mask without the overlay cameras' layers for any other.</summary>
    public int DrawnLayers => _overlay ? CullingMask : CullingMask & ~Runtime.OverlayLayers;

    /// <summary>A new overlay camera on an object of its own, drawing <paramref name="cullingMask"/> over a
    /// transparent background (the panel beneath shows around its objects). Place it and point it at the stage,
    /// then name it in a <see cref="CameraView"/> (<see cref="UIFactory.CreateCameraView"/>).</summary>
    public static Camera CreateOverlay(Runtime rt, string name, int cullingMask, float fieldOfView = 30f)
    {
        var o = new SceneObject(rt, name);
        var cam = o.AddComponent<Camera>();
        cam.CullingMask = cullingMask;
        cam.FieldOfView = fieldOfView;
        cam.BackgroundColor = Vector4.Zero;
        cam.Overlay = true;
        return cam;
    }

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
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height) =>
        WorldToScreenPoint(world, new Rect(0, 0, width, height));

    /// <summary>Where a world position lands when the camera's picture fills <paramref name="viewport"/> (screen
    /// pixels, origin top left; the picture's aspect is the rectangle's). z is the distance in front of the camera
    /// (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Rect viewport)
    {
        var t = Transform;
        var rel = world - t.Position;
        float z = Vector3.Dot(rel, t.Forward);
        float x = Vector3.Dot(rel, t.Right);
        float y = Vector3.Dot(rel, t.Up);
        float aspect = viewport.Height <= 0 ? 1 : viewport.Width / viewport.Height;
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float ndcX = x / (z * tanHalf * aspect);
        float ndcY = y / (z * tanHalf);
        return new Vector3(viewport.X + (ndcX + 1f) * 0.5f * viewport.Width, viewport.Y + (1f - ndcY) * 0.5f * viewport.Height, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>True when the renderer is drawn by this camera (enabled, with a mesh, on one of
    /// <see cref="DrawnLayers"/>) and its mesh's bounds reach into the camera's view of the given aspect.</summary>
    public bool Shows(MeshRenderer r, float aspect)
    {
        if (r == null || r._destroyed || !r.IsActiveAndEnabled || r.Mesh == null || r.Mesh.Indices.Length < 3) return false;
        if (!LayerMask.Contains(DrawnLayers, r.SceneObject.Layer)) return false;
        var (min, max) = r.Mesh.Bounds;
        return BoxInView(r.Transform.WorldMatrix, min, max, aspect <= 0 ? 1 : aspect);
    }

    /// <summary>Adds to <paramref name="into"/> every enabled renderer of the scene that this camera shows in a view of
    /// the given aspect (see <see cref="Shows"/>), in drawing order.</summary>
    public void GetVisibleRenderers(List<MeshRenderer> into, float aspect)
    {
        var renderers = Runtime.Renderables.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (Shows(renderers[i], aspect)) into.Add(renderers[i]);
    }

    /// <summary>A box in an object's space against the view's frustum: false only when all eight corners lie
    /// beyond one of its six planes (so a box near a corner of the view may count as seen).</summary>
    bool BoxInView(Matrix4x4 world, Vector3 min, Vector3 max, float aspect)
    {
        var t = Transform;
        var eye = t.Position;
        Vector3 forward = t.Forward, right = t.Right, up = t.Up;
        float tanY = MathF.Tan(FieldOfView * MathF.PI / 360f), tanX = tanY * aspect;
        float near = NearClip, far = FarClip;
        // One bit per plane that a corner lies beyond; the box is out when some bit is set for every corner.
        int outAll = 0b111111;
        for (int k = 0; k < 8; k++)
        {
            var local = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var rel = Vector3.Transform(local, world) - eye;
            float z = Vector3.Dot(rel, forward), x = Vector3.Dot(rel, right), y = Vector3.Dot(rel, up);
            int outside = 0;
            if (z < near) outside |= 1;
            if (z > far) outside |= 2;
            if (x < -z * tanX) outside |= 4;
            if (x > z * tanX) outside |= 8;
            if (y < -z * tanY) outside |= 16;
            if (y > z * tanY) outside |= 32;
            outAll &= outside;
            if (outAll == 0) return true;
        }
        return false;
    }

    public override void Awake()
    {
        if (_overlay) Runtime.RegisterOverlayCamera(this); // a copy of an overlay camera
    }

    public override void OnEnable() => Runtime.RegisterCamera(this);
    public override void OnDisable() => Runtime.UnregisterCamera(this);
    public override void OnDestroy() => Runtime.UnregisterOverlayCamera(this);
}
