/*
 * Assembles the leaderboard's HTTPS web application and returns it without starting it. Create
 * reads the settings, prepares the data folder and certificate, registers the services, builds the
 * app, then adds middleware and routes. One options object and one certificate are captured by the
 * store factory, the Kestrel callbacks and the certificate watcher. Order matters throughout: the
 * folder must exist before files go into it, hosted services start in the order they are
 * registered, and each middleware wraps those added after it. Addresses gives the real ports only
 * once the app has started.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Prometheus;
using Quillo.Leaderboard.Http;
using Quillo.Leaderboard.Monitoring;
using Quillo.Leaderboard.Ranking;
using Quillo.Leaderboard.Storage;
using Quillo.Leaderboard.Tls;

namespace Quillo.Leaderboard;

/// <summary>Builds the service: settings, storage, TLS, limits, endpoints. Used by the program, the tests and the bench.</summary>
public static class LeaderboardApp
{
    /// <summary>
    /// The longest matching category prefix wins: ASP.NET Core's own logs start at Warning, while
    /// this service's categories, the request log among them, fall under Default and stay at
    /// Information.
    /// </summary>
    private static readonly Dictionary<string, string?> Defaults = new()
    {
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
        ["Logging:Console:FormatterName"] = "json",
    };

    /// <param name="args">Command-line settings, e.g. "--Leaderboard:Port=6000".</param>
    /// <param name="configureServices">Runs last, so tests can replace services such as the clock.</param>
    public static WebApplication Create(string[] args, Action<IServiceCollection>? configureServices = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
        // Our defaults sit below every other source, so a file, the environment or the command line override them.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource { InitialData = Defaults });

        // Bound by hand because the folder, certificate and Kestrel setup need values before the
        // container exists. A missing section gives null, hence the fallback to defaults.
        LeaderboardOptions options = builder.Configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new();
        string dataFolder = options.ResolveDataFolder();
        // Must come before the certificate is loaded and the SQLite store is opened, as both use
        // this folder.
        CreatePrivateFolder(dataFolder);
        // Binds the section again for classes that take IOptions. Changing options through
        // configureServices reaches those classes only, not the object captured in this method.
        builder.Services.Configure<LeaderboardOptions>(builder.Configuration.GetSection(LeaderboardOptions.Section));
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(Math.Max(1, options.ShutdownSeconds)));

        ServedCertificate certificate = LoadCertificate(options, dataFolder, out string? rootPath);
        builder.Services.AddSingleton(certificate);
        builder.Services.AddHostedService(services => new CertificateWatch(certificate, options,
            services.GetRequiredService<ILoggerFactory>().CreateLogger<ServedCertificate>()));
        builder.WebHost.ConfigureKestrel(kestrel => ConfigureKestrel(kestrel, options, certificate));

        // TryAdd leaves a clock that is already registered in place; one added later by
        // configureServices still wins, because the last registration is the one resolved.
        builder.Services.TryAddSingleton(TimeProvider.System);
        // A blank connection string selects SQLite. The factory runs at the first resolve, not
        // here. The log limit is raised to at least 1 MB and turned into bytes: 64 becomes
        // 67,108,864 and 0.5 becomes 1,048,576.
        builder.Services.AddSingleton<IScoreStore>(services => string.IsNullOrWhiteSpace(options.Postgres)
            ? new SqliteStore(Path.Combine(dataFolder, "leaderboard.db"), options.WriteQueueLimit, options.CheckPlayTime, options.RankInMemoryUpTo,
                walLimitBytes: (long)(Math.Max(1, options.SqliteWalLimitMegabytes) * 1024 * 1024),
                logger: services.GetRequiredService<ILoggerFactory>().CreateLogger<SqliteStore>(), requireReplay: options.RequireReplay)
            : new PostgresStore(options.Postgres, options.WriteQueueLimit, options.PostgresPoolSize, options.ExpectedInstances,
                services.GetRequiredService<ILoggerFactory>().CreateLogger<PostgresStore>(), options.CheckPlayTime, options.RankInMemoryUpTo,
                options.RequireReplay));
        // Registered ahead of RankBoard and ReplayVerifier, so the schema is ready before either
        // of them starts.
        builder.Services.AddHostedService<StoreStartup>();
        builder.Services.AddSingleton<Top100Cache>();
        builder.Services.AddSingleton<RankBoard>();
        // Hands the host the singleton that the endpoints also use; registering the type directly
        // would make a second, separate board.
        builder.Services.AddHostedService(services => services.GetRequiredService<RankBoard>());
        builder.Services.AddSingleton<Replays.ReplayVerifier>();
        builder.Services.AddHostedService(services => services.GetRequiredService<Replays.ReplayVerifier>());
        builder.Services.AddSingleton<ReplayEndpoints>();
        builder.Services.AddSingleton<TarkoEndpoints>();
        builder.Services.AddSingleton<RankEndpoint>();
        builder.Services.AddSingleton<DailyEndpoints>();
        builder.Services.AddSingleton<Readiness>();
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddSingleton<PlayerLimits>();
        RateLimits.Add(builder.Services, options);
        configureServices?.Invoke(builder.Services);

        WebApplication app = builder.Build();
        // Runs ahead of the rate limiter and the endpoints, since a trusted proxy's
        // X-Forwarded-For has to be applied before clients are told apart.
        ClientKeys.UseTrustedProxies(app, options);
        if (StrictTransport.HeaderFor(options) is { } hsts)
        {
            app.Use(StrictTransport.Middleware(hsts));
        }
        // Sits outside the exception handler, so after a failure it logs the 500 the handler set
        // rather than seeing the exception.
        app.UseMiddleware<RequestLog>();
        ServiceMetrics metrics = app.Services.GetRequiredService<ServiceMetrics>();
        // Which listener a request came in on is the connection's own local port, never a header a client writes.
        app.Use((context, next) => MetricsListener.Admits(context, options) ? next(context) : Results.NotFound().ExecuteAsync(context));
        // Wraps the rate limiter, Backpressure and the endpoints, so a refusal from any of them
        // passes back through here.
        app.Use(metrics.CountRefusalsAsync);
        app.UseHttpMetrics(http => http.SetMetricFactory(Metrics.WithCustomRegistry(metrics.Registry)));
        // Replaces an uncaught exception with a 500 and a fixed body that shows no details. This
        // works only while the response has not started.
        app.UseExceptionHandler(failed => failed.Run(context =>
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            return context.Response.WriteAsync("{\"error\":\"internal error\"}");
        }));
        // Zero or less leaves the limiter out of the pipeline, though its services are still
        // registered.
        if (options.RateLimitPermits > 0)
        {
            app.UseRateLimiter();
        }
        // Added after the limiter, so requests the limiter refuses never get this far.
        app.UseMiddleware<Backpressure>();
        // Serves the same registry that UseHttpMetrics writes to; with the library's default
        // registry here, the request metrics would be missing.
        app.MapMetrics("/metrics", metrics.Registry);
        // Answers without touching storage, so it shows only that the process responds; /readyz is
        // the one that asks the storage.
        app.MapGet("/healthz", () => "ok");
        app.MapGet("/readyz", (RequestDelegate)app.Services.GetRequiredService<Readiness>().HandleAsync);
        TarkoEndpoints.Map(app);
        ReplayEndpoints.Map(app);
        DailyEndpoints.Map(app);
        app.MapGet("/api/Tarkoes/{id}/Rank", (RequestDelegate)app.Services.GetRequiredService<RankEndpoint>().HandleAsync);

        // Set only for the self-made certificate. The path is written to the console now and
        // logged once the app has started, so it shows even where log levels hide it.
        if (rootPath is not null)
        {
            ILogger logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillo.Leaderboard");
            app.Lifetime.ApplicationStarted.Register(() => LogRoot(logger, rootPath));
            Console.Out.WriteLine($"Leaderboard root certificate (trust this one): {rootPath}");
        }
        return app;
    }

    /// <summary>The https://host:port/ addresses the service actually listens on (after start).</summary>
    public static IReadOnlyList<Uri> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToList() ?? [];

    /// <summary>
    /// A null rootPath tells Create that the operator supplied the certificate, so there is no root
    /// of ours to announce.
    /// </summary>
    private static ServedCertificate LoadCertificate(LeaderboardOptions options, string dataFolder, out string? rootPath)
    {
        if (!string.IsNullOrWhiteSpace(options.CertificatePath))
        {
            rootPath = null;
            return ServedCertificate.Configured(options.CertificatePath, options.CertificateKeyPath, options.CertificatePassword);
        }
        rootPath = Path.Combine(dataFolder, ServiceCertificates.RootCertificateFile);
        return ServedCertificate.SelfMade(dataFolder);
    }

    private static void ConfigureKestrel(KestrelServerOptions kestrel, LeaderboardOptions options, ServedCertificate certificate)
    {
        kestrel.AddServerHeader = false;
        // A server-wide ceiling well above the endpoints' own limit, so they can answer slightly
        // oversized bodies themselves. The default 4096 gives 65,536, as 16,384 is below the
        // floor; 20,000 gives 80,000. The long factor keeps the product from overflowing.
        kestrel.Limits.MaxRequestBodySize = Math.Max(64 * 1024, options.MaxBodyBytes * 4L);
        void Https(ListenOptions listen)
        {
            listen.Protocols = HttpProtocols.Http1AndHttp2;
            // Asked per handshake, so a renewed certificate reaches the next connection.
            listen.UseHttps(new TlsHandshakeCallbackOptions
            {
                OnConnection = _ => ValueTask.FromResult(TlsPolicy.Apply(new SslServerAuthenticationOptions
                {
                    ServerCertificateContext = certificate.Current,
                    ApplicationProtocols = [SslApplicationProtocol.Http2, SslApplicationProtocol.Http11],
                })),
            });
        }
        switch (options.Address.Trim().ToLowerInvariant())
        {
            case "localhost":
                kestrel.ListenLocalhost(options.Port, Https);
                break;
            case "any" or "*":
                kestrel.ListenAnyIP(options.Port, Https);
                break;
            // Must be an IP address: a host name makes Parse throw, and the service does not
            // start.
            default:
                kestrel.Listen(IPAddress.Parse(options.Address), options.Port, Https);
                break;
        }
        MetricsListener.Listen(kestrel, options);
    }

    // The folder holds players' profiles and private keys: owner only.
    private static void CreatePrivateFolder(string folder)
    {
        // The overload that takes a Unix mode throws on Windows, where the folder gets its
        // permissions from its parent instead.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Mode 700; the execute bit is what lets the owner enter the folder.
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void LogRoot(ILogger logger, string rootPath) =>
        logger.LogInformation("Root certificate for clients to trust: {RootCertificate}", rootPath);

    /// <summary>Watches the served certificate's files while the service runs.</summary>
    private sealed class CertificateWatch(ServedCertificate certificate, LeaderboardOptions options, ILogger logger) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            // The floor of 0.1 s keeps a zero or negative setting from becoming an invalid or
            // constantly firing interval.
            certificate.Watch(TimeSpan.FromSeconds(Math.Max(0.1, options.CertificateCheckSeconds)), logger);
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken)
        {
            // The container does not dispose an instance that was handed to it ready-made, so it
            // is done here. Hosted services stop in reverse order, so the web server, started
            // last, has already stopped.
            certificate.Dispose();
            return Task.CompletedTask;
        }
    }

    /// <summary>Creates or upgrades the schema before the server takes requests.</summary>
    private sealed class StoreStartup(IScoreStore store) : IHostedService
    {
        /// <summary>
        /// The host awaits this task, so a failing schema step stops the start-up before the server
        /// listens.
        /// </summary>
        public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
