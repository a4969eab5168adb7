using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornhaus.Backend;
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Console.Tests.Fixtures;

/// <summary>The console's people in every test: one of each role, and a second editor for the race between two.</summary>
public static class People
{
    public const string Admin = "ada";
    public const string Editor = "jonas";
    public const string OtherEditor = "mira";
    public const string Viewer = "sam";

    /// <summary>Whose name the lockout test locks, so nobody else's is.</summary>
    public const string Forgetful = "pat";

    public static readonly (string Name, ConsoleRole Role)[] All =
        [(Admin, ConsoleRole.Admin), (Editor, ConsoleRole.Editor), (OtherEditor, ConsoleRole.Editor), (Viewer, ConsoleRole.Viewer), (Forgetful, ConsoleRole.Viewer)];
}

/// <summary>
/// A backend node with the demo publisher on 127.0.0.1, and the console's people added through the same
/// user service the admin command line uses. Started by <see cref="StartAsync"/> on SQLite or on a
/// PostgreSQL shared by several nodes.
/// </summary>
public sealed class ConsoleNode : IAsyncDisposable
{
    public const int DemoProject = Vornhaus.Backend.Demo.DemoCatalog.GameProjectId;

    private readonly TempFolder folder;
    private readonly bool ownsFolder;

    private ConsoleNode(BackendServer server, TempFolder folder, bool ownsFolder, IReadOnlyDictionary<string, string> passwords)
    {
        Server = server;
        this.folder = folder;
        this.ownsFolder = ownsFolder;
        Passwords = passwords;
    }

    public BackendServer Server { get; }

    public IReadOnlyDictionary<string, string> Passwords { get; }

    public Uri Console => new(Server.BaseUrl, "console/");

    /// <summary>
    /// Starts a node; <paramref name="passwords"/> given means another node already added the people to
    /// the same database.
    /// </summary>
    public static async Task<ConsoleNode> StartAsync(DatabaseKind kind = DatabaseKind.Sqlite, string? connection = null,
        IReadOnlyDictionary<string, string>? passwords = null)
    {
        var folder = new TempFolder();
        var options = new BackendOptions
        {
            DataFolder = folder.Path,
            SeedDemoWhenEmpty = true,
            ListenUrl = "http://127.0.0.1:0",
            DatabaseKind = kind,
            ConnectionString = connection,
            CacheRefreshSeconds = 1,
        };
        var server = await BackendServer.StartAsync(options);
        if (passwords is null)
        {
            // As an operator does it: the admin command line prints each one-time password once.
            var made = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, role) in People.All)
            {
                using var output = new StringWriter();
                using var error = new StringWriter();
                var code = await AdminCli.RunAsync(options, ["user", "add", "--name", name, "--role", role.ToString().ToLowerInvariant()], output, error);
                Assert.True(code == 0, $"user add {name}: {error}");
                made[name] = output.ToString().Trim().Split('\n')[^1].Trim();
            }
            passwords = made;
        }
        return new ConsoleNode(server, folder, ownsFolder: true, passwords);
    }

    /// <summary>A client signed in as <paramref name="name"/> that sends the anti-forgery token on every change.</summary>
    public async Task<HttpClient> SignedInClientAsync(string name)
    {
        var client = new HttpClient(new HttpClientHandler { UseCookies = true }) { BaseAddress = Console };
        using (var signIn = await client.PostAsJsonAsync("api/session", new { name, password = Passwords[name] }))
        {
            signIn.EnsureSuccessStatusCode();
        }
        var session = await client.GetFromJsonAsync<JsonElement>("api/session");
        client.DefaultRequestHeaders.Add("X-Console-Token", session.GetProperty("token").GetString());
        return client;
    }

    /// <summary>Changes switches of the demo project on Google through the interface, as another editor's browser would.</summary>
    public static async Task<long> PublishSwitchesAsync(HttpClient client, string comment, params (string Name, bool Value)[] switches)
    {
        var path = $"api/projects/{DemoProject}/platforms/Google/config";
        using var current = await client.GetAsync(path);
        current.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await current.Content.ReadAsStringAsync())!;
        var document = body["document"]!.AsObject();
        foreach (var (name, value) in switches)
        {
            document["switches"]![name] = value;
        }
        using var put = new HttpRequestMessage(HttpMethod.Put, $"{path}?comment={Uri.EscapeDataString(comment)}") { Content = JsonContent.Create(document) };
        put.Headers.TryAddWithoutValidation("If-Match", current.Headers.ETag!.Tag);
        using var answer = await client.SendAsync(put);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"publish answered {(int)answer.StatusCode}: {text}");
        var published = JsonNode.Parse(text)!;
        // A draft equal to what is published makes no revision: a test must change something.
        Assert.NotEmpty(published["changes"]!.AsArray());
        return published["revision"]!.GetValue<long>();
    }

    public static async Task<JsonObject> SwitchesAsync(HttpClient client) =>
        JsonNode.Parse(await client.GetStringAsync($"api/projects/{DemoProject}/platforms/Google/config"))!["document"]!["switches"]!.AsObject();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        if (ownsFolder)
        {
            folder.Dispose();
        }
    }
}

/// <summary>One node on SQLite for a test class.</summary>
public sealed class DemoConsole : IAsyncLifetime
{
    public ConsoleNode Node { get; private set; } = null!;

    public async Task InitializeAsync() => Node = await ConsoleNode.StartAsync();

    public async Task DisposeAsync() => await Node.DisposeAsync();
}
