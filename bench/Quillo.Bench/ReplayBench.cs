using System.Diagnostics;
using System.Globalization;
using Quillo.Gameplay;
using Quillo.Replays;
using Quillo.Scenes;
using Quillo.Wire.Replays;

namespace Quillo.Bench;

/// <summary>
/// Replay files and their verification: bytes per game minute of a keyboard-like player (held keys through
/// the tilt ramp, rocks, a pause, a window's jittering frame clock; runs one after another until ten game
/// minutes are played) and of the perfect autopilot's analog tilt over ten minutes; then the CPU a
/// verification of the autopilot's ten minutes takes, first in this process and warm (median of three).
/// </summary>
public static class ReplayBench
{
    private const double GameMinutes = 10;

    public static void Run(TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-bench-replay-").FullName;
        try
        {
            Measure(output, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(TextWriter output, string folder)
    {
        long keyboardBytes = 0;
        double keyboardSeconds = 0;
        int runs = 0;
        for (int seed = 1; keyboardSeconds < GameMinutes * 60; seed++)
        {
            byte[] replay = KeyboardDrill.Record(runSeed: seed, drillSeed: seed, frames: 36_000, Path.Combine(folder, "keys"), pauseOnce: true, windowClock: true);
            keyboardBytes += replay.Length;
            keyboardSeconds += ReplayFile.Read(replay).Header.GameSeconds;
            runs++;
        }
        output.WriteLine(Line($"replay_bytes_per_game_minute_keyboard: {keyboardBytes / (keyboardSeconds / 60) / 1024:0.00} KB"));
        output.WriteLine(Line($"replay_keyboard_runs: {runs} runs"));

        string file = Path.Combine(folder, "autopilot.replay");
        HeadlessRun.Run((float)(GameMinutes * 60), seed: 5, AutopilotSkill.Perfect, TextWriter.Null, Path.Combine(folder, "pilot"), recordFile: file);
        byte[] pilot = File.ReadAllBytes(file);
        double pilotMinutes = ReplayFile.Read(pilot).Header.GameSeconds / 60;
        output.WriteLine(Line($"replay_bytes_per_game_minute_autopilot: {pilot.Length / pilotMinutes / 1024:0.00} KB"));

        double first = VerifyCpuMs(pilot);
        List<double> warm = [.. Enumerable.Range(0, 3).Select(_ => VerifyCpuMs(pilot)).Order()];
        output.WriteLine(Line($"replay_verify_cpu_ms_per_game_minute: {warm[1] / pilotMinutes:0.0} ms"));
        output.WriteLine(Line($"replay_verify_first_cpu_ms_per_game_minute: {first / pilotMinutes:0.0} ms"));
    }

    private static double VerifyCpuMs(byte[] replay)
    {
        TimeSpan before = Process.GetCurrentProcess().TotalProcessorTime;
        ReplayOutcome outcome = ReplayRun.Verify(replay);
        TimeSpan after = Process.GetCurrentProcess().TotalProcessorTime;
        if (!outcome.Verified)
        {
            throw new InvalidOperationException("The bench's replay did not verify: " + outcome.Why);
        }
        return (after - before).TotalMilliseconds;
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
