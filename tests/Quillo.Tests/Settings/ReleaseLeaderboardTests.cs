using Quillo.Engine.Platform;
using Quillo.Settings;

namespace Quillo.Tests.Settings;

public sealed class ReleaseLeaderboardTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-release-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>leaderboard.json as packaging (or a careless hand) wrote it; the address and root a first start then has.</summary>
    public static TheoryData<string?, string, string?> Files => new()
    {
        // A build from the sources: the local service and its root in the data folder.
        { null, "https://localhost:5443/", "data/leaderboard/root.crt" },
        // A release packaged without a leaderboard.
        { """{ "Url_Api": "" }""", "", "" },
        { """{ "Url_Api": "https://board.example:5443/" }""", "https://board.example:5443/", "" },
        { """{ "Url_Api": "https://board.example/", "TrustedRootCertificate": "leaderboard-root.crt" }""", "https://board.example/", "release/leaderboard-root.crt" },
        // A root named by a path is not one shipped beside the game: only the system's roots are trusted.
        { """{ "Url_Api": "https://board.example/", "TrustedRootCertificate": "../../etc/x.crt" }""", "https://board.example/", "" },
        // What cannot be a service address, or cannot be read, starts with no leaderboard rather than a wrong one.
        { """{ "Url_Api": "http://board.example/" }""", "", "" },
        { """{ "Url_Api": "https://board.example" }""", "", "" },
        { """{ "Url_Api": "https://board.example/?x=1" }""", "", "" },
        { """{ "Url_Api": """, "", "" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_first_start_takes_the_leaderboard_the_release_was_packaged_with(string? file, string address, string? root)
    {
        string release = Directory.CreateDirectory(Path.Combine(_folder, "release")).FullName;
        string data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        if (file != null)
        {
            File.WriteAllText(Path.Combine(release, ReleaseLeaderboard.FileName), file);
        }

        GameSettings defaults = GameSettings.Defaults(new AppPaths(AppIdentity.Unnamed, data), ReleaseLeaderboard.Read(release));

        Assert.Equal(address, defaults.Url_Api);
        Assert.Equal(string.IsNullOrEmpty(root) ? root : Path.Combine(_folder, root), defaults.TrustedRootCertificate);
    }
}
