using System.Globalization;
using Quillo.Wire.Replays;

namespace Quillo.Leaderboard.Replays;

/// <summary>
/// "verify FILE": plays a replay file as the service's verifiers do, against the file's own claims, and prints
/// the verdict. For an operator checking a replay by hand, and for checking that a package carries the game's
/// simulation.
/// </summary>
public static class VerifyCommand
{
    public const string Word = "verify";

    /// <returns>0 verified, 1 rejected, 2 unverifiable, unreadable or a wrong command line.</returns>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length < 2)
        {
            errors.WriteLine(CommandLine.Usage);
            return 2;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(args[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"{args[1]}: {e.Message}");
            return 2;
        }
        ReplayHeader header;
        try
        {
            header = ReplayFile.Read(bytes).Header;
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"{args[1]}: {e.Message}");
            return 2;
        }
        var defaults = new LeaderboardOptions();
        string player = Wire.ObjectId.TryParse(header.PlayerId, out Wire.ObjectId parsed) ? parsed.ToString() : header.PlayerId;
        ReplayVerdict verdict = ReplayCheck.Run(bytes, header.ClaimedScore, player, defaults.ReplayCpuLimitSeconds, defaults.ReplayMaxGameSeconds);
        output.WriteLine("replay_outcome: " + verdict.OutcomeName);
        if (verdict.Reason.Length > 0)
        {
            output.WriteLine("replay_reason: " + verdict.Reason);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay_claimed_score: {header.ClaimedScore}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay_cpu_seconds: {verdict.CpuSeconds:0.000}"));
        return verdict.Outcome switch
        {
            ReplayOutcomeKind.Verified => 0,
            ReplayOutcomeKind.Rejected => 1,
            _ => 2,
        };
    }
}
