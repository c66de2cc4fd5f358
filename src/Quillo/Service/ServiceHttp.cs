using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Quillo.Service;

/// <summary>
/// The HTTP client of the service requests, one per engine (a service it owns): one shared client per settings, standard TLS validation
/// (optionally against our own root), the system's proxy for a remote service, a time limit and a cap
/// on the reply size, no redirects and nothing retried by us.
/// </summary>
public sealed class ServiceHttp
{
    private readonly Lock _gate = new();
    private readonly Dictionary<(string? Root, TimeSpan Limit, int Cap), HttpClient> _clients = [];

    /// <summary>Sends one request; never throws, a failure before a status arrives comes back as an error text.</summary>
    public async Task<ServiceReply> SendAsync(ServiceSettings settings, HttpMethod method, string address, byte[]? body, string contentType = "application/json")
    {
        try
        {
            var uri = new Uri(address, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttps)
            {
                // The profile and scores only ever travel over verified TLS.
                return ServiceReply.ConnectionFailed($"Refusing a non-HTTPS address: {address}");
            }
            using var request = new HttpRequestMessage(method, uri);
            request.Headers.TryAddWithoutValidation("accept", "*/*");
            // A Content-Type needs content; the GET carries an empty one so it gets the header too.
            request.Content = new ByteArrayContent(body ?? []);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            using HttpResponseMessage response = await ClientFor(settings).SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new ServiceReply(null, (int)response.StatusCode, text);
        }
        catch (Exception e)
        {
            return ServiceReply.ConnectionFailed(Describe(e));
        }
    }

    /// <summary>
    /// Fetches a file of at most <paramref name="maxBytes"/> with GET, counting its bytes into <paramref name="progress"/>
    /// as they come. Never throws: a failure before the whole body is in comes back in the result, the time limit
    /// (<see cref="ServiceSettings.TimeLimit"/>) covering the body as well as the headers.
    /// </summary>
    public async Task<ServiceDownload> DownloadAsync(ServiceSettings settings, string address, long maxBytes, DownloadProgress progress, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(settings.TimeLimit);
        try
        {
            var uri = new Uri(address, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttps)
            {
                return ServiceDownload.Failed(DownloadFailure.Offline, $"Refusing a non-HTTPS address: {address}");
            }
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.TryAddWithoutValidation("accept", "application/octet-stream");
            using HttpResponseMessage response = await ClientFor(settings).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status != 200)
            {
                return new ServiceDownload(DownloadFailure.Status, null, status, null);
            }
            long? length = response.Content.Headers.ContentLength;
            progress.Expected = length ?? -1;
            if (length > maxBytes)
            {
                return new ServiceDownload(DownloadFailure.TooLarge, $"{length} bytes announced", status, null);
            }
            using Stream body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var bytes = new MemoryStream((int)Math.Min(length ?? 64 * 1024, maxBytes));
            byte[] buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                // Stopped at the limit, whatever the body claimed of its length.
                if (bytes.Length + n > maxBytes)
                {
                    return new ServiceDownload(DownloadFailure.TooLarge, $"more than {maxBytes} bytes", status, null);
                }
                bytes.Write(buffer, 0, n);
                progress.Received = bytes.Length;
            }
            return new ServiceDownload(DownloadFailure.None, null, status, bytes.ToArray());
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return ServiceDownload.Failed(DownloadFailure.TimedOut, $"no whole reply within {settings.TimeLimit.TotalSeconds:0.#} s");
        }
        catch (Exception e)
        {
            return ServiceDownload.Failed(DownloadFailure.Offline, Describe(e));
        }
    }

    /// <summary>The shared client for these settings, made on first use.</summary>
    private HttpClient ClientFor(ServiceSettings settings)
    {
        var key = (settings.TrustedRootCertificateFile, settings.TimeLimit, settings.MaxReplyBytes);
        lock (_gate)
        {
            if (!_clients.TryGetValue(key, out HttpClient? client))
            {
                client = new HttpClient(CreateHandler(settings.TrustedRootCertificateFile), disposeHandler: true)
                {
                    Timeout = settings.TimeLimit,
                    MaxResponseContentBufferSize = settings.MaxReplyBytes,
                };
                _clients[key] = client;
            }
            return client;
        }
    }

    private static SocketsHttpHandler CreateHandler(string? rootFile)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            Proxy = new SystemProxyOutsideLoopback(HttpClient.DefaultProxy),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxResponseHeadersLength = 64,
        };
        if (rootFile != null)
        {
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
                DisableCertificateDownloads = true,
            };
            policy.CustomTrustStore.Add(LoadCertificate(rootFile));
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        return handler;
    }

    private static X509Certificate2 LoadCertificate(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        string text = System.Text.Encoding.ASCII.GetString(data);
        return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPem(text)
            : X509CertificateLoader.LoadCertificate(data);
    }

    private static string Describe(Exception e)
    {
        // The outer message alone ("The SSL connection could not be established") hides the reason.
        var parts = new List<string>();
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (!parts.Contains(x.Message))
            {
                parts.Add(x.Message);
            }
        }
        return string.Join(" ", parts);
    }
}
