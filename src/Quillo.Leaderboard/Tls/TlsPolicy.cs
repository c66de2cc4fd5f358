using System.Net.Security;
using System.Security.Authentication;

namespace Quillo.Leaderboard.Tls;

/// <summary>
/// What the HTTPS port offers: TLS 1.2 and 1.3 only, and on TLS 1.2 only suites with forward secrecy (ECDHE) and
/// an AEAD cipher (GCM, ChaCha20-Poly1305), so no CBC suite with its padding-oracle history is ever chosen.
/// The suite list can be set only where the TLS library is OpenSSL (Linux); elsewhere the system's own list holds.
/// </summary>
internal static class TlsPolicy
{
    public const SslProtocols Protocols = SslProtocols.Tls12 | SslProtocols.Tls13;

    public static readonly TlsCipherSuite[] Suites =
    [
        TlsCipherSuite.TLS_AES_128_GCM_SHA256,
        TlsCipherSuite.TLS_AES_256_GCM_SHA384,
        TlsCipherSuite.TLS_CHACHA20_POLY1305_SHA256,
        TlsCipherSuite.TLS_ECDHE_ECDSA_WITH_AES_128_GCM_SHA256,
        TlsCipherSuite.TLS_ECDHE_ECDSA_WITH_AES_256_GCM_SHA384,
        TlsCipherSuite.TLS_ECDHE_ECDSA_WITH_CHACHA20_POLY1305_SHA256,
        // An operator's certificate may carry an RSA key.
        TlsCipherSuite.TLS_ECDHE_RSA_WITH_AES_128_GCM_SHA256,
        TlsCipherSuite.TLS_ECDHE_RSA_WITH_AES_256_GCM_SHA384,
        TlsCipherSuite.TLS_ECDHE_RSA_WITH_CHACHA20_POLY1305_SHA256,
    ];

    private static readonly CipherSuitesPolicy? Policy = OperatingSystem.IsLinux() ? Create() : null;

    /// <summary>Sets the protocols and, where it can be, the suites.</summary>
    public static SslServerAuthenticationOptions Apply(SslServerAuthenticationOptions options)
    {
        options.EnabledSslProtocols = Protocols;
        if (Policy is not null)
        {
            options.CipherSuitesPolicy = Policy;
        }
        return options;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static CipherSuitesPolicy Create() => new(Suites);
}
