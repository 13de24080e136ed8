using Ludo.Platform.Desktop;

namespace Ludo;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the game's own scenes are in, the window shows the demo scene with its UI.
        DemoSceneUI.Install();
        DemoSceneUI.Install();
        return DesktopHost.Run("Ludo 3D", rt =>
        {
            rt.Scenes.Add("demo", DemoScene.Build);
            rt.Scenes.LoadNow(0);
        });
    }
}
