using System.Globalization;
using Quillo.Replays;
using Quillo.Wire.Replays;

namespace Quillo.Service;

/// <summary>
/// One run fetched from a list's row to be watched: how far its download has come, then either a replay this
/// game can play (checked off the frame, as any input from outside) or the line that says why there is none.
/// </summary>
public sealed class ReplayDownload
{
    public const string NoReplay = "No replay for this run";
    public const string NoLeaderboard = "No leaderboard set";
    public const string Offline = "Could not reach the leaderboard";
    public const string TimedOut = "The leaderboard did not send the run in time";
    public const string NotAReplay = "What came is not a replay this game can play";
    public const string OtherVersion = "This run was played on another version of Quillo";
    public const string Asking = "Asking the leaderboard for the run...";

    private readonly CancellationTokenSource _cancel = new();

    public DownloadProgress Progress { get; } = new();

    public bool IsDone { get; private set; }

    /// <summary>The checked replay once it is in; null while downloading and after a failure.</summary>
    public byte[]? Replay { get; private set; }

    /// <summary>Why there is no replay to watch, once done without one.</summary>
    public string Why { get; private set; } = "";

    internal CancellationToken Cancelled => _cancel.Token;

    /// <summary>The player gave up on it: the download stops where it is.</summary>
    public void Cancel()
    {
        if (!IsDone)
        {
            _cancel.Cancel();
        }
    }

    /// <summary>"Downloading the run... 12 KB of 40 KB", or the question still waiting for an answer.</summary>
    public string ProgressLine()
    {
        long received = Progress.Received, expected = Progress.Expected;
        if (received == 0 && expected < 0)
        {
            return Asking;
        }
        return expected > 0
            ? $"Downloading the run... {Size(received)} of {Size(expected)}"
            : $"Downloading the run... {Size(received)}";
    }

    /// <summary>The part downloaded, 0 to 1; 0 while the length is unknown.</summary>
    public float Part => Progress.Expected is > 0 and long expected ? (float)Math.Clamp((double)Progress.Received / expected, 0, 1) : 0f;

    public static string Size(long bytes) => bytes < 1024 * 1024
        ? string.Create(CultureInfo.InvariantCulture, $"{(bytes + 1023) / 1024} KB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB");

    public static string TooLarge(long limit) => $"The run is too large to watch (over {Size(limit)})";

    public static string Refused(int status) => string.Create(CultureInfo.InvariantCulture, $"The leaderboard could not send the run (error {status})");

    internal void Fail(string why)
    {
        Why = why;
        IsDone = true;
    }

    internal void Finish(byte[] replay)
    {
        Replay = replay;
        IsDone = true;
    }

    /// <summary>
    /// What a finished download gives, decided off the frame: the replay and its length once it reads whole as
    /// this simulation's, otherwise the line for the player and the reason for the log.
    /// </summary>
    internal static (byte[]? Replay, string Why, string? Detail) Judge(ServiceDownload download, long limit)
    {
        switch (download.Failure)
        {
            case DownloadFailure.Offline:
                return (null, Offline, download.Error);
            case DownloadFailure.TimedOut:
                return (null, TimedOut, download.Error);
            case DownloadFailure.TooLarge:
                return (null, TooLarge(limit), download.Error);
            case DownloadFailure.Status:
                return (null, download.StatusCode == 404 ? NoReplay : Refused(download.StatusCode), null);
            case DownloadFailure.None:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(download), download.Failure, null);
        }
        byte[] bytes = download.Bytes ?? [];
        try
        {
            string version = ReplayFile.Read(bytes).Header.SimulationVersion;
            if (version != Simulation.Version)
            {
                return (null, OtherVersion, "simulation version " + version);
            }
            // Every frame read once: a body damaged anywhere is refused here, not halfway through watching it.
            _ = WatchSession.RealSeconds(bytes);
            return (bytes, "", null);
        }
        catch (ReplayFormatException e)
        {
            return (null, NotAReplay, e.Message);
        }
    }
}
