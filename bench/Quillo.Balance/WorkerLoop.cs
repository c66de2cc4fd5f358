using System.Globalization;
using Quillo.Gameplay;

namespace Quillo.Balance;

/// <summary>
/// One worker process: reads one job a line ("run SKILL SEED SECONDS" or "soak SEED SECONDS") and answers
/// each with one result line, until its input ends. Its runs keep their records in a scratch folder.
/// </summary>
internal static class WorkerLoop
{
    public static int Run(TextReader input, TextWriter output)
    {
        string scratch = Directory.CreateTempSubdirectory("quillo-balance-").FullName;
        try
        {
            while (input.ReadLine() is string line)
            {
                output.WriteLine(Answer(line, scratch));
                output.Flush();
            }
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static string Answer(string job, string scratch)
    {
        string[] f = job.Split(' ');
        switch (f[0])
        {
            case "run":
                AutopilotSkill skill = AutopilotSkill.Named(f[1]) ?? throw new FormatException($"No skill '{f[1]}'.");
                RunOutcome run = AutopilotRun.PlayToEnd(Int(f[2]), skill, Float(f[3]), scratch);
                return Jobs.Format(run);
            case "soak":
                SoakOutcome soak = AutopilotRun.Soak(Int(f[1]), Float(f[2]), dataFolder: scratch);
                return Jobs.Format(soak);
            default:
                throw new FormatException($"Unknown job '{job}'.");
        }
    }

    private static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static float Float(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
