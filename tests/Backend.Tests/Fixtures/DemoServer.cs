/*
 * Runs one backend server per fixture on a temp folder and offers helpers that post form fields to
 * it. InitializeAsync must have finished before Server or Http is used, since both are null until
 * then.
 */
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>A real Kestrel on 127.0.0.1 with the seeded demo store on SQLite, shared by a test class.</summary>
public sealed class DemoServer : IAsyncLifetime
{
    public const string DemoSignature = BackendOptions.DefaultDemoSignature;

    private readonly TempFolder folder = new();

    public BackendServer Server { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    public string DataFolder => folder.Path;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the client's base address has to come from
        // the started server and not from these options.
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            SeedDemoWhenEmpty = true,
            ListenUrl = "http://127.0.0.1:0",
        });
        Http = new HttpClient { BaseAddress = Server.BaseUrl };
    }

    public Task<HttpResponseMessage> PostAsync(string path, params (string Key, string Value)[] fields) =>
        Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));

    public async Task<string> PostTextAsync(string path, params (string Key, string Value)[] fields)
    {
        using var response = await PostAsync(path, fields);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task DisposeAsync()
    {
        // The folder goes last because the running server keeps its data there.
        Http.Dispose();
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
