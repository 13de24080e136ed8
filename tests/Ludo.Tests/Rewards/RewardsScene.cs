using System.Numerics;
using Ludo.Platform;

namespace Ludo.Tests.Rewards;

/// <summary>The real main scene on a headless host, built over a settings store that a test may fill first, in a data
/// folder of its own or in one that a second launch can share.</summary>
public sealed class RewardsScene : IDisposable
{
    readonly bool _ownsFolder;

    /// <param name="seed">Fills the store before the scene is built, as an earlier run would have left it.</param>
    /// <param name="dataDir">A folder to launch in (kept afterwards); null for a fresh one removed afterwards.</param>
    public RewardsScene(Action<SettingsStore> seed = null, string dataDir = null)
    {
        _ownsFolder = dataDir == null;
        DataDir = dataDir ?? NewFolder();
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(dataFolder: new DataFolder(DataDir));
        seed?.Invoke(Host.Runtime.Settings);
        Runtime.Build(() => Refs = MainScene.BuildScene(Runtime));
        Host.Step(1);
        // Past the start-up screens: the main menu and a first start's consent question would cover the board.
        Refs.MainPanel.SetActive(false);
        Refs.QuestionPanel.SetActive(false);
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "ludo-rewards-" + Guid.NewGuid().ToString("N"));

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SettingsStore Store => Runtime.Settings;
    public MainScene.Refs Refs { get; private set; }
    public HatController Hats => Refs.Hats;
    public PlayerController Seat(int n) => Refs.Seats[n - 1];

    /// <summary>Catalogue indexes of the owned list, in its order (0 for the empty entry).</summary>
    public int[] OwnedIndexes() => Hats.UnlockedHats.Select(h => h == null ? 0 : Array.IndexOf(Hats.Hats, h)).ToArray();

    /// <summary>Catalogue index of the hat a piece (or stand) wears: 0 when bare. A copy is named after its model.</summary>
    public int WornIndex(SceneObject hat)
    {
        if (hat == null) return 0;
        for (int k = 1; k < Hats.Hats.Length; k++)
            if (hat.Name == Hats.Hats[k].Name + "(Clone)") return k;
        return -1;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="t0"/>.</summary>
    public void RunTo(double t0, double seconds)
    {
        while (Host.Time - t0 < seconds - 1e-6) Host.Step(1);
    }

    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Runtime.MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder) DeleteFolder(DataDir);
    }

    public static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
