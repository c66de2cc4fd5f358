/*
 * Checks what the client leaves behind when a request brings no usable reply: a request.error
 * line, a player still unregistered, a score still pending and an empty list. Setup.For turns the
 * name of a failure into a fake service or a closed port, together with client settings that
 * provoke it, and the test passes those settings to a ServiceHarness. Setup owns the endpoint and
 * the certificates, so it is declared before the harness and, as disposal runs in reverse order,
 * outlives it.
 */
using System.Net;
using System.Net.Sockets;
using Quillo.Engine;
using Quillo.Engine.Time;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>Every way a request can fail before a status arrives: one "request.error" line, nothing changed.</summary>
public sealed class ConnectionFailureTests
{
    /// <summary>The failure and a piece of the error text that names its cause.</summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "wrong root", "certificate chain" },
        { "system trust only", "PartialChain" },
        { "refused", "Connection refused" },
        { "expired certificate", "NotTimeValid" },
        { "host name mismatch", "RemoteCertificateNameMismatch" },
        { "reply over the size cap", "maximum buffer size" },
        { "time limit", "Timeout" },
        { "plain http", "non-HTTPS" },
    };

    /// <summary>
    /// The cause is matched as a fragment of the error line, which shows that the request failed
    /// for the intended reason and not for another one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Register_fails_with_one_error_line_and_stays_unregistered(string failure, string cause)
    {
        await using Setup setup = await Setup.For(failure);
        using var game = new ServiceHarness(setup.Settings);

        game.RunUntilDone(game.Start(game.Server.CreateUser(new PlayerProfile { Name = "Sara" })));

        // The filter takes any line starting with "request.", so a second error or a line of
        // another outcome would fail this as well.
        string error = Assert.Single(game.Log, l => l.StartsWith("request.", StringComparison.Ordinal));
        Assert.StartsWith("request.error", error, StringComparison.Ordinal);
        Assert.Contains(cause, error, StringComparison.Ordinal);
        Assert.DoesNotContain(game.Log, l => l.StartsWith("SerializeObject:", StringComparison.Ordinal));
        Assert.Null(game.Records._palyerProfile.Id);
        Assert.False(game.Records._palyerProfile.Upload);
    }

    /// <summary>
    /// Two requests fail here: the upload that adding a score sets off for a player with an id, and
    /// the Top 100 list. That is where the count of two errors comes from.
    /// </summary>
    [Fact]
    public async Task Refused_connection_leaves_scores_pending_and_the_global_list_empty()
    {
        await using Setup setup = await Setup.For("refused");
        using var game = new ServiceHarness(setup.Settings);
        var list = new GlobalListFixture(game.Host.Scene);
        game.Records.UpdateServerUserStatus("u1");

        game.Records.AddScore(12);
        StepTask top = game.Start(game.Server.top100TarkoScore(-1, list.Template, list.Content));
        // The score's upload gives the test no task to wait on, so the game runs until nothing is
        // left.
        game.RunUntilIdle();

        Assert.True(top.IsDone);
        Assert.False(Assert.Single(game.Records.GetAllScore()).Upload);
        // Not even the header row is added, which a successful list would have.
        Assert.Empty(list.Rows);
        Assert.Equal(2, game.Log.Count(l => l.StartsWith("request.error", StringComparison.Ordinal)));
    }

    /// <summary>A service (or none) and client settings that make requests fail in one particular way.</summary>
    private sealed class Setup : IAsyncDisposable
    {
        private readonly List<LoopbackTls> _tls = [];
        /// <summary>
        /// Stays null in the cases where nothing listens at all.
        /// </summary>
        private FakeLeaderboard? _service;

        public ServiceSettings Settings { get; private set; } = new();

        /// <summary>
        /// Each case spoils one thing and leaves the rest in order. An unknown name throws, so a
        /// misspelt row in Failures cannot pass unnoticed.
        /// </summary>
        public static async Task<Setup> For(string failure)
        {
            var setup = new Setup();
            LoopbackTls trusted = setup.Tls(new LoopbackTls());
            switch (failure)
            {
                case "wrong root":
                    // The server presents a certificate from one root while the client is told to
                    // trust the root of another.
                    await setup.Serve(trusted, s => s with { TrustedRootCertificateFile = setup.Tls(new LoopbackTls()).RootFile });
                    break;
                case "system trust only":
                    await setup.Serve(trusted, s => s with { TrustedRootCertificateFile = null });
                    break;
                case "refused":
                    // The root file is still given, so the closed port is the only thing wrong.
                    setup.Settings = new ServiceSettings { Url_Api = $"https://127.0.0.1:{ClosedPort()}/", TrustedRootCertificateFile = trusted.RootFile };
                    break;
                case "expired certificate":
                    LoopbackTls expired = setup.Tls(new LoopbackTls(expiredLeaf: true));
                    await setup.Serve(expired, s => s);
                    break;
                case "host name mismatch":
                    // The client connects to localhost, a name this certificate does not carry,
                    // although its root is trusted.
                    LoopbackTls elsewhere = setup.Tls(new LoopbackTls(leafName: "leaderboard.invalid"));
                    await setup.Serve(elsewhere, s => s);
                    break;
                case "reply over the size cap":
                    await setup.Serve(trusted, s => s with { MaxReplyBytes = 4096 });
                    // Replaces the reply set by Serve; more than 10,000 characters against a cap
                    // of 4096 bytes.
                    setup._service!.Reply("/api/Tarkoes", 201, "{\"id\":\"x\",\"name\":\"" + new string('a', 10_000) + "\"}");
                    break;
                case "time limit":
                    await setup.Serve(trusted, s => s with { TimeLimit = TimeSpan.FromMilliseconds(500) });
                    setup._service!.Reply("/api/Tarkoes", async _ =>
                    {
                        // Four times the client's 500 ms limit.
                        await Task.Delay(2000);
                        return (201, "{\"id\":\"late\"}");
                    });
                    break;
                case "plain http":
                    // Nothing listens here either, yet the expected cause is the scheme, so the
                    // request has to be turned down before it connects.
                    setup.Settings = new ServiceSettings { Url_Api = $"http://127.0.0.1:{ClosedPort()}/" };
                    break;
                default:
                    throw new ArgumentException(failure);
            }
            return setup;
        }

        public async ValueTask DisposeAsync()
        {
            // The endpoint stops before the certificates it serves are disposed. It was started on
            // a certificate passed in, which it does not dispose itself.
            if (_service != null)
            {
                await _service.DisposeAsync();
            }
            _tls.ForEach(t => t.Dispose());
        }

        /// <summary>
        /// Hands its argument back, so a certificate can be noted for disposal in the same
        /// expression that uses it.
        /// </summary>
        private LoopbackTls Tls(LoopbackTls tls)
        {
            _tls.Add(tls);
            return tls;
        }

        /// <summary>
        /// The default reply is a successful registration, so only the failure under test can
        /// prevent one. The settings are built after the start because the port is not known until
        /// then.
        /// </summary>
        private async Task Serve(LoopbackTls serverTls, Func<ServiceSettings, ServiceSettings> adjust)
        {
            _service = await FakeLeaderboard.StartAsync(serverTls);
            _service.Reply("/api/Tarkoes", 201, "{\"id\":\"65a1b2c3d4e5f60718293a4b\"}");
            // Every case trusts the server's own root unless it says otherwise.
            Settings = adjust(new ServiceSettings { Url_Api = _service.BaseAddress, TrustedRootCertificateFile = serverTls.RootFile });
        }

        private static int ClosedPort()
        {
            // Port 0 has the system pick a free port; stopping the listener leaves that number
            // with nobody behind it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }
    }
}
