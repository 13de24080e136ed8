using System.Diagnostics;
using System.Text.Json;

namespace Ludo.Bench;

/// <summary>
/// Whether the game honours the window's close request: launches it again and again under the current display,
/// each time with a fresh data folder, waits for its first frame (the start-up trace's "first frame shown"), lets it
/// run for a random moment, sends one close request (<see cref="WindowCloser"/>, as a window manager does) and
/// waits a few seconds. A launch counts as honoured when the game then exits by itself with code 0, its settings
/// file is there and reads as JSON, and its analytics file ends the run with the "Game Close" event (the game's
/// quit callbacks ran). Prints one line per launch that was not honoured and the count.
/// </summary>
public static class CloseRequestReport
{
    const double ExitWithinSeconds = 5;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: start one (Xvfb :99 -screen 0 1280x720x24 &) and set DISPLAY.");
            return 2;
        }
        string game = BenchArgs.Option(args, "--game") ?? Path.Combine(BenchArgs.RepoRoot(), "src/Ludo/bin/Release/net10.0/Ludo");
        int runs = int.TryParse(BenchArgs.Option(args, "--runs"), out int r) && r > 0 ? r : 100;
        int seed = int.TryParse(BenchArgs.Option(args, "--seed"), out int s) ? s : Environment.TickCount;
        double maxWait = double.TryParse(BenchArgs.Option(args, "--max-wait"), System.Globalization.CultureInfo.InvariantCulture, out double m) && m >= 0 ? m : 2.0;
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"Not built: {game} (dotnet build -c Release first, or name it with --game).");
            return 2;
        }
        using var closer = WindowCloser.TryOpen();
        if (closer == null)
        {
            Console.Error.WriteLine("The display cannot be opened (or libX11 is missing).");
            return 2;
        }
        Console.WriteLine($"game: {game}");
        Console.WriteLine($"display {Environment.GetEnvironmentVariable("DISPLAY")}, {runs} launches, one close request each " +
            $"0-{maxWait:0.0} s after the first frame (seed {seed}), honoured = exit 0 within {ExitWithinSeconds:0} s with settings saved");
        var random = new Random(seed);
        var work = Path.Combine(Path.GetTempPath(), "ludo-close-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        int honoured = 0;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                double wait = random.NextDouble() * maxWait;
                var problem = Launch(game, Path.Combine(work, "data-" + i), closer, wait);
                if (problem == null) honoured++;
                else Console.WriteLine($"launch {i + 1}: close request {wait:0.000} s after the first frame: {problem}");
            }
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        Console.WriteLine($"honoured {honoured} of {runs} close requests");
        return honoured == runs ? 0 : 1;
    }

    /// <summary>One launch; null when the close request was honoured, otherwise what went wrong.</summary>
    static string Launch(string game, string data, WindowCloser closer, double waitSeconds)
    {
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo(game)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.Environment["LUDO_DATA_DIR"] = data;
        psi.Environment["LUDO_STARTUP_TRACE"] = "1";
        psi.Environment.Remove("LUDO_FIRST_FRAME");
        using var p = Process.Start(psi)!;
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.EndsWith("first frame shown", StringComparison.Ordinal)) firstFrame.TrySetResult();
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            if (!firstFrame.Task.Wait(TimeSpan.FromSeconds(30)))
                return p.HasExited ? $"exited with {p.ExitCode} before its first frame" : "no first frame within 30 s";
            Thread.Sleep(TimeSpan.FromSeconds(waitSeconds));
            if (p.HasExited) return $"exited with {p.ExitCode} before the close request";
            ulong window = closer.FindWindowOf(p.Id);
            if (window == 0) return "its window was not found";
            var sent = Stopwatch.StartNew();
            closer.RequestClose(window);
            if (!p.WaitForExit(TimeSpan.FromSeconds(ExitWithinSeconds)))
                return $"still running {ExitWithinSeconds:0} s after the close request";
            p.WaitForExit(); // the output readers finish
            if (p.ExitCode != 0) return $"exited with code {p.ExitCode}";
            return SavedProblem(data);
        }
        finally
        {
            if (!p.HasExited)
            {
                try { p.Kill(); p.WaitForExit(); } catch (InvalidOperationException) { }
            }
        }
    }

    static string SavedProblem(string data)
    {
        var settings = Path.Combine(data, "settings.json");
        if (!File.Exists(settings)) return "no settings file";
        try { using var _ = JsonDocument.Parse(File.ReadAllText(settings)); }
        catch (JsonException e) { return "the settings file does not read: " + e.Message; }
        var analytics = Path.Combine(data, "analytics.jsonl");
        var lines = File.Exists(analytics) ? File.ReadAllLines(analytics) : Array.Empty<string>();
        if (lines.Length == 0 || !lines[^1].Contains("\"Game Close\"", StringComparison.Ordinal))
            return "the quit callbacks did not run (no \"Game Close\" event at the end of the analytics file)";
        return null;
    }
}
