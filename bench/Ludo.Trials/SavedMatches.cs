using Ludo.Platform;

namespace Ludo.Trials;

/// <summary>The game itself, headless: it plays matches to make real saved files, and continues a saved match from a
/// store as CONTINUE does, to see whether the game starts a match from a board no match can reach.</summary>
sealed class SavedMatches : IDisposable
{
    readonly HeadlessHost _host;
    readonly MainScene.Refs _refs;
    readonly SettingsStore _own;

    /// <summary>The main scene on a host of its own, in the data folder set now.</summary>
    public SavedMatches(int seed)
    {
        _host = new HeadlessHost(uniformSeed: seed);
        _host.Runtime.Services.RandomBytes = new SeededRandomBytes(seed);
        MainScene.Refs refs = null;
        _host.Runtime.Build(() => refs = MainScene.BuildScene(_host.Runtime));
        _host.Step(1);
        _refs = refs;
        _own = _host.Runtime.Settings;
    }

    GameController Game => _refs.Game;

    /// <summary>Settings files the game wrote: computer matches of two to four seats stopped at changes of turn early
    /// and late, with the consent answered and hats owned, and one with a human seat with a typed name.</summary>
    public static List<byte[]> RealSaves(string folder, int seed)
    {
        var files = new List<byte[]>();
        Directory.CreateDirectory(folder);
        string previous = Environment.GetEnvironmentVariable(DataFolder.Variable);
        Environment.SetEnvironmentVariable(DataFolder.Variable, folder);
        Log.Reset();
        try
        {
            using var game = new SavedMatches(seed);
            var settings = game._own;
            game._host.Services.Advertising?.RecordConsent(false);
            foreach (int hat in new[] { 2, 3, 5, 8 }) settings.SetInt("Hat" + hat, 1);
            settings.SetInt("P2Hat", 1);
            settings.Save();
            var matches = new (int[] Seats, double Seconds)[]
            {
                (new[] { 1, 2 }, 20), (new[] { 1, 2, 3, 4 }, 240), (new[] { 1, 3, 4 }, 700), (new[] { 2, 4 }, 500),
                (new[] { 1, 2, 3, 4 }, 1100), (new[] { 3, 4 }, 300),
            };
            bool human = false;
            foreach (var (seats, seconds) in matches)
            {
                for (int n = 1; n <= 4; n++)
                    game._refs.SeatRows[n - 1].SetIndex(Array.IndexOf(seats, n) >= 0 ? PlayerPanelController.Computer : PlayerPanelController.Off);
                game.Game.PlayButton();
                // To a change of turn past the given time: that is when the game writes its save.
                int turn = settings.GetInt("currentParticipant", -1);
                game._host.RunFor(seconds);
                game._host.RunUntil(() => settings.GetInt("currentParticipant", -1) != turn, 60);
                game.Game.StopTurn();
                if (settings.GetInt("local", 0) != 1) continue;
                files.Add(File.ReadAllBytes(settings.FilePath));
                string line = settings.GetString("P1", "");
                if (human || !line.StartsWith("AI ", StringComparison.Ordinal) || seats.Length < 3) continue;
                // The same save with seat 1 played by a person who typed a name, as the game writes it.
                human = true;
                settings.SetString("P1", "HUMAN " + line[3..]);
                settings.SetString("P1Name", "Ann Lee 1");
                settings.Save();
                files.Add(File.ReadAllBytes(settings.FilePath));
            }
        }
        finally
        {
            Log.Reset();
            Environment.SetEnvironmentVariable(DataFolder.Variable, previous);
        }
        return files;
    }

    /// <summary>What CONTINUE makes of the saved match in <paramref name="store"/>: whether a match started, and if
    /// so why its board is one no match can reach (null when it is one a match can reach).</summary>
    public bool Continue(SettingsStore store, out string impossible)
    {
        impossible = null;
        var services = _host.Runtime.Services;
        services.Settings = store;
        try
        {
            Game.LoadLocalGame();
            bool started = Game.IsRoutineRunning(GameController.TurnRoutine);
            if (started) impossible = Impossible();
            Game.StopTurn();
            return started;
        }
        finally
        {
            services.Settings = _own;
        }
    }

    /// <summary>Judged from the board itself: two pieces on one square (by the squares' own tags), or a playing seat
    /// with all four pieces in the goal.</summary>
    string Impossible()
    {
        var held = new Dictionary<string, PieceController>(StringComparer.Ordinal);
        foreach (var seat in _refs.Seats)
        {
            if (seat == null || !seat.SceneObject.ActiveSelf) continue;
            int home = 0;
            foreach (var piece in seat._Pieces)
            {
                if (piece.IsInGoal()) home++;
                if (!piece.SceneObject.ActiveSelf || piece._FieldIndex < 0) continue;
                string square = piece.GetTagFromField();
                if (held.TryGetValue(square, out var other))
                    return $"{other.SceneObject.Name} and {piece.SceneObject.Name} both on {square}";
                held[square] = piece;
            }
            if (home == 4) return $"every piece of {seat.SceneObject.Name} is home";
        }
        return null;
    }

    public void Dispose() => _host.Dispose();
}
