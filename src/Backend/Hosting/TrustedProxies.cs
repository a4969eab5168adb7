using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace Vornhaus.Backend.Hosting;

/// <summary>
/// The load balancers whose forwarded headers are believed, and only theirs: the client address (for the
/// rate limit and the region answer) through the framework's forwarded headers middleware, and the scheme
/// and host the client used (for the creative base) read here, before that middleware replaces the peer.
/// </summary>
internal sealed class TrustedProxies
{
    private readonly IPNetwork[] trusted;

    private TrustedProxies(IPNetwork[] trusted) => this.trusted = trusted;

    /// <summary>The origin a trusted proxy says the client reached, as "scheme://host/".</summary>
    public sealed record Origin(string Base);

    public bool Enabled => trusted.Length > 0;

    public static TrustedProxies From(string? list)
    {
        var networks = new List<IPNetwork>();
        foreach (var item in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(item, out var network))
            {
                networks.Add(network);
            }
            else if (IPAddress.TryParse(item, out var address))
            {
                networks.Add(new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            }
            else
            {
                throw new ArgumentException($"Backend:Proxy:TrustedProxies: \"{item}\" is neither an address nor a network such as 10.0.0.0/8.");
            }
        }
        return new TrustedProxies([.. networks]);
    }

    /// <summary>
    /// X-Forwarded-For from these proxies only, walked from the nearest hop: the first hop that is not one
    /// of ours is the client; anything further left it could have made up. No default trust of loopback.
    /// </summary>
    public void Configure(ForwardedHeadersOptions options)
    {
        options.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        options.ForwardLimit = null;
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var network in trusted)
        {
            options.KnownIPNetworks.Add(network);
        }
    }

    public bool IsTrusted(IPAddress? address)
    {
        if (address is null)
        {
            return false;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        foreach (var n in trusted)
        {
            if (n.Contains(address))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Keeps the scheme and host a trusted proxy forwarded, when both are sound, for the creative base; the request itself is left as it came.</summary>
    public void ApplyOrigin(HttpContext ctx)
    {
        if (!IsTrusted(ctx.Connection.RemoteIpAddress))
        {
            return;
        }
        var headers = ctx.Request.Headers;
        var proto = headers["X-Forwarded-Proto"].ToString().Split(',')[0].Trim();
        var host = headers["X-Forwarded-Host"].ToString().Split(',')[0].Trim();
        if (proto is "http" or "https" && host.Length > 0 && Uri.CheckHostName(HostPart(host)) != UriHostNameType.Unknown &&
            Uri.TryCreate($"{proto}://{host}/", UriKind.Absolute, out var origin) && origin.PathAndQuery == "/")
        {
            ctx.Items[typeof(Origin)] = new Origin(origin.GetLeftPart(UriPartial.Authority) + "/");
        }
    }

    private static string HostPart(string host)
    {
        if (host.StartsWith('['))
        {
            var end = host.IndexOf(']', StringComparison.Ordinal);
            return end > 0 ? host[1..end] : host;
        }
        var colon = host.LastIndexOf(':');
        return colon > 0 ? host[..colon] : host;
    }
}
