namespace Ludo.Platform;

public sealed partial class Runtime
{
    readonly List<Camera> _cameras = new();

    internal void RegisterCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (!_cameras[i]._destroyed && _cameras[i].Tag == "MainCamera") return _cameras[i];
            for (int i = 0; i < _cameras.Count; i++)
                if (!_cameras[i]._destroyed) return _cameras[i];
            return null;
        }
    }

    /// <summary>Casts from the main camera through a screen point; false when there is no camera or no hit.</summary>
    public bool RaycastFromScreen(System.Numerics.Vector2 screen, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var cam = MainCamera;
        if (cam == null) return false;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out hit, maxDistance, layerMask);
    }
}
