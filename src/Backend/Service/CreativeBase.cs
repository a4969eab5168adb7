using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>
/// The root the game appends creative paths to. A configured base (a CDN in front of the files) wins, then
/// one an operator stored, then what a trusted proxy says the client reached, then this server itself.
/// </summary>
internal sealed class CreativeBase(Catalog catalog, string? publicCreativeBase)
{
    private readonly string? configuredBase = publicCreativeBase is null ? null : WithSlash(publicCreativeBase);

    // The base this server hands out when none is configured: its listening address, or, when it listens
    // on every interface, the address each connection reached. Never the Host header: a client makes that up.
    private byte[]? listeningBase;
    private readonly ConcurrentDictionary<(IPAddress Address, int Port), byte[]> localBases = new();

    /// <summary>Called once the server listens: <paramref name="address"/> is its first bound address.</summary>
    public void UseListeningAddress(Uri address)
    {
        var host = address.Host.Trim('[', ']');
        var wildcard = IPAddress.TryParse(host, out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
        listeningBase = wildcard ? null : Encoding.UTF8.GetBytes(WithSlash(address.GetLeftPart(UriPartial.Authority)));
    }

    /// <summary>The base for one URL type as bare text ending with "/", or the refusal of an unknown type.</summary>
    public async ValueTask<Answer> AnswerAsync(string urlType, HttpContext ctx)
    {
        if (!string.Equals(urlType, Endpoints.CrossPromoUrlType, StringComparison.Ordinal))
        {
            return Answer.Refuse(Refusals.UnknownUrlType);
        }
        var stored = configuredBase is null ? await catalog.GetStoredUrlBaseAsync(urlType, ctx.RequestAborted).ConfigureAwait(false) : null;
        var text = configuredBase ?? (stored is null ? null : WithSlash(stored));
        return Answer.Text(text is null ? OwnBase(ctx) : Encoding.UTF8.GetBytes(text));
    }

    private byte[] OwnBase(HttpContext ctx)
    {
        if (ctx.Items.TryGetValue(typeof(Hosting.TrustedProxies.Origin), out var forwarded) && forwarded is Hosting.TrustedProxies.Origin origin)
        {
            // What a trusted proxy says the client reached: the balancer's own address and scheme.
            return Encoding.UTF8.GetBytes(origin.Base);
        }
        if (listeningBase is { } fixedBase)
        {
            return fixedBase;
        }
        var local = ctx.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (local.IsIPv4MappedToIPv6)
        {
            local = local.MapToIPv4();
        }
        var key = (local, ctx.Connection.LocalPort);
        if (localBases.TryGetValue(key, out var bytes))
        {
            return bytes;
        }
        var host = local.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        bytes = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{ctx.Request.Scheme}://{host}:{key.LocalPort}/"));
        if (localBases.Count < 256)
        {
            localBases[key] = bytes;
        }
        return bytes;
    }

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
