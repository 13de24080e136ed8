using Ludo.Platform.Desktop;

namespace Ludo;

public static class Program
{
    public static int Main(string[] args)
    {
        GameSounds.BeginLoading(); // the sounds are made while the window and shaders start
        return DesktopHost.Run("Ludo 3D", rt =>
        {
            rt.Scenes.Add("main", r => MainScene.BuildScene(r));
            rt.Scenes.LoadNow(0);
        });
    }
}
