using System.Globalization;

namespace Ludo.Sim;

/// <summary>What <c>--simulate</c> was asked to do: how many matches, which seats the computer plays, the seed both
/// random sources start from, and how many worker threads share the matches.</summary>
public sealed class SimulationOptions
{
    public const string SimulateSwitch = "--simulate";
    public const string SeatsSwitch = "--seats";
    public const string SeedSwitch = "--seed";
    public const string WorkersSwitch = "--workers";

    public const int MaxMatches = 100_000_000;
    public const int MaxWorkers = 256;

    public const string Usage =
        "usage: Ludo --simulate MATCHES [--seats cpu,cpu,cpu,cpu] [--seed N] [--workers N] (seats: two to four of cpu/off)";

    public int Matches;
    /// <summary>Per seat 1–4: whether the computer plays it (false: off).</summary>
    public bool[] Computer = { true, true, true, true };
    public long Seed;
    public bool SeedGiven;
    /// <summary>Worker threads to use; 0 means one per processor.</summary>
    public int Workers;

    /// <summary>The seats as written on the command line ("cpu,off,cpu,cpu"), shorter when fewer were given.</summary>
    public string SeatsText = "cpu,cpu,cpu,cpu";

    public int PlayingSeats
    {
        get
        {
            int n = 0;
            foreach (bool c in Computer) if (c) n++;
            return n;
        }
    }

    /// <summary>Whether the command line asks for a simulation at all.</summary>
    public static bool IsAsked(string[] args) =>
        args != null && Array.IndexOf(args, SimulateSwitch) >= 0;

    /// <summary>Reads the command line. False, with one sentence in <paramref name="error"/>, for anything that is not
    /// a simulation the game can run.</summary>
    public static bool TryParse(string[] args, out SimulationOptions options, out string error)
    {
        options = new SimulationOptions();
        error = null;
        bool matchesGiven = false, seatsGiven = false, workersGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case SimulateSwitch:
                    if (matchesGiven) return Fail(out error, $"{a} is given twice");
                    if (!TryInt(value, 1, MaxMatches, out options.Matches))
                        return Fail(out error, $"{a} needs a number of matches from 1 to {MaxMatches}");
                    matchesGiven = true;
                    i++;
                    break;
                case SeatsSwitch:
                    if (seatsGiven) return Fail(out error, $"{a} is given twice");
                    if (!TrySeats(value, options, out error)) return false;
                    seatsGiven = true;
                    i++;
                    break;
                case SeedSwitch:
                    if (options.SeedGiven) return Fail(out error, $"{a} is given twice");
                    if (value == null || !long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out options.Seed))
                        return Fail(out error, $"{a} needs a whole number");
                    options.SeedGiven = true;
                    i++;
                    break;
                case WorkersSwitch:
                    if (workersGiven) return Fail(out error, $"{a} is given twice");
                    if (!TryInt(value, 1, MaxWorkers, out options.Workers))
                        return Fail(out error, $"{a} needs a number from 1 to {MaxWorkers}");
                    workersGiven = true;
                    i++;
                    break;
                default:
                    return Fail(out error, $"\"{Shorten(a)}\" is not an option of the simulation");
            }
        }
        if (!matchesGiven) return Fail(out error, $"{SimulateSwitch} needs a number of matches");
        return true;
    }

    static bool TrySeats(string value, SimulationOptions options, out string error)
    {
        error = null;
        var parts = value?.Split(',');
        if (parts == null || parts.Length < 2 || parts.Length > 4)
            return Fail(out error, $"{SeatsSwitch} needs two to four seats, each cpu or off, such as cpu,off,cpu,cpu");
        var computer = new bool[4];
        for (int n = 0; n < parts.Length; n++)
        {
            string p = parts[n].Trim().ToLowerInvariant();
            if (p == "cpu") computer[n] = true;
            else if (p != "off") return Fail(out error, $"seat {n + 1} is \"{Shorten(parts[n])}\": each seat is cpu or off");
        }
        options.Computer = computer;
        if (options.PlayingSeats < 2) return Fail(out error, "a match needs at least two cpu seats");
        options.SeatsText = string.Join(",", Array.ConvertAll(parts, p => p.Trim().ToLowerInvariant()));
        return true;
    }

    static bool TryInt(string value, int min, int max, out int result) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) && result >= min && result <= max;

    static bool Fail(out string error, string why)
    {
        error = why;
        return false;
    }

    /// <summary>An argument as an error may quote it: shortened, and with no character that could work the terminal.</summary>
    static string Shorten(string s) => CommandLine.Printable(s);
}
