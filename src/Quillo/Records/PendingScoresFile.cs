using System.Text.Json;
using System.Text.Json.Serialization;
using Quillo.Engine.Diagnostics;
using Quillo.Wire;

namespace Quillo.Records;

/// <summary>
/// A small file beside the store for runs the store could not take by the time the game quit (a lock, a full
/// or read-only disk): read back at the next start and merged into the store once, by the runs' own ids.
/// </summary>
internal static partial class PendingScoresFile
{
    public const string FileName = "records.pending.json";

    public static string Beside(string storeFile) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storeFile)) ?? ".", FileName);

    /// <summary>Writes the runs (replacing what the file held); false, with the reason, when the disk refuses.</summary>
    public static bool TryWrite(string path, IReadOnlyList<UserScore> scores, out string? problem)
    {
        string temporary = path + ".new";
        try
        {
            Kept[] kept = [.. scores.Select(s => new Kept(s.Id.ToString(), s.Date, s.Score, s.playerProfileId, s.Upload))];
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(file, kept, PendingScoresJson.Default.KeptArray);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>The runs the file holds, none when there is no file; a file that does not read is logged and left where it is.</summary>
    public static List<UserScore> Read(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }
        try
        {
            Kept[] kept = JsonSerializer.Deserialize(File.ReadAllBytes(path), PendingScoresJson.Default.KeptArray) ?? [];
            return [.. kept.Select(k => new UserScore
            {
                Id = ObjectId.Parse(k.Id),
                Date = k.Date,
                Score = k.Score,
                playerProfileId = k.PlayerProfileId,
                Upload = k.Upload,
            })];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            DebugLog.Error($"The runs kept in {path} cannot be read ({e.Message}); the file is left as it is.");
            return [];
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Merged runs are told apart by their ids, so a file left behind is not merged twice.
            DebugLog.Write($"Could not remove {path}: {e.Message}");
        }
    }

    private sealed record Kept(string Id, DateTimeOffset Date, int Score, string? PlayerProfileId, bool Upload);

    /// <summary>The file read and written from generated code (the game is compiled ahead of time).</summary>
    [JsonSerializable(typeof(Kept[]))]
    private sealed partial class PendingScoresJson : JsonSerializerContext;
}
