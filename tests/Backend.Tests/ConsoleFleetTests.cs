using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Tests.Fixtures;
using Xunit.Abstractions;

namespace Vornhaus.Backend.Tests;

/// <summary>The console on a fleet: two nodes on one PostgreSQL behind nginx with the shipped configuration.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ConsoleFleetTests(PostgresCluster cluster, ITestOutputHelper output)
{
    private const string Config = "console/api/projects/7/platforms/Google/config";

    private async Task<BackendServer> NodeAsync(TempFolder folder, string connection) =>
        await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            DatabaseKind = DatabaseKind.Postgres,
            ConnectionString = connection,
            SeedDemoWhenEmpty = true,
            Profile = BackendOptions.FleetProfile,
            Proxy = new ProxyOptions { TrustedProxies = "127.0.0.1" },
        });

    [Fact]
    public async Task A_publish_through_one_node_reaches_event_streams_opened_through_nginx_on_every_node()
    {
        var connection = await cluster.CreateDatabaseAsync();
        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        await using var a = await NodeAsync(folderA, connection);
        await using var b = await NodeAsync(folderB, connection);
        await using var nginx = await NginxFront.StartAsync([a.BaseUrl, b.BaseUrl]);

        // Sessions live in the store: one signed in through nginx is good on either node.
        var password = await ConsoleClient.AddUserAsync(a, "watcher", ConsoleRole.Viewer);
        using var watcher = new ConsoleClient(nginx.BaseUrl);
        using (var signIn = await watcher.SignInAsync("watcher", password))
        {
            Assert.Equal(HttpStatusCode.NoContent, signIn.StatusCode);
        }
        // nginx's one worker hands consecutive requests to the nodes in turn, so of two streams one is on
        // each node; the publish goes to node A directly, so at least one stream hears it from the other node.
        await using var first = await EventStream.OpenAsync(watcher);
        await using var second = await EventStream.OpenAsync(watcher);

        using var editor = await ConsoleClient.SignedInAsync(a, "editor", ConsoleRole.Editor);
        using var read = await editor.GetAsync(Config);
        var document = (await ConsoleClient.JsonAsync(read))["document"]!.AsObject();
        document["switches"]!["enableLog"] = !document["switches"]!["enableLog"]!.GetValue<bool>();
        // Measured from the publish's request, for the log only: the figure belongs to the report, not to an assertion.
        var clock = Stopwatch.StartNew();
        using var put = await editor.PutAsync(Config, document, read.Headers.ETag!.Tag);
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        output.WriteLine($"publish answered after {clock.Elapsed.TotalMilliseconds:0} ms");
        var published = (await ConsoleClient.JsonAsync(put))["revision"]!.GetValue<long>();

        foreach (var (name, stream) in new[] { ("first", first), ("second", second) })
        {
            var seen = await stream.NextAsync();
            output.WriteLine($"{name} stream: revision {seen["number"]} after {clock.Elapsed.TotalMilliseconds:0} ms");
            Assert.Equal("project/7/Google", seen["scope"]!.GetValue<string>());
            Assert.Equal(published, seen["number"]!.GetValue<long>());
            Assert.Equal("editor", seen["author"]!.GetValue<string>());
        }
    }
}
