using System.Diagnostics;
using Ludo.Platform;

namespace Ludo.Bench;

/// <summary>
/// What the saves at the changes of turn cost the frames, with a settings file of the usual size and with a 15 MB
/// one. Each run plays a four-seat computer match on the real main scene, headless, with the game's own services
/// (settings and preferences on the disk, in a fresh folder under the system's temporary folder), fast-forwarded as
/// the » button does, paced at 60 frames per wall-clock second like the window. It times every frame and, for each
/// second of wall time in which the turn changed (and so the saved game was written), takes the slowest frame.
/// Printed per run: the median and the largest of those slowest frames, the turns and the disk writes there were,
/// what the call to Save() of a change of turn costs its caller on its own (60 of them, a turn's time apart), what
/// one write took on the disk, and how long the end of the game waited for the last write. The runs
/// with the game's background writer come first; the same runs writing on the frame thread follow, for comparison.
/// <code>dotnet run --project bench/Ludo.Bench -c Release -- --saves [seconds per run = 20]</code>
/// </summary>
public static class SaveStutterReport
{
    const int FramesPerSecond = 60;
    /// <summary>The size the big files are filled to.</summary>
    const int BigFileBytes = 15_000_000;

    /// <summary>The real disk, timed: how many writes reached it and how long each took.</summary>
    sealed class TimedDisk : SettingsDisk
    {
        public int Writes;
        public double LongestMs, TotalMs;

        public override void Replace(string path, ReadOnlySpan<byte> contents)
        {
            long start = Stopwatch.GetTimestamp();
            base.Replace(path, contents);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Writes++;
            TotalMs += ms;
            LongestMs = Math.Max(LongestMs, ms);
        }
    }

    sealed record Setup(string File, SettingsWrites Writes, Action<SettingsStore> Fill);

    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 20;
        Log.Quiet = true;
        var runs = new List<Setup>();
        foreach (var writes in new[] { SettingsWrites.InBackground, SettingsWrites.OnCallingThread })
        {
            runs.Add(new Setup("usual", writes, _ => { }));
            runs.Add(new Setup("15 MB, many keys", writes, ManyKeys));
            runs.Add(new Setup("15 MB, one long text", writes, OneLongText));
        }
        Console.WriteLine($"Saves at the changes of turn: {seconds:0} s of a fast-forwarded four-seat computer match per run, " +
                          "paced at 60 frames per second; the slowest frame of each second in which the turn changed");
        Console.WriteLine();
        Console.WriteLine("                                                        slowest frame per   Save() on the    one disk write  quit");
        Console.WriteLine("                                                        second (ms)         calling thread   (ms)            waited");
        Console.WriteLine("writer          file                   size   turns  writes   median   largest   median  largest   mean  largest  (ms)");
        foreach (var run in runs) Measure(run, seconds);
        return 0;
    }

    static void ManyKeys(SettingsStore s)
    {
        // About 28 bytes a key in the file: "    \"Note0000001\": 1234567,\n".
        for (int i = 0; i < BigFileBytes / 28; i++) s.SetInt("Note" + i.ToString("D7"), 1_000_000 + i);
    }

    static void OneLongText(SettingsStore s) => s.SetString("Notes", new string('n', BigFileBytes));

    static void Measure(Setup run, double seconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ludo-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("LUDO_DATA_DIR", dir);
        Log.Reset();
        try
        {
            // The file a player's earlier runs left: a match saved, hats owned, the consent answered, and the filler.
            using (var earlier = new SettingsStore(null))
            {
                earlier.SetInt("UserConsent", 2);
                for (int k = 2; k < 8; k++) earlier.SetInt("Hat" + k, 1);
                run.Fill(earlier);
                earlier.Save();
            }
            long size = new FileInfo(Path.Combine(dir, SettingsStore.DefaultFileName)).Length;

            // The game's services, the settings store timed at the disk.
            var disk = new TimedDisk();
            var settings = new SettingsStore(null, disk, run.Writes);
            var services = new Services
            {
                Settings = settings,
                Preferences = new SettingsStore(Path.Combine(dir, Services.PreferencesFileName), run.Writes),
                RandomBytes = new SeededRandomBytes(7),
                Advertising = new LocalAdvertising(settings, null),
                Analytics = new LocalAnalytics(null),
                Gestures = new GestureRecognizer(),
            };
            var host = new HeadlessHost(services: services, uniformSeed: 7);
            var rt = host.Runtime;
            MainScene.Refs refs = null;
            rt.Build(() => refs = MainScene.BuildScene(rt));
            host.Step(1);
            var game = refs.Game;
            for (int n = 1; n <= 4; n++) refs.SeatRows[n - 1].SetIndex(PlayerPanelController.Computer);
            game.PlayButton();
            refs.FastForward.SwitchedOn = true;

            // Three seconds for the JIT and the first save, then the measured run.
            Pace(host, game, settings, 3, null, out _);
            int writesBefore = disk.Writes;
            var slowest = new List<double>();
            int turns = Pace(host, game, settings, seconds, slowest, out bool ended);
            int writes = disk.Writes - writesBefore;

            // A change of turn's own writes and save, on their own: what Save() costs the thread that calls it.
            game.StopTurn();
            var calls = new List<double>();
            for (int k = 0; k < 60; k++)
            {
                settings.SetInt("currentParticipant", k % 4);
                for (int n = 1; n <= 4; n++) settings.SetString("P" + n, $"AI {k % 40} -1 {n} 44 ");
                settings.SetString(DiceRecord.Key, "1;" + new string('3', 100 + k) + ";;;");
                long call = Stopwatch.GetTimestamp();
                settings.Save();
                calls.Add(Stopwatch.GetElapsedTime(call).TotalMilliseconds);
                // A turn's time apart, as in play.
                Thread.Sleep(run.Writes == SettingsWrites.InBackground ? 100 : 0);
            }
            calls.Sort();

            long quit = Stopwatch.GetTimestamp();
            host.Quit();
            host.Dispose();
            double quitMs = Stopwatch.GetElapsedTime(quit).TotalMilliseconds;

            slowest.Sort();
            string median = slowest.Count == 0 ? "-" : slowest[slowest.Count / 2].ToString("0.00");
            string largest = slowest.Count == 0 ? "-" : slowest[^1].ToString("0.00");
            string mean = disk.Writes == 0 ? "-" : (disk.TotalMs / disk.Writes).ToString("0.0");
            Console.WriteLine($"{(run.Writes == SettingsWrites.InBackground ? "background" : "frame thread"),-15} {run.File,-20} " +
                              $"{(size < 1_000_000 ? $"{size / 1e3:0.0} kB" : $"{size / 1e6:0.0} MB"),9} {turns,5} {writes,7}  {median,9} {largest,9}" +
                              $" {calls[calls.Count / 2],10:0.000} {calls[^1],8:0.000}  {mean,8} {disk.LongestMs,7:0.0}" +
                              $" {quitMs,9:0.0}{(ended ? "  (the match ended early)" : "")}");
        }
        finally
        {
            Log.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs frames at 60 per wall-clock second for <paramref name="seconds"/>, timing each; for every second
    /// in which the seat in turn changed, adds its slowest frame (ms) to <paramref name="slowest"/>. Returns the
    /// number of changes of turn.</summary>
    static int Pace(HeadlessHost host, GameController game, SettingsStore settings, double seconds, List<double> slowest,
        out bool ended)
    {
        long tick = Stopwatch.Frequency / FramesPerSecond;
        long next = Stopwatch.GetTimestamp();
        int frames = (int)(seconds * FramesPerSecond), turns = 0;
        int seat = settings.GetInt("currentParticipant", -1);
        double worst = 0;
        bool changed = false;
        ended = false;
        for (int f = 1; f <= frames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(1);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            worst = Math.Max(worst, ms);
            int now = settings.GetInt("currentParticipant", -1);
            if (now != seat)
            {
                seat = now;
                turns++;
                changed = true;
            }
            if (f % FramesPerSecond == 0)
            {
                if (changed) slowest?.Add(worst);
                worst = 0;
                changed = false;
            }
            if (!game.IsRoutineRunning(GameController.TurnRoutine))
            {
                ended = true;
                break;
            }
            next += tick;
            while (true)
            {
                long left = next - Stopwatch.GetTimestamp();
                if (left <= 0) break;
                if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
                else Thread.SpinWait(50);
            }
        }
        return turns;
    }
}
