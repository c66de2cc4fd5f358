using System.Text.Json;
using Quillo.Engine.Diagnostics;

namespace Quillo.Settings;

/// <summary>
/// The leaderboard a release archive starts with: leaderboard.json beside the executable, written at
/// packaging. An empty address means the release has no leaderboard. Without the file (a build run
/// from the sources) the defaults stay those of the local service the play command starts.
/// </summary>
public sealed record ReleaseLeaderboard(string Url_Api, string? TrustedRootCertificate)
{
    public const string FileName = "leaderboard.json";

    /// <summary>The release's leaderboard, or null when the folder holds no readable leaderboard.json.</summary>
    public static ReleaseLeaderboard? Read(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement root = document.RootElement;
            string address = root.TryGetProperty("Url_Api", out JsonElement url) && url.ValueKind == JsonValueKind.String ? url.GetString()!.Trim() : "";
            if (address.Length > 0 && !IsServiceAddress(address))
            {
                DebugLog.Error($"{path}: \"{address}\" is not an https address ending in /; the game starts with no leaderboard.");
                return new ReleaseLeaderboard("", null);
            }
            string? rootFile = root.TryGetProperty("TrustedRootCertificate", out JsonElement named) && named.ValueKind == JsonValueKind.String
                ? named.GetString()
                : null;
            // A root shipped beside the executable is named by its file name only, never a path elsewhere.
            string? rootPath = string.IsNullOrEmpty(rootFile) || rootFile != Path.GetFileName(rootFile) ? null : Path.Combine(folder, rootFile);
            return new ReleaseLeaderboard(address, rootPath);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"{path} could not be read ({e.Message}); the game starts with no leaderboard.");
            return new ReleaseLeaderboard("", null);
        }
    }

    private static bool IsServiceAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && address.EndsWith('/')
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);
}
