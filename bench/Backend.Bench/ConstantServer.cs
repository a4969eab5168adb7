/*
 * Serves one fixed JSON body from a minimal Kestrel server, giving a baseline against which the
 * real service's request cost can be judged. StartAsync builds the server, starts it on a free
 * loopback port and returns an instance whose Url is the full address to request. The caller owns
 * that instance and disposes it to stop the server.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vornhaus.Backend.Bench;

/// <summary>The yardstick: bare Kestrel answering a constant of the size of a project record, reading nothing.</summary>
internal sealed class ConstantServer : IAsyncDisposable
{
    private static readonly byte[] Body = """{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":0,"CampaignOverride":3}"""u8.ToArray();

    private readonly WebApplication app;

    private ConstantServer(WebApplication app, Uri url)
    {
        this.app = app;
        Url = url;
    }

    public Uri Url { get; }

    public static async Task<ConstantServer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system choose a free port, so the real address exists only once the
        // server has started and is read back from the server's features below.
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        // The same transport setting as the service, so the comparison is of the code above it.
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Map("/constant", ctx =>
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // A declared length lets Kestrel send the body without chunked encoding; it must equal
            // the bytes written.
            ctx.Response.ContentLength = Body.Length;
            return ctx.Response.Body.WriteAsync(Body).AsTask();
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ConstantServer(app, new Uri(address.TrimEnd('/') + "/constant"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
