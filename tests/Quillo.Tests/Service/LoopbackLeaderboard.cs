using Microsoft.AspNetCore.Builder;
using Quillo.Leaderboard;
using Quillo.Leaderboard.Tls;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>
/// The real leaderboard service on loopback, in a folder of its own, set as the game's tests need it:
/// bare scores ranked as they come, and no rate limit.
/// </summary>
internal sealed class LoopbackLeaderboard : IAsyncDisposable
{
    private bool _stopped;

    private LoopbackLeaderboard(string folder, WebApplication app)
    {
        Folder = folder;
        App = app;
    }

    public string Folder { get; }

    public WebApplication App { get; }

    /// <summary>The game's settings for this service: its address, and its own root to trust.</summary>
    public ServiceSettings Settings => new()
    {
        Url_Api = LeaderboardApp.Addresses(App)[0].ToString(),
        TrustedRootCertificateFile = Path.Combine(Folder, ServiceCertificates.RootCertificateFile),
    };

    /// <summary>Starts a service; <paramref name="settings"/> come after the test defaults, in the service's own command-line form.</summary>
    /// <param name="checkPlayTime">Off where a test's player scores moments after registering, faster than anyone can play.</param>
    public static async Task<LoopbackLeaderboard> StartAsync(bool checkPlayTime, params string[] settings)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-").FullName;
        WebApplication app = LeaderboardApp.Create(
        [
            $"--Leaderboard:DataFolder={folder}",
            "--Leaderboard:Address=127.0.0.1",
            "--Leaderboard:Port=0",
            // Bare scores, ranked as they come: these runs upload no replays.
            "--Leaderboard:RequireReplay=false",
            "--Leaderboard:RateLimitPermits=0",
            $"--Leaderboard:CheckPlayTime={(checkPlayTime ? "true" : "false")}",
            .. settings,
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.AspNetCore=Critical",
        ]);
        await app.StartAsync();
        return new LoopbackLeaderboard(folder, app);
    }

    /// <summary>Takes the service away while the game still runs; disposing afterwards does not stop it again.</summary>
    public async Task StopAsync()
    {
        if (!_stopped)
        {
            _stopped = true;
            await App.StopAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await App.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
