using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>
/// A scripted leaderboard endpoint over HTTPS on loopback: every request is recorded, and the test
/// decides the reply (status, body, optional delay) per request path.
/// </summary>
internal sealed class FakeLeaderboard : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<RecordedRequest, Task<(int Status, string Body)>>> _replies = new();
    private readonly ConcurrentDictionary<string, Func<HttpResponse, Task>> _files = new();

    private readonly string _rootFile;
    private LoopbackTls? _ownTls;

    private FakeLeaderboard(WebApplication app, int port, string rootFile)
    {
        _app = app;
        BaseAddress = $"https://localhost:{port}/";
        _rootFile = rootFile;
    }

    public string BaseAddress { get; }

    /// <summary>The game's settings for this endpoint: its address, and the root its certificate is signed by.</summary>
    public ServiceSettings Settings => new() { Url_Api = BaseAddress, TrustedRootCertificateFile = _rootFile };

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>Starts an endpoint on a throw-away certificate of its own, gone with the endpoint.</summary>
    public static async Task<FakeLeaderboard> StartAsync()
    {
        var tls = new LoopbackTls();
        try
        {
            FakeLeaderboard self = await StartAsync(tls);
            self._ownTls = tls;
            return self;
        }
        catch
        {
            tls.Dispose();
            throw;
        }
    }

    /// <summary>Starts an endpoint on <paramref name="tls"/>'s certificate, for a test that also uses its root or leaf.</summary>
    public static async Task<FakeLeaderboard> StartAsync(LoopbackTls tls)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l =>
        {
            l.Protocols = HttpProtocols.Http1;
            l.UseHttps(tls.Leaf);
        }));
        WebApplication app = builder.Build();
        FakeLeaderboard? self = null;
        app.Run(async context => await self!.Handle(context));
        await app.StartAsync();
        int port = new Uri(app.Urls.First()).Port;
        self = new FakeLeaderboard(app, port, tls.RootFile);
        return self;
    }

    /// <summary>Replies to requests whose path and query is <paramref name="pathAndQuery"/>.</summary>
    public void Reply(string pathAndQuery, int status, string body = "") =>
        _replies[pathAndQuery] = _ => Task.FromResult((status, body));

    public void Reply(string pathAndQuery, Func<RecordedRequest, Task<(int Status, string Body)>> reply) =>
        _replies[pathAndQuery] = reply;

    /// <summary>Answers <paramref name="pathAndQuery"/> by writing the response itself: binary bodies, bodies sent in parts.</summary>
    public void ReplyWith(string pathAndQuery, Func<HttpResponse, Task> write) => _files[pathAndQuery] = write;

    /// <summary>Replies with a binary body of announced length.</summary>
    public void ReplyBytes(string pathAndQuery, int status, byte[] body) => ReplyWith(pathAndQuery, async response =>
    {
        response.StatusCode = status;
        response.ContentType = "application/octet-stream";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body);
    });

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _ownTls?.Dispose();
    }

    private async Task Handle(HttpContext context)
    {
        using var bytes = new MemoryStream();
        await context.Request.Body.CopyToAsync(bytes);
        string body = System.Text.Encoding.UTF8.GetString(bytes.ToArray());
        var recorded = new RecordedRequest(
            context.Request.Method,
            context.Request.Path + context.Request.QueryString,
            context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString()),
            body)
        { BodyBytes = bytes.ToArray() };
        Requests.Enqueue(recorded);
        if (_files.TryGetValue(recorded.PathAndQuery, out var write))
        {
            await write(context.Response);
            return;
        }
        (int status, string reply) = _replies.TryGetValue(recorded.PathAndQuery, out var make) ? await make(recorded) : (404, "");
        context.Response.StatusCode = status;
        if (reply.Length > 0)
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(reply);
        }
    }
}

internal sealed record RecordedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>The body as it came, for bodies that are not text.</summary>
    public byte[] BodyBytes { get; init; } = [];
}
