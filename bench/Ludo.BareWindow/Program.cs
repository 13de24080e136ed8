using Ludo.Platform.Desktop;
using Raylib_cs;

namespace Ludo.BareWindow;

/// <summary>Opens a resizable 1280×720 window as the game does, clears it and draws one line of raylib's own text,
/// shows that frame, prints the first-frame line (see <see cref="FirstFrameReport"/>) and closes.</summary>
public static class Program
{
    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        FirstFrameReport.Step("opening the window");
        Raylib.InitWindow(1280, 720, "bare raylib");
        FirstFrameReport.Step("window open");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 36, 51, 255));
        Raylib.DrawText("bare raylib", 40, 40, 40, Color.White);
        Raylib.EndDrawing();
        FirstFrameReport.Print();
        Raylib.CloseWindow();
        return 0;
    }
}
