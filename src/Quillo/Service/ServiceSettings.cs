namespace Quillo.Service;

/// <summary>
/// Where the leaderboard service is and how far the game trusts it. The game puts one made from its
/// settings into the engine's services; without one the defaults apply.
/// </summary>
public sealed record ServiceSettings
{
    /// <summary>Base address: absolute HTTPS, ending in "/". The default is a leaderboard service run on this machine.</summary>
    public string Url_Api { get; init; } = "https://localhost:5443/";

    /// <summary>
    /// A root certificate file (PEM or DER) for a self-hosted service: when set, the service's chain
    /// must end in this root instead of a system-trusted one. Host name and validity are still checked.
    /// </summary>
    public string? TrustedRootCertificateFile { get; init; }

    /// <summary>Whole-request time limit, so a stalled service cannot hang a request for ever.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest reply body accepted; a top-100 list is a few kilobytes.</summary>
    public int MaxReplyBytes { get; init; } = 1024 * 1024;

    /// <summary>Largest replay downloaded for watching: the service's own upload limit, so no run it keeps is larger.</summary>
    public int MaxReplayBytes { get; init; } = 2 * 1024 * 1024;
}
