using System.Globalization;
using System.Text.Json;
using Ludo.Online;

namespace Ludo.ServerBench;

/// <summary>
/// The benchmark as a worker (<c>--worker</c>, started by the benchmark itself): it drives its share of the rooms,
/// says twice a second how many are open, holds when told ("hold SECONDS" on its standard input), and on "stop" (or
/// when its input ends, as it does when the benchmark is gone) closes its rooms, writes its figures as one line of
/// JSON and exits.
/// </summary>
public static class WorkerRun
{
    static readonly TimeSpan StatusPeriod = TimeSpan.FromMilliseconds(500);

    public static async Task<int> Run(BenchOptions options)
    {
        var pause = RoomLimits.ComputerPause / options.TimeScale;
        var load = new RoomLoad(options.Hubs, options.Rooms, options.FirstRoom, pause, options.RampParallel,
            options.DevicesTogether);
        load.Start();
        using var stopStatus = new CancellationTokenSource();
        var status = Status(load, stopStatus.Token);
        Task hold = Task.CompletedTask;
        double holdSeconds = 0;
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(WorkerClients.HoldCommand, StringComparison.Ordinal) &&
                double.TryParse(line.AsSpan(WorkerClients.HoldCommand.Length), NumberStyles.Float, CultureInfo.InvariantCulture,
                    out double seconds) && seconds > 0)
            {
                holdSeconds = seconds;
                hold = load.Hold(TimeSpan.FromSeconds(seconds));
            }
            else if (line == WorkerClients.StopCommand) break;
        }
        await hold;
        var figures = await load.Finish(holdSeconds);
        stopStatus.Cancel();
        await status;
        Console.Out.WriteLine(WorkerClients.ResultLine + JsonSerializer.Serialize(figures, BenchJsonContext.Default.ClientFigures));
        Console.Out.Flush();
        return 0;
    }

    static async Task Status(RoomLoad load, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{WorkerClients.StatusLine}{load.Opened} {load.Failed} {load.Stats.Playing}"));
            try
            {
                await Task.Delay(StatusPeriod, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
