using System.Collections.Frozen;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vornhaus.Backend.Service;

/// <summary>
/// "getconfig/pubvendors": whether the request comes from the EEA "or unknown". The client's address is
/// placed with the country database when one is configured; whatever cannot be placed (loopback, private
/// ranges, no database, an address the database lacks) is unknown, and so answered true: the game then
/// asks for consent. A fixed answer (the operator's setting, the game's --region) overrides the lookup, so
/// every consent path can be tried on one machine.
/// </summary>
internal sealed class RegionEndpoint : IDisposable
{
    public const string UnreachableSentence = "The region service is not reachable.";

    private static readonly byte[] InEea = """{"is_request_in_eea_or_unknown":true}"""u8.ToArray();
    private static readonly byte[] NotInEea = """{"is_request_in_eea_or_unknown":false}"""u8.ToArray();
    private static readonly byte[] Unreachable = System.Text.Encoding.UTF8.GetBytes(UnreachableSentence);

    private readonly string? fixedAnswer;
    private readonly CountryDatabase? countries;
    private readonly FrozenSet<string> eea;

    private RegionEndpoint(string? fixedAnswer, CountryDatabase? countries, FrozenSet<string> eea)
    {
        this.fixedAnswer = fixedAnswer;
        this.countries = countries;
        this.eea = eea;
    }

    /// <summary>The endpoint the settings describe; an unreadable database is logged and leaves every address unplaced.</summary>
    public static RegionEndpoint Create(RegionOptions options, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        var answer = string.IsNullOrWhiteSpace(options.Answer) ? null : options.Answer;
        var countries = answer is null && !string.IsNullOrWhiteSpace(options.CountryDatabase)
            ? CountryDatabase.Open(options.CountryDatabase, logger)
            : null;
        return new RegionEndpoint(answer, countries, RegionOptions.ParseCountries(options.EeaCountries));
    }

    public Task Answer(HttpContext ctx)
    {
        var (status, type, body) = AnswerFor(ctx.Connection.RemoteIpAddress);
        return Endpoints.Write(ctx, status, type, body);
    }

    /// <summary>
    /// What a client at <paramref name="address"/> is told; the console's preview says where its device is
    /// (<paramref name="inEea"/>) instead, which a fixed answer overrides as it does for every client.
    /// </summary>
    internal (int Status, string ContentType, byte[] Body) AnswerFor(IPAddress? address, bool? inEea = null) => fixedAnswer switch
    {
        RegionOptions.Eea => (StatusCodes.Status200OK, Endpoints.JsonType, InEea),
        RegionOptions.Outside => (StatusCodes.Status200OK, Endpoints.JsonType, NotInEea),
        RegionOptions.Unreachable => (StatusCodes.Status503ServiceUnavailable, "text/plain; charset=utf-8", Unreachable),
        _ => (StatusCodes.Status200OK, Endpoints.JsonType, inEea ?? InEeaOrUnknown(address) ? InEea : NotInEea),
    };

    /// <summary>False only for an address the database places in a country outside the EEA.</summary>
    internal bool InEeaOrUnknown(IPAddress? address)
    {
        if (address is null || countries is null)
        {
            return true;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (!IsPublic(address))
        {
            return true;
        }
        return countries.CountryOf(address) is not { } country || eea.Contains(country);
    }

    /// <summary>Whether an address can belong to a country at all: not loopback, private, link-local, shared or reserved.</summary>
    internal static bool IsPublic(IPAddress address)
    {
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            return false;
        }
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            return !(b[0] is 0 or 10 or 127 or >= 224 // this network, private, loopback, multicast and reserved
                || (b[0] == 100 && (b[1] & 0xC0) == 64) // shared address space (carrier-grade NAT)
                || (b[0] == 169 && b[1] == 254) // link-local
                || (b[0] == 172 && (b[1] & 0xF0) == 16)
                || (b[0] == 192 && b[1] == 168));
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return !(address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6UniqueLocal || address.IsIPv6Multicast);
        }
        return false;
    }

    public void Dispose() => countries?.Dispose();
}
