using Microsoft.AspNetCore.Http;

namespace Vornhaus.Backend.Service;

/// <summary>
/// "getconfig/pubvendors": whether the request comes from the EEA, as a fixed answer the operator (or the
/// game's --region flag) chooses, so every consent path can be tried on one machine.
/// </summary>
internal sealed class RegionEndpoint(string answer)
{
    public const string UnreachableSentence = "The region service is not reachable.";

    private static readonly byte[] InEea = """{"is_request_in_eea_or_unknown":true}"""u8.ToArray();
    private static readonly byte[] NotInEea = """{"is_request_in_eea_or_unknown":false}"""u8.ToArray();
    private static readonly byte[] Unreachable = System.Text.Encoding.UTF8.GetBytes(UnreachableSentence);

    public Task Answer(HttpContext ctx) => answer switch
    {
        RegionOptions.Eea => Endpoints.Write(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", InEea),
        RegionOptions.Unreachable => Endpoints.Write(ctx, StatusCodes.Status503ServiceUnavailable, "text/plain; charset=utf-8", Unreachable),
        _ => Endpoints.Write(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", NotInEea),
    };
}
