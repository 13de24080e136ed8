using System.Globalization;
using System.Reflection;

namespace Ludo.ServerBench;

/// <summary>What the benchmark is asked to do, from its command line.</summary>
public sealed class BenchOptions
{
    /// <summary>Rooms to ramp up to and hold.</summary>
    public int Rooms { get; private set; } = 1000;

    /// <summary>How long the rooms are held once they all play.</summary>
    public int Seconds { get; private set; } = 60;

    /// <summary>The server's room time scale, and the clients' own pace: the computer's pause before a roll is this
    /// many times shorter.</summary>
    public double TimeScale { get; private set; } = 1.0;

    /// <summary>Rooms being set up at once during the ramp.</summary>
    public int RampParallel { get; private set; } = 50;

    /// <summary>The built server, run with <c>dotnet</c>.</summary>
    public string ServerDll { get; private set; } = BuiltServer();

    public static string Usage =>
        "usage: Ludo.ServerBench [--rooms N (1000)] [--seconds S (60)] [--time-scale X (1)] [--ramp-parallel N (50)] [--server Ludo.Server.dll]";

    /// <summary>The options, or null with the reason when the command line is not understood.</summary>
    public static BenchOptions? Parse(string[] args, out string? error)
    {
        var options = new BenchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return null;
            }
            string value = args[++i];
            bool ok = name switch
            {
                "--rooms" => TryPositive(value, v => options.Rooms = v),
                "--seconds" => TryPositive(value, v => options.Seconds = v),
                "--ramp-parallel" => TryPositive(value, v => options.RampParallel = v),
                "--time-scale" => TryScale(value, v => options.TimeScale = v),
                "--server" => Set(() => options.ServerDll = Path.GetFullPath(value)),
                _ => false,
            };
            if (!ok)
            {
                error = $"not understood: {name} {value}";
                return null;
            }
        }
        return options;
    }

    static bool TryPositive(string text, Action<int> set)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0) return false;
        set(v);
        return true;
    }

    static bool TryScale(string text, Action<double> set)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v >= 1) ||
            v > 10_000) return false;
        set(v);
        return true;
    }

    static bool Set(Action set)
    {
        set();
        return true;
    }

    /// <summary>The server this benchmark was built beside (same configuration).</summary>
    static string BuiltServer()
    {
        foreach (var meta in typeof(BenchOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (meta.Key == "ServerDll" && meta.Value is { } path) return path;
        return "Ludo.Server.dll";
    }
}
