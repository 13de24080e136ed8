using Ludo.Classic;
using Ludo.Platform;
using Ludo.Platform.Desktop;

namespace Ludo;

public static class Program
{
    /// <summary>The program's scenes by number.</summary>
    public const int MainSceneIndex = 0;
    /// <summary>The classic variant's setup screen (its level 0).</summary>
    public const int ClassicSetupSceneIndex = 1;
    /// <summary>The classic variant's board (its level 1).</summary>
    public const int ClassicBoardSceneIndex = 2;

    /// <summary>Opens the classic variant's setup screen at start instead of the main game.</summary>
    public const string ClassicSwitch = "--classic";

    /// <summary>The window's title.</summary>
    public const string WindowTitle = "Ludo 3D";

    public static int Main(string[] args)
    {
        var command = CommandLine.Read(args, out string problem);
        switch (command)
        {
            case CommandLine.Command.Help:
                Console.Out.Write(CommandLine.Help);
                return 0;
            case CommandLine.Command.Version:
                Console.Out.WriteLine(GameVersion.Title);
                return 0;
            case CommandLine.Command.Wrong:
                Console.Error.WriteLine("Ludo: " + problem + ". " + CommandLine.Usage);
                return CommandLine.UsageExitCode;
            case CommandLine.Command.Simulate:
                // Whole matches from the command line, headless: no window, no sound device.
                return Sim.Simulation.RunFromCommandLine(args);
        }
        FirstFrameReport.Step("main");
        if (command == CommandLine.Command.SelfCheck) return SelfCheck.Run(Console.Out);
        // The slow pixel and sample work starts on workers at once, while the window opens: the board's pictures,
        // then the sound effects (the music after them); the window host starts the fonts the same way.
        GameArt.BeginPainting();
        GameSounds.BeginLoading();
        bool classic = command == CommandLine.Command.Classic;
        // The music is made once the first frame is on screen: the menu never waits for it.
        return DesktopHost.Run(WindowTitle, rt =>
        {
            AddScenes(rt);
            rt.Scenes.LoadNow(classic ? ClassicSetupSceneIndex : MainSceneIndex);
        }, GameArt.PaintIcon(), GameSounds.BeginMusicAfterEffects);
    }

    /// <summary>Adds the program's scenes in the order of their numbers, the receiver of the classic board's winner
    /// and the keeper of the launch's analytics, which outlive every scene change.</summary>
    public static void AddScenes(Runtime rt)
    {
        Add(rt, "main", r => MainScene.BuildScene(r), MainSceneIndex);
        Add(rt, "classic setup", r =>
        {
            ClassicSetupScene.Build(r);
            ClassicWinnerBanner.AddTo(r); // the winner's words go over the setup screen
        }, ClassicSetupSceneIndex);
        Add(rt, "classic board", ClassicBoardScene.Build, ClassicBoardSceneIndex);
        ClassicWinnerNotice.Create(rt);
        LaunchAnalytics.CreateKeeper(rt); // "Game Close" also when the game is quit from the classic variant
    }

    static void Add(Runtime rt, string name, Action<Runtime> build, int expected)
    {
        int index = rt.Scenes.Add(name, build);
        if (index != expected) throw new InvalidOperationException($"Scene \"{name}\" came out as number {index}, not {expected}.");
    }
}
