using System.Net;

namespace Quillo.Service;

/// <summary>
/// The system's proxy settings (https_proxy, no_proxy and the like) for a service out on the network,
/// never for one on this machine: a proxy cannot reach the player's own loopback service.
/// </summary>
internal sealed class SystemProxyOutsideLoopback(IWebProxy system) : IWebProxy
{
    public ICredentials? Credentials
    {
        get => system.Credentials;
        set => system.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : system.GetProxy(destination);

    public bool IsBypassed(Uri host) => host.IsLoopback || system.IsBypassed(host);
}
