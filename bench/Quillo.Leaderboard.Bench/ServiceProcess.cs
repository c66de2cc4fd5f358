using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Quillo.Leaderboard.Bench;

/// <summary>
/// The service in a process of its own, as it runs in use, so the load generator's threads and collector
/// do not share its heap. Stopped with SIGTERM, the way an operator stops it.
/// </summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServiceProcess(Process process, Uri baseAddress, X509Certificate2 root)
    {
        _process = process;
        BaseAddress = baseAddress;
        Root = root;
    }

    public Uri BaseAddress { get; }

    public X509Certificate2 Root { get; }

    /// <summary>CPU time the service has used so far, user and system.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process caches what it has read; without Refresh a second reading could repeat the
            // first, and a difference would come out as zero.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <param name="rateLimitPermits">Requests per client per minute; 0 (no limit) for the load cases.</param>
    /// <param name="healthyWithin">How long the start may take: an upgrade of a large board takes minutes.</param>
    /// <param name="requireReplay">Only scores with a verified replay rank.</param>
    /// <param name="extra">More "--Key=value" settings.</param>
    public static async Task<ServiceProcess> StartAsync(string folder, string postgres, double cacheSeconds, int rateLimitPermits = 0, TimeSpan? healthyWithin = null,
        bool requireReplay = false, params string[] extra)
    {
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "Quillo.Leaderboard.dll"),
            $"--Leaderboard:DataFolder={folder}",
            "--Leaderboard:Address=127.0.0.1",
            $"--Leaderboard:Port={port}",
            $"--Leaderboard:Postgres={postgres}",
            $"--Leaderboard:RateLimitPermits={rateLimitPermits}",
            "--Leaderboard:RateLimitWindowSeconds=60",
            "--Leaderboard:PlayerScoresPerMinute=0",
            "--Leaderboard:PlayerUpdatesPerMinute=0",
            "--Leaderboard:RegistrationsPerHour=0",
            // The load scenarios post bare scores; the replay scenario turns this on for itself.
            $"--Leaderboard:RequireReplay={requireReplay}",
            $"--Leaderboard:Top100CacheSeconds={cacheSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "--Logging:LogLevel:Default=Warning",
            .. extra,
        ];
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the service");
        // Drained so a chatty service never blocks on a full pipe; errors still reach our stderr.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine($"service: {e.Data}"); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var baseAddress = new Uri($"https://127.0.0.1:{port}/");
        string rootPath = Path.Combine(folder, "root.crt");
        var deadline = Stopwatch.StartNew();
        TimeSpan patience = healthyWithin ?? TimeSpan.FromSeconds(60);
        while (deadline.Elapsed < patience)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the service exited with {process.ExitCode}");
            }
            if (File.Exists(rootPath))
            {
                X509Certificate2 root = X509CertificateLoader.LoadCertificateFromFile(rootPath);
                using HttpClient probe = CreateClient(root, baseAddress, 1);
                try
                {
                    using HttpResponseMessage health = await probe.GetAsync("healthz");
                    if (health.IsSuccessStatusCode)
                    {
                        return new ServiceProcess(process, baseAddress, root);
                    }
                }
                catch (HttpRequestException)
                {
                    // not listening yet
                }
                root.Dispose();
            }
            await Task.Delay(100);
        }
        process.Kill();
        throw new TimeoutException($"the service did not become healthy within {patience.TotalSeconds} s");
    }

    /// <param name="from">A loopback address to connect from (127.0.0.x), so one bench looks like several clients.</param>
    public static HttpClient CreateClient(X509Certificate2 root, Uri baseAddress, int connections, IPAddress? from = null)
    {
        // With HTTP/1.1 a connection carries one request at a time, so the connection limit also
        // caps the requests in flight; further ones wait in the handler. A null callback keeps the
        // handler's normal way of connecting.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = from is null ? null : async (context, cancellationToken) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 lets the system pick the source port; only the address is fixed, and
                    // it is what the service sees as the client.
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // The stream now owns the socket, and closing the connection closes it. Until
                    // this point the catch block has to.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
            MaxConnectionsPerServer = connections,
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    RevocationMode = X509RevocationMode.NoCheck,
                    DisableCertificateDownloads = true,
                },
            },
        };
        // Under CustomRootTrust only roots in this store count, not the machine's. The store
        // refers to the caller's certificate object, which must stay undisposed while the client
        // can still open connections.
        handler.SslOptions.CertificateChainPolicy!.CustomTrustStore.Add(root);
        return new HttpClient(handler) { BaseAddress = baseAddress, DefaultRequestVersion = HttpVersion.Version11 };
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // Process.Kill would end the service abruptly on Unix, so the kill command sends
            // SIGTERM for an orderly shutdown.
            using (Process? term = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                term?.WaitForExit();
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                // Waiting matters because callers open the same database directly once the service
                // is gone. After 30 s it is killed.
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
            }
        }
        _process.Dispose();
        Root.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 makes the system assign an unused port. It is read while the listener is open,
        // and the listener closes on return so the service can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
