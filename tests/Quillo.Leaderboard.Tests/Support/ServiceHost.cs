using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Quillo.Leaderboard.Storage;

namespace Quillo.Leaderboard.Tests.Support;

/// <summary>The real service on a free loopback HTTPS port, in this process, with its own data folder and database.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly PostgresSchemaScope? _schema;
    private readonly bool _ownsFolder;

    private ServiceHost(WebApplication app, string dataFolder, bool ownsFolder, PostgresSchemaScope? schema, ManualClock clock, X509Certificate2? trustedRoot,
        Engine engine, string postgres, TcpRelay? relay)
    {
        _app = app;
        Engine = engine;
        PostgresConnectionString = postgres;
        Relay = relay;
        DataFolder = dataFolder;
        _ownsFolder = ownsFolder;
        _schema = schema;
        Clock = clock;
        BaseAddress = LeaderboardApp.Addresses(app)[0];
        RootCertificate = trustedRoot ?? X509CertificateLoader.LoadCertificateFromFile(Path.Combine(dataFolder, "root.crt"));
        Client = CreateClient(RootCertificate, BaseAddress);
    }

    public Uri BaseAddress { get; }

    public Engine Engine { get; }

    /// <summary>The service's own database, reached directly (not through the relay).</summary>
    public string PostgresConnectionString { get; }

    /// <summary>Between the service and PostgreSQL when asked for; cutting it takes the database away.</summary>
    public TcpRelay? Relay { get; }

    public string SqlitePath => Path.Combine(DataFolder, "leaderboard.db");

    public string DataFolder { get; }

    public ManualClock Clock { get; }

    public X509Certificate2 RootCertificate { get; }

    /// <summary>Trusts only this service's root, like the game does.</summary>
    public HttpClient Client { get; }

    public IScoreStore Store => _app.Services.GetRequiredService<IScoreStore>();

    public IReplayStore Replays => (IReplayStore)Store;

    public sealed class Settings
    {
        public Engine Engine { get; init; } = Engine.Sqlite;
        public int RateLimitPermits { get; init; }
        /// <summary>Per-player and registration limits; off unless a test is about them.</summary>
        public int PlayerScoresPerMinute { get; init; }
        public int PlayerScoreBurst { get; init; }
        public int PlayerUpdatesPerMinute { get; init; }
        public int RegistrationsPerHour { get; init; }
        /// <summary>Play-time plausibility; off unless a test is about it, so others may post any score at once.</summary>
        public bool CheckPlayTime { get; init; }
        /// <summary>Only verified replays rank; off unless a test is about replays, so others may post bare scores and see them ranked.</summary>
        public bool RequireReplay { get; init; }
        /// <summary>Replay verifiers of this host; few, as many hosts run at once in the tests.</summary>
        public int ReplayVerifiers { get; init; } = 2;
        public double CacheSeconds { get; init; }
        /// <summary>Reuse a folder (restart tests); otherwise a fresh temporary one.</summary>
        public string? DataFolder { get; init; }
        /// <summary>Share a PostgreSQL schema with another host; otherwise a fresh one.</summary>
        public string? PostgresConnectionString { get; init; }
        public ManualClock? Clock { get; init; }
        /// <summary>More "--Key=value" settings, e.g. a configured certificate.</summary>
        public IReadOnlyList<string> ExtraArgs { get; init; } = [];
        /// <summary>The root the client trusts; by default the self-made one in the data folder.</summary>
        public X509Certificate2? TrustedRoot { get; init; }
        /// <summary>PostgreSQL through a relay the test can cut.</summary>
        public bool Relay { get; init; }
        /// <summary>Extra services, e.g. a log capture.</summary>
        public Action<IServiceCollection>? Services { get; init; }
    }

    public static Task<ServiceHost> StartAsync(Engine engine) => StartAsync(new Settings { Engine = engine });

    public static async Task<ServiceHost> StartAsync(Settings settings)
    {
        Engines.SkipIfUnavailable(settings.Engine);
        bool ownsFolder = settings.DataFolder is null;
        string folder = settings.DataFolder ?? Directory.CreateTempSubdirectory("quillo-lb-test-").FullName;
        PostgresSchemaScope? schema = null;
        string postgres = "";
        if (settings.Engine == Engine.Postgres)
        {
            if (settings.PostgresConnectionString is { } shared)
            {
                postgres = shared;
            }
            else
            {
                schema = await PostgresSchemaScope.CreateAsync(Engines.PostgresConnectionString!);
                postgres = schema.ConnectionString;
            }
        }
        TcpRelay? relay = null;
        string servicePostgres = postgres;
        if (settings.Relay && postgres.Length > 0)
        {
            var direct = new Npgsql.NpgsqlConnectionStringBuilder(postgres);
            relay = new TcpRelay(new IPEndPoint(IPAddress.Parse(direct.Host!), direct.Port));
            servicePostgres = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Host = "127.0.0.1", Port = relay.Port }.ToString();
        }
        ManualClock clock = settings.Clock ?? new ManualClock();
        string[] args =
        [
            $"--Leaderboard:DataFolder={folder}",
            "--Leaderboard:Address=127.0.0.1",
            "--Leaderboard:Port=0",
            $"--Leaderboard:Postgres={servicePostgres}",
            $"--Leaderboard:RateLimitPermits={settings.RateLimitPermits}",
            "--Leaderboard:RateLimitWindowSeconds=60",
            $"--Leaderboard:PlayerScoresPerMinute={settings.PlayerScoresPerMinute}",
            $"--Leaderboard:PlayerScoreBurst={settings.PlayerScoreBurst}",
            $"--Leaderboard:PlayerUpdatesPerMinute={settings.PlayerUpdatesPerMinute}",
            $"--Leaderboard:RegistrationsPerHour={settings.RegistrationsPerHour}",
            $"--Leaderboard:CheckPlayTime={settings.CheckPlayTime}",
            $"--Leaderboard:RequireReplay={settings.RequireReplay}",
            $"--Leaderboard:ReplayVerifiers={settings.ReplayVerifiers}",
            "--Leaderboard:ReplayPollSeconds=0.1",
            // Small, so a few thousand scores take the lists down the walk from the top as well.
            "--Leaderboard:RankInMemoryUpTo=4096",
            $"--Leaderboard:Top100CacheSeconds={settings.CacheSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.AspNetCore=Critical",
            .. settings.ExtraArgs,
        ];
        WebApplication app = LeaderboardApp.Create(args, services =>
        {
            services.AddSingleton<TimeProvider>(clock);
            settings.Services?.Invoke(services);
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            if (relay is not null)
            {
                await relay.DisposeAsync();
            }
            if (schema is not null)
            {
                await schema.DisposeAsync();
            }
            throw;
        }
        return new ServiceHost(app, folder, ownsFolder, schema, clock, settings.TrustedRoot, settings.Engine, postgres, relay);
    }

    public static HttpClient CreateClient(X509Certificate2 root, Uri baseAddress, Version? version = null)
    {
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    RevocationMode = X509RevocationMode.NoCheck,
                    DisableCertificateDownloads = true,
                },
            },
            MaxConnectionsPerServer = 64,
        };
        handler.SslOptions.CertificateChainPolicy.CustomTrustStore.Add(root);
        return new HttpClient(handler)
        {
            BaseAddress = baseAddress,
            DefaultRequestVersion = version ?? HttpVersion.Version11,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    /// <summary>Stops the service gracefully, as a shutdown signal would.</summary>
    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            RootCertificate.Dispose();
            if (Relay is not null)
            {
                await Relay.DisposeAsync();
            }
            if (_schema is not null)
            {
                await _schema.DisposeAsync();
            }
            if (_ownsFolder)
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(DataFolder, recursive: true);
            }
        }
    }
}
