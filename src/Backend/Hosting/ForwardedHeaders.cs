using System.Net;
using Microsoft.AspNetCore.Http;

namespace Vornhaus.Backend.Hosting;

/// <summary>
/// Believes the forwarded headers of the configured proxies only: the client address (for the rate limit)
/// and the scheme and host the client used (for the creative base). From anyone else they are ignored.
/// </summary>
internal sealed class ForwardedHeaders
{
    private readonly IPNetwork[] trusted;

    private ForwardedHeaders(IPNetwork[] trusted) => this.trusted = trusted;

    /// <summary>The origin a trusted proxy says the client reached, as "scheme://host/".</summary>
    public sealed record Origin(string Base);

    public bool Enabled => trusted.Length > 0;

    public static ForwardedHeaders From(string? list)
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
        return new ForwardedHeaders([.. networks]);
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

    public void Apply(HttpContext ctx)
    {
        if (!IsTrusted(ctx.Connection.RemoteIpAddress))
        {
            return;
        }
        var headers = ctx.Request.Headers;
        // The nearest hop that is not one of ours is the client; anything further left it could have made up.
        var hops = headers["X-Forwarded-For"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = hops.Length - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop))
            {
                break;
            }
            ctx.Connection.RemoteIpAddress = hop;
            if (!IsTrusted(hop))
            {
                break;
            }
        }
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
