using System.Diagnostics;

namespace Quillo.Balance;

/// <summary>
/// Measures how hard the game is: seeded headless runs per autopilot skill, spread over worker
/// processes (the game's objects publish themselves class-wide, so one process plays one run at a time).
/// "balance" writes a CSV, a chart and headline lines; "soak" checks that long runs keep climbing.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        BalanceOptions options;
        try
        {
            options = BalanceOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BalanceOptions.Usage);
            return 2;
        }
        if (options.Worker)
        {
            return WorkerLoop.Run(Console.In, Console.Out);
        }
        var clock = Stopwatch.StartNew();
        return options.Soak ? SoakCommand.Run(options, clock, Console.Out) : BalanceCommand.Run(options, clock, Console.Out);
    }
}
