using System.Numerics;

namespace Ludo.Platform;

/// <summary>Something that reads input before the game does, such as the UI widgets
/// (<see cref="Runtime.AddInputProcessor"/>).</summary>
public interface IInputProcessor
{
    void ProcessInput(Runtime runtime);
}

/// <summary>
/// Something that may take the whole of a frame's input before anything else sees it: a full-screen layer such as
/// the rewarded video (<see cref="Runtime.AddInputClaimer"/>). Claimers are asked first, in the order they were
/// added; the first that claims takes every press, key, typed character, wheel turn and touch of the frame
/// (<see cref="InputState.IsClaimed"/>): the UI widgets, the GUI pass, the gestures and the game see none of them.
/// </summary>
public interface IInputClaimer
{
    /// <summary>Reads this frame's input; true takes all of it.</summary>
    bool ClaimInput(Runtime runtime);
}

/// <summary>Work a service does once per frame, at its place in the frame order (after the tweens, before the
/// components' LateUpdate; see <see cref="Runtime.Frame"/>). Added with <see cref="Runtime.AddFrameUpdate"/>.</summary>
public interface IFrameUpdate
{
    void FrameUpdate(Runtime runtime);
}

/// <summary>A layer the host draws over everything else (the UI and the GUI pass) while it shows
/// (<see cref="Runtime.AddOverlay"/>). It draws itself through the host's <see cref="IPainter"/>; a host without
/// a screen draws nothing.</summary>
public interface IOverlay
{
    bool IsOverlayShowing { get; }
    void DrawOverlay(IPainter painter);
}

/// <summary>
/// A service that takes part in the frames of the runtime it serves. A runtime calls <see cref="Attach"/> for each
/// of its services when it is made (and for a service put into its <see cref="Services"/> later), and
/// <see cref="Detach"/> when the service is replaced or the runtime ends; the service registers its frame update,
/// input claimer or overlay there.
/// </summary>
public interface IRuntimeService
{
    void Attach(Runtime runtime);
    void Detach(Runtime runtime);
}

/// <summary>What a host draws at the render point of the frame. The headless host draws nothing.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws the 3D scene, then the UI widgets.</summary>
    void RenderSceneAndUI(Runtime runtime);
    /// <summary>Draws what the GUI pass recorded, then the overlays, and presents the frame.</summary>
    void RenderGuiAndPresent(Runtime runtime);
    /// <summary>A scene has just been built and its first frame is yet to come: the place to get everything it draws
    /// ready (the desktop renderer uploads its meshes, textures and fonts here).</summary>
    void SceneLoaded(Runtime runtime) { }
}

/// <summary>Plain 2D drawing on the screen, in pixels with the origin at the top left, for overlays. Colours are
/// red, green, blue, alpha in 0..1.</summary>
public interface IPainter
{
    int Width { get; }
    int Height { get; }
    /// <summary>A filled rectangle, with rounded corners when <paramref name="cornerRadius"/> is above 0.</summary>
    void FillRect(Rect rect, Vector4 color, float cornerRadius = 0f);
    /// <summary>A rectangle shading from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradientVertical(Rect rect, Vector4 top, Vector4 bottom);
    /// <summary>A rectangle of <paramref name="size"/> centred on <paramref name="centre"/>, turned clockwise by <paramref name="degrees"/>.</summary>
    void FillRotatedRect(Vector2 centre, Vector2 size, float degrees, Vector4 color);
    void FillCircle(Vector2 centre, float radius, Vector4 color);
    void Ring(Vector2 centre, float innerRadius, float outerRadius, Vector4 color);
    void Line(Vector2 from, Vector2 to, float thickness, Vector4 color);
    /// <summary>One line of text with its top-left corner at <paramref name="origin"/>.</summary>
    void Text(ReadOnlySpan<char> text, Vector2 origin, float size, bool bold, Vector4 color);
    float MeasureText(ReadOnlySpan<char> text, float size, bool bold);
    /// <summary>Draws only inside <paramref name="rect"/> until <see cref="EndClip"/>.</summary>
    void BeginClip(Rect rect);
    void EndClip();
}
