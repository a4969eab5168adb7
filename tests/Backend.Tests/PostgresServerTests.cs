/*
 * Starts the server on a fresh database of the shared PostgreSQL cluster, lets it seed the demo,
 * and posts the valid form of each endpoint to it. The forms and paths come from EndpointTests, so
 * both suites send the same requests.
 */
using System.Text.Json;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>The whole service on PostgreSQL: seeded demo store, and the answers the game reads.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresServerTests(PostgresCluster cluster)
{
    [Fact]
    public async Task The_demo_store_on_postgres_answers_like_the_embedded_one()
    {
        using var folder = new TempFolder();
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            DatabaseKind = DatabaseKind.Postgres,
            ConnectionString = await cluster.CreateDatabaseAsync(),
            SeedDemoWhenEmpty = true,
        });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        (string, string)[] Form(string path) => EndpointTests.ValidForm(path);
        async Task<string> Post(string path) => await (await http.PostAsync(path,
            new FormUrlEncodedContent(Form(path).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))))).Content.ReadAsStringAsync();

        var project = JsonDocument.Parse(await Post(EndpointTests.ProjectPath)).RootElement;
        Assert.True(project.GetProperty("EnableLog").GetBoolean());
        // The seed stores 14 placements for the demo game, but one request is answered with 7 of
        // them.
        Assert.Equal(7, JsonDocument.Parse(await Post(EndpointTests.PlacementsPath)).RootElement.GetProperty("Data").GetArrayLength());
        // A length of 2 means exactly one line break in the body, so a trailing one would count as
        // an extra line.
        Assert.Equal(2, (await Post(EndpointTests.MediationPath)).Split('\n').Length);
        Assert.Equal(2, (await Post(EndpointTests.CrossPromoProjectsPath)).Split('\n').Length);
        Assert.NotEmpty(JsonDocument.Parse(await Post(EndpointTests.CreativesPath)).RootElement.GetProperty("Data").EnumerateArray());
        // With no creative base configured or stored, the server hands out its own address.
        Assert.Equal(server.BaseUrl.ToString(), await Post(EndpointTests.BasePath));
    }
}
