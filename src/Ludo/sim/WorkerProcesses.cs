using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Ludo.Sim;

/// <summary>
/// The simulation shared among worker processes: each is this program again with <c>--simulate-worker</c>, told
/// the same matches, seats and seed, and handed one stream at a time on its standard input (a stream's number on a
/// line; "q" to stop). It answers on standard output with one line per match (<see cref="MatchOutcome.ToLine"/>)
/// and "done N" after stream N, and asks for nothing else. A worker that stops early or says something else fails
/// the simulation.
/// </summary>
public static class WorkerProcesses
{
    const string Done = "done ";
    const string Stop = "q";
    const string Failed = "failed ";
    /// <summary>Milliseconds to wait for this process's own stop signal after a worker was ended by one.</summary>
    const int SignalGrace = 1000;

    /// <summary>The worker's side: plays each stream it is given until told to stop, or until a signal stops it
    /// (then it removes its folder and exits with the signal's code, saying nothing more).</summary>
    public static int ServeAsWorker(SimulationOptions options, TextReader input, TextWriter output, TextWriter errors,
        StopSignals signals = null)
    {
        int streams = Simulation.StreamCount(options.Matches);
        var stop = signals?.Token ?? CancellationToken.None;
        string refused = null;
        IEnumerable<int> Given()
        {
            string line;
            while (!stop.IsCancellationRequested && (line = input.ReadLine()) != null && line != Stop)
            {
                if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int stream) || stream >= streams)
                {
                    refused = line;
                    yield break;
                }
                yield return stream;
            }
        }
        try
        {
            Simulation.PlayHere(options, Given(), (index, outcome) => output.WriteLine(outcome.ToLine(index)), stream =>
            {
                output.WriteLine(Done + stream.ToString(CultureInfo.InvariantCulture));
                output.Flush();
            }, stop);
            if (signals != null && signals.Stopped) return signals.ExitCode;
            if (refused == null) return 0;
            output.WriteLine(Failed + "no stream \"" + (refused.Length > 20 ? refused.Substring(0, 20) : refused) + "\"");
            output.Flush();
            return 1;
        }
        catch (Exception e)
        {
            output.WriteLine(Failed + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
            output.Flush();
            errors.WriteLine(e);
            return 1;
        }
    }

    /// <summary>The simulation's side: starts <paramref name="workers"/> processes, shares the streams out as they
    /// finish, and fills <paramref name="outcomes"/>. Returns null, or what went wrong; <paramref name="played"/> is
    /// the number of matches reported. The workers keep their temporary folders inside one of the simulation's own,
    /// which is removed once every worker has ended, however they ended. When <paramref name="stop"/> is cancelled
    /// the workers are ended at once.</summary>
    public static string Play(SimulationOptions options, int streams, int workers, MatchOutcome[] outcomes, ProgressBar progress,
        CancellationToken stop, out int played)
    {
        var next = 0;
        var gate = new object();
        int done = 0;
        var filled = new bool[outcomes.Length];
        string failure = null;
        bool signalled = false;
        var processes = new List<Process>(workers);
        var readers = new List<Thread>(workers);

        int TakeStream()
        {
            lock (gate) return failure == null && next < streams ? next++ : -1;
        }

        void Fail(string why)
        {
            lock (gate) failure ??= why;
        }

        var (file, leading) = WorkerCommand();
        string workersRoot = null;
        played = 0;
        try
        {
            workersRoot = Directory.CreateTempSubdirectory("ludo-sim-").FullName;
            for (int w = 0; w < workers; w++)
            {
                var start = new ProcessStartInfo(file)
                {
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                    StandardOutputEncoding = Encoding.UTF8,
                };
                // The worker's temporary folder, and anything else it makes in the temporary folder, goes inside ours.
                if (OperatingSystem.IsWindows())
                {
                    start.Environment["TMP"] = workersRoot;
                    start.Environment["TEMP"] = workersRoot;
                }
                else start.Environment["TMPDIR"] = workersRoot;
                foreach (var a in leading) start.ArgumentList.Add(a);
                foreach (var a in new[]
                {
                    SimulationOptions.WorkerSwitch, options.Matches.ToString(CultureInfo.InvariantCulture),
                    SimulationOptions.SeatsSwitch, options.SeatsText,
                    SimulationOptions.SeedSwitch, options.Seed.ToString(CultureInfo.InvariantCulture),
                }) start.ArgumentList.Add(a);

                var p = Process.Start(start) ?? throw new InvalidOperationException("the worker process did not start");
                processes.Add(p);
                var stderr = new StringBuilder();
                p.ErrorDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    lock (stderr) if (stderr.Length < 4000) stderr.AppendLine(e.Data);
                };
                p.BeginErrorReadLine();

                var reader = new Thread(() =>
                {
                    try
                    {
                        int stream = TakeStream();
                        int expected = 0;
                        while (stream >= 0)
                        {
                            p.StandardInput.WriteLine(stream.ToString(CultureInfo.InvariantCulture));
                            p.StandardInput.Flush();
                            int first = stream * MatchStream.Size;
                            expected = Math.Min(outcomes.Length, first + MatchStream.Size) - first;
                            int got = 0;
                            while (true)
                            {
                                string line = p.StandardOutput.ReadLine();
                                if (line == null)
                                {
                                    p.WaitForExit();
                                    // Ctrl+C or a closed terminal reaches the workers and this process alike.
                                    if (p.ExitCode is 128 + 1 or 128 + 2 or 128 + 15) Volatile.Write(ref signalled, true);
                                    string said;
                                    lock (stderr) said = stderr.ToString().Trim();
                                    Fail($"a worker stopped during stream {stream} (exit code {p.ExitCode})" +
                                         (said.Length > 0 ? ": " + said.Split('\n')[0].Trim() : ""));
                                    return;
                                }
                                if (line.StartsWith(Failed, StringComparison.Ordinal))
                                {
                                    Fail("a worker failed: " + line.Substring(Failed.Length));
                                    return;
                                }
                                if (line.StartsWith(Done, StringComparison.Ordinal))
                                {
                                    if (got != expected) Fail($"a worker reported {got} of the {expected} matches of stream {stream}");
                                    break;
                                }
                                if (!MatchOutcome.TryParse(line, out int index, out var outcome) || index < first || index >= first + expected)
                                {
                                    Fail("a worker said something unexpected: " + (line.Length > 80 ? line.Substring(0, 80) : line));
                                    return;
                                }
                                outcomes[index] = outcome;
                                lock (gate)
                                {
                                    if (!filled[index])
                                    {
                                        filled[index] = true;
                                        done++;
                                        got++;
                                    }
                                }
                            }
                            stream = TakeStream();
                        }
                        p.StandardInput.WriteLine(Stop);
                        p.StandardInput.Close();
                    }
                    catch (Exception e)
                    {
                        Fail("talking to a worker failed: " + e.Message);
                    }
                })
                { IsBackground = true, Name = "simulation worker " + w };
                readers.Add(reader);
                reader.Start();
            }

            while (true)
            {
                bool running = false;
                foreach (var r in readers) running |= r.IsAlive;
                int shown;
                lock (gate) shown = done;
                progress.Show(shown);
                if (!running || stop.IsCancellationRequested) break;
                stop.WaitHandle.WaitOne(50);
            }
            // A worker ended by a stop signal: the same signal is most likely on its way to this process too.
            if (!stop.IsCancellationRequested && Volatile.Read(ref signalled)) stop.WaitHandle.WaitOne(SignalGrace);
            if (stop.IsCancellationRequested)
            {
                lock (gate) played = done;
                return "stopped";
            }
            // Told to stop, each worker ends at once; one that failed is ended below.
            if (failure == null)
                foreach (var p in processes)
                    if (!p.WaitForExit(10_000)) Fail("a worker did not stop when told to");
            lock (gate)
            {
                played = done;
                if (failure == null && done != outcomes.Length) failure = $"only {done} of {outcomes.Length} matches were reported";
                return failure;
            }
        }
        catch (Exception e)
        {
            return "the workers could not be started: " + e.Message;
        }
        finally
        {
            EndAll(processes, readers);
            if (workersRoot != null) RemoveFolder(workersRoot);
        }
    }

    /// <summary>Ends every worker still running and waits (a few seconds at most) until each has gone and its reader
    /// has seen the end of its output.</summary>
    static void EndAll(List<Process> processes, List<Thread> readers)
    {
        foreach (var p in processes)
        {
            try { if (!p.HasExited) p.Kill(); }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
        }
        var deadline = Stopwatch.StartNew();
        int Left() => Math.Max(0, 5000 - (int)deadline.ElapsedMilliseconds);
        foreach (var p in processes)
        {
            try { p.WaitForExit(Left()); }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
        }
        foreach (var r in readers) r.Join(Left());
        foreach (var p in processes) p.Dispose();
    }

    /// <summary>Removes a folder with everything in it; a worker that had not quite gone may still have been writing
    /// into it, so it is tried a few times.</summary>
    static void RemoveFolder(string path)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, true);
                return;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { return; }
            Thread.Sleep(20);
        }
    }

    /// <summary>How to start this program again: the running program itself when it is this game (as its own
    /// executable, or through the dotnet host), else the game's executable beside its assembly.</summary>
    static (string File, string[] Leading) WorkerCommand()
    {
        var game = typeof(WorkerProcesses).Assembly;
        string self = Environment.ProcessPath;
        // Only when the game itself is the entry program does the process path lead back to it;
        // under another program, such as a test runner, it would start that program again.
        if (Assembly.GetEntryAssembly() == game && self != null)
        {
            // Under the dotnet host the process path is the host's, so the game's assembly has to
            // be named as its first argument.
            bool viaHost = Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
            return viaHost ? (self, new[] { GameAssemblyFile(game) }) : (self, Array.Empty<string>());
        }
        string dir = AppContext.BaseDirectory;
        string apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "Ludo.exe" : "Ludo");
        if (File.Exists(apphost)) return (apphost, Array.Empty<string>());
        // With no executable beside the assembly, the dotnet command is started by its bare name,
        // so the system has to be able to find it.
        return ("dotnet", new[] { GameAssemblyFile(game) });
    }

    /// <summary>The game's assembly file, beside the program (a published single file has none, and never runs
    /// through the dotnet host).</summary>
    static string GameAssemblyFile(Assembly game) => Path.Combine(AppContext.BaseDirectory, game.GetName().Name + ".dll");
}
