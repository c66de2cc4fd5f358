using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Quillo.Leaderboard.Tls;

/// <summary>
/// The certificate handed to each new TLS connection. It watches its files (the operator's pair, or the
/// self-made leaf in the data folder) and takes a changed pair for the next connection, without a restart;
/// connections already open keep theirs. A pair that does not load (half copied, key not matching) leaves
/// the current one in place until a good pair turns up. The self-made leaf is also renewed before it expires.
/// </summary>
public sealed partial class ServedCertificate : IDisposable
{
    private readonly Func<(X509Certificate2 Leaf, X509Certificate2Collection Intermediates)> _load;
    private readonly string[] _files;
    private readonly bool _selfMade;
    private readonly Lock _gate = new();
    private readonly List<FileSystemWatcher> _watchers = [];
    private SslStreamCertificateContext _context;
    private string _stamp;
    private Timer? _timer;
    private TimeSpan _period;
    private ILogger? _logger;

    private ServedCertificate(Func<(X509Certificate2, X509Certificate2Collection)> load, string[] files, bool selfMade)
    {
        _load = load;
        _files = files;
        _selfMade = selfMade;
        (X509Certificate2 leaf, X509Certificate2Collection intermediates) = load();
        // After the load: the first load may be what writes the self-made files.
        _stamp = Stamp();
        _context = Context(leaf, intermediates);
        Leaf = leaf;
    }

    /// <summary>The leaf served to new connections now.</summary>
    public X509Certificate2 Leaf { get; private set; }

    public SslStreamCertificateContext Current => _context;

    /// <summary>The operator's certificate and key files (PEM), or a PKCS#12 file.</summary>
    public static ServedCertificate Configured(string path, string keyPath, string password) =>
        new(() => ServiceCertificates.LoadConfiguredChain(path, keyPath, password),
            string.IsNullOrEmpty(keyPath) ? [Path.GetFullPath(path)] : [Path.GetFullPath(path), Path.GetFullPath(keyPath)], selfMade: false);

    /// <summary>The self-made leaf in the data folder, made (with its root) when missing or near expiry.</summary>
    public static ServedCertificate SelfMade(string folder) =>
        new(() => (ServiceCertificates.LoadOrCreateLocal(folder, DateTimeOffset.UtcNow), []),
            [Path.GetFullPath(Path.Combine(folder, ServiceCertificates.LeafCertificateFile)), Path.GetFullPath(Path.Combine(folder, ServiceCertificates.LeafKeyFile))],
            selfMade: true);

    /// <summary>Starts watching: a change on disk is looked at at once, and every period in any case.</summary>
    public void Watch(TimeSpan period, ILogger logger)
    {
        _logger = logger;
        _period = period;
        foreach (string folder in _files.Select(f => Path.GetDirectoryName(f)!).Distinct())
        {
            var watcher = new FileSystemWatcher(folder) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
            // Only the pair's own files: the folder may also hold a database written all the time, whose changes
            // would otherwise put the look off again and again and never let it happen.
            watcher.Changed += (_, e) => SoonFor(e.FullPath);
            watcher.Created += (_, e) => SoonFor(e.FullPath);
            watcher.Renamed += (_, e) => SoonFor(e.FullPath);
            watcher.Deleted += (_, e) => SoonFor(e.FullPath);
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
        // The polling catches what a watcher misses (network file systems, swapped symbolic links).
        _timer = new Timer(_ => Check(), null, period, period);
    }

    /// <summary>Reloads when the files changed (or the self-made leaf is near its end); true when a new leaf is served.</summary>
    public bool Check()
    {
        lock (_gate)
        {
            string stamp = Stamp();
            bool nearEnd = _selfMade && Leaf.NotAfter.ToUniversalTime() - DateTime.UtcNow < ServiceCertificates.RenewBefore;
            if (stamp == _stamp && !nearEnd)
            {
                return false;
            }
            try
            {
                (X509Certificate2 leaf, X509Certificate2Collection intermediates) = _load();
                // The self-made leaf may have been written by this very load: look at its files again next time.
                _stamp = _selfMade ? Stamp() : stamp;
                if (leaf.Thumbprint == Leaf.Thumbprint)
                {
                    leaf.Dispose();
                    return false;
                }
                _context = Context(leaf, intermediates);
                Leaf = leaf;
                if (_logger is not null)
                {
                    LogReloaded(_logger, leaf.Subject, leaf.NotAfter);
                }
                return true;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                // Likely a renewal half written: the next change or the next period tries again.
                if (_logger is not null)
                {
                    LogReloadFailed(_logger, error.Message);
                }
                return false;
            }
        }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        foreach (FileSystemWatcher watcher in _watchers)
        {
            watcher.Dispose();
        }
    }

    // Writers of a pair touch two files in turn: give the second a moment before loading.
    private void SoonFor(string path)
    {
        if (Array.IndexOf(_files, Path.GetFullPath(path)) >= 0)
        {
            _timer?.Change(TimeSpan.FromMilliseconds(250), _period);
        }
    }

    private string Stamp() => string.Join("|", _files.Select(f =>
    {
        var info = new FileInfo(f);
        return info.Exists ? $"{info.LastWriteTimeUtc.Ticks}:{info.Length}" : "-";
    }));

    private static SslStreamCertificateContext Context(X509Certificate2 leaf, X509Certificate2Collection intermediates) =>
        SslStreamCertificateContext.Create(leaf, intermediates, offline: true);

    [LoggerMessage(Level = LogLevel.Information, Message = "Serving a new certificate to new connections: {Subject}, valid until {NotAfter:u}")]
    private static partial void LogReloaded(ILogger logger, string subject, DateTime notAfter);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The certificate files changed but do not load ({Reason}); the current certificate stays")]
    private static partial void LogReloadFailed(ILogger logger, string reason);
}
