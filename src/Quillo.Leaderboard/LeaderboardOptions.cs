namespace Quillo.Leaderboard;

/// <summary>Settings under the "Leaderboard" section (file, environment "Leaderboard__X", or "--Leaderboard:X=").</summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>Where the SQLite file and the self-made certificates live; empty means the app's data folder + "leaderboard".</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>An Npgsql connection string; when set the service stores in PostgreSQL instead of SQLite.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>Most PostgreSQL connections this instance opens; 0 keeps the connection string's (100 unless it says).</summary>
    public int PostgresPoolSize { get; set; }

    /// <summary>How many instances share the PostgreSQL server, for the start-up check of pool size against max_connections.</summary>
    public int ExpectedInstances { get; set; } = 1;

    /// <summary>"localhost" (both loopbacks), "any", or an IP address.</summary>
    public string Address { get; set; } = "localhost";

    /// <summary>HTTPS port; 0 picks a free one (not with "localhost").</summary>
    public int Port { get; set; } = 5443;

    /// <summary>A PEM or PKCS#12 certificate to serve; empty means the self-made localhost one.</summary>
    public string CertificatePath { get; set; } = "";

    /// <summary>The PEM private key beside <see cref="CertificatePath"/> (PEM only).</summary>
    public string CertificateKeyPath { get; set; } = "";

    /// <summary>Password of a PKCS#12 file.</summary>
    public string CertificatePassword { get; set; } = "";

    /// <summary>"auto" sends Strict-Transport-Security with an operator's certificate only, "on" always, "off" never.</summary>
    public string StrictTransportSecurity { get; set; } = "auto";

    /// <summary>The max-age of Strict-Transport-Security: a year.</summary>
    public long StrictTransportSecurityMaxAgeSeconds { get; set; } = 31_536_000;

    /// <summary>How often the certificate files are looked at besides the file-change events (and the self-made leaf's expiry).</summary>
    public double CertificateCheckSeconds { get; set; } = 60;

    /// <summary>Requests allowed per client address per window; 0 turns limiting off.</summary>
    public int RateLimitPermits { get; set; } = 600;

    public int RateLimitWindowSeconds { get; set; } = 60;

    /// <summary>
    /// Holds out of the lists a score its player cannot have had the time to play (see README); false ranks every
    /// score of a registered player, e.g. for a local event whose players register on the spot.
    /// </summary>
    public bool CheckPlayTime { get; set; } = true;

    /// <summary>Proxies whose X-Forwarded-For is believed: addresses or networks, comma-separated ("10.0.0.5, 10.1.0.0/16"); empty believes none.</summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Scores one player may add per minute (a score without a registered player counts per client); 0 turns it off.</summary>
    public int PlayerScoresPerMinute { get; set; } = 30;

    /// <summary>Scores a player may send at once before the per-minute rate applies (pending runs of a game that was offline).</summary>
    public int PlayerScoreBurst { get; set; } = 100;

    /// <summary>Profile updates one player may send per minute; 0 turns it off.</summary>
    public int PlayerUpdatesPerMinute { get; set; } = 10;

    /// <summary>Registrations per client per hour; 0 turns it off.</summary>
    public int RegistrationsPerHour { get; set; } = 20;

    /// <summary>How old a cached top-100 list may be before a request for it starts a rebuild; 0 builds every request.</summary>
    public double Top100CacheSeconds { get; set; } = 2;

    /// <summary>Windows besides the game's (-1, -7, -3650) whose top-100 lists are kept at once; a new one past it gets 429.</summary>
    public int Top100OtherWindows { get; set; } = 8;

    /// <summary>Of those, how many one client may keep (asked within the last two minutes); a new one past it gets 429.</summary>
    public int Top100OtherWindowsPerClient { get; set; } = 2;

    /// <summary>A list window with at most this many ranked scores is read whole and ranked in memory; a larger one walks the score index from the top.</summary>
    public int RankInMemoryUpTo { get; set; } = Storage.SqliteStore.SmallWindow;

    /// <summary>How many list builds may run at once, for the game's windows and apart for the others; the rest wait their turn.</summary>
    public int Top100ConcurrentBuilds { get; set; } = 2;

    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>The plain-HTTP port that serves /metrics (and nothing else); 0 opens none.</summary>
    public int MetricsPort { get; set; }

    /// <summary>Where the metrics port listens: loopback unless the operator lets a scraper elsewhere in ("localhost" is both loopbacks).</summary>
    public string MetricsAddress { get; set; } = "127.0.0.1";

    /// <summary>Also serve /metrics on the players' HTTPS port, to anyone who reaches it; off unless an operator asks.</summary>
    public bool MetricsOnServicePort { get; set; }

    /// <summary>How often each window's standings in use are rebuilt in the background; 0 builds every request.</summary>
    public double RankRefreshSeconds { get; set; } = 15;

    /// <summary>Windows besides the game's (-1, -7, -3650) whose standings are kept at once; a new one past it gets 429.</summary>
    public int RankOtherWindows { get; set; } = 8;

    /// <summary>Of those, how many one client may keep (asked within the last two minutes); a new one past it gets 429.</summary>
    public int RankOtherWindowsPerClient { get; set; } = 2;

    /// <summary>Standings older than this (their rebuilds failing) are not served.</summary>
    public double RankMaxAgeSeconds { get; set; } = 30;

    /// <summary>How long /readyz waits for the storage's answer before it says 503.</summary>
    public double ReadyTimeoutSeconds { get; set; } = 1;

    /// <summary>How long one storage probe's answer serves every /readyz caller before the next probe.</summary>
    public double ReadyProbeSeconds { get; set; } = 0.25;

    /// <summary>Longest a request may take; past it the client gets 503 with Retry-After. 0 turns it off.</summary>
    public double RequestDeadlineSeconds { get; set; } = 5;

    /// <summary>The size SQLite's write-ahead log is kept under while writes go on.</summary>
    public double SqliteWalLimitMegabytes { get; set; } = 64;

    /// <summary>Writes waiting for storage at most; past it register and add-score get 503 at once.</summary>
    public int WriteQueueLimit { get; set; } = 20_000;

    /// <summary>The Retry-After of every 503 the service sends itself.</summary>
    public int RetryAfterSeconds { get; set; } = 5;

    public int ShutdownSeconds { get; set; } = 10;

    /// <summary>
    /// Only scores whose replay the service has played again rank; the others are stored, held as awaiting a
    /// replay or rejected. False ranks scores as they come (the play-time rule still applies).
    /// </summary>
    public bool RequireReplay { get; set; } = true;

    /// <summary>Replays played at once by this instance; -1 is one per processor, 0 none (the instance only takes uploads).</summary>
    public int ReplayVerifiers { get; set; } = -1;

    /// <summary>The CPU time one replay may take to play; past it the replay is rejected. A 10-minute run takes about 0.2 s.</summary>
    public double ReplayCpuLimitSeconds { get; set; } = 20;

    /// <summary>A replay claiming a longer run than this is rejected unplayed.</summary>
    public double ReplayMaxGameSeconds { get; set; } = 6 * 3600;

    /// <summary>The largest replay file taken; a longer upload is refused (413) while it is read.</summary>
    public int ReplayMaxBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Replays waiting for verification at most; past it uploads get 503 with Retry-After.</summary>
    public int ReplayQueueLimit { get; set; } = 10_000;

    /// <summary>How often an idle verifier looks for replays queued by other instances or left by a verifier that died.</summary>
    public double ReplayPollSeconds { get; set; } = 2;

    /// <summary>The folder actually used, after defaults.</summary>
    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder))
        {
            return Path.GetFullPath(DataFolder);
        }
        return Path.Combine(AppDataFolder(), "leaderboard");
    }

    // Same rule as the game's data folder, so a player's service sits beside the game's own files.
    private static string AppDataFolder()
    {
        string? overridden = Environment.GetEnvironmentVariable("QUILLO_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden))
        {
            return overridden;
        }
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "quillo");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quillo");
    }
}
