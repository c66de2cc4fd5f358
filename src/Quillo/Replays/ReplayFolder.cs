using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Replays;

/// <summary>
/// The data folder's replays: one file per finished run, named by its score's id. It keeps the best
/// <see cref="KeptBest"/> and the last <see cref="KeptLast"/> runs and removes the rest, except replays
/// the leaderboard has not settled yet (no upload mark): their scores rank only once the service has
/// played them, so they stay, up to <see cref="KeptWaiting"/> of the newest.
/// </summary>
public static class ReplayFolder
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";
    public const int KeptBest = 20;
    public const int KeptLast = 20;

    /// <summary>Replays waiting for their upload that are kept whatever their score (weeks of play offline).</summary>
    public const int KeptWaiting = 500;

    public static string PathOf(AppPaths paths, ObjectId scoreId) => Path.Combine(paths.DataFolder, FolderName, scoreId + Extension);

    /// <summary>The replay of a score, or null when none is kept.</summary>
    public static byte[]? Read(AppPaths paths, ObjectId scoreId)
    {
        try
        {
            return File.ReadAllBytes(PathOf(paths, scoreId));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps <paramref name="bytes"/> as the replay of <paramref name="scoreId"/> (the run's earlier file,
    /// under an earlier score's id, goes), then trims the folder. Returns the file's path, or the earlier
    /// one when it could not be written.
    /// </summary>
    public static string? Keep(AppPaths paths, ObjectId scoreId, int score, byte[] bytes, string? earlier)
    {
        string path = PathOf(paths, scoreId);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            if (earlier != null && earlier != path)
            {
                File.Delete(earlier);
            }
            Trim(Path.GetDirectoryName(path)!);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"The replay of score {scoreId} ({score}) could not be kept: {e.Message}");
            return earlier;
        }
    }

    /// <summary>The kept replay with the best score among the daily climbs of <paramref name="day"/> (yyyy-MM-dd); null when none is kept.</summary>
    public static byte[]? BestOfDay(AppPaths paths, string day)
    {
        string folder = Path.Combine(paths.DataFolder, FolderName);
        if (!Directory.Exists(folder))
        {
            return null;
        }
        string? best = null;
        int bestScore = int.MinValue;
        foreach (string file in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            try
            {
                ReplayHeader header = ReplayFile.ReadHeader(Start(file));
                if (header.Daily == day && header.ClaimedScore > bestScore)
                {
                    (best, bestScore) = (file, header.ClaimedScore);
                }
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
            }
        }
        try
        {
            return best == null ? null : File.ReadAllBytes(best);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The header is all a listing needs: far less than a long run's body.
    private static byte[] Start(string file)
    {
        using FileStream stream = File.OpenRead(file);
        byte[] start = new byte[(int)Math.Min(stream.Length, 1024)];
        stream.ReadExactly(start);
        return start;
    }

    /// <summary>Removes every replay that is neither among the best nor among the last runs, nor still waiting for its upload.</summary>
    internal static void Trim(string folder)
    {
        var kept = new List<(string Path, int Score, DateTime Written)>();
        var waiting = new List<(string Path, DateTime Written)>();
        foreach (string file in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            int score;
            try
            {
                score = ReplayFile.ReadHeader(Start(file)).ClaimedScore;
            }
            catch (ReplayFormatException)
            {
                score = int.MinValue;
            }
            DateTime written = File.GetLastWriteTimeUtc(file);
            kept.Add((file, score, written));
            if (!File.Exists(Path.ChangeExtension(file, ReplayUploads.MarkExtension)))
            {
                waiting.Add((file, written));
            }
        }
        var keep = new HashSet<string>(StringComparer.Ordinal);
        keep.UnionWith(kept.OrderByDescending(k => k.Score).ThenByDescending(k => k.Written).Take(KeptBest).Select(k => k.Path));
        keep.UnionWith(kept.OrderByDescending(k => k.Written).Take(KeptLast).Select(k => k.Path));
        keep.UnionWith(waiting.OrderByDescending(w => w.Written).Take(KeptWaiting).Select(w => w.Path));
        foreach ((string file, _, _) in kept)
        {
            if (!keep.Contains(file))
            {
                File.Delete(file);
            }
        }
        // An upload's mark goes with its replay.
        foreach (string mark in Directory.EnumerateFiles(folder, "*" + ReplayUploads.MarkExtension))
        {
            if (!File.Exists(Path.ChangeExtension(mark, Extension)))
            {
                File.Delete(mark);
            }
        }
    }
}
