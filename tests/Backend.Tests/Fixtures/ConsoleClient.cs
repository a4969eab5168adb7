/*
 * Gives tests an HTTP client for the console that keeps its session in plain properties, so a test
 * can replace or clear the cookie and token between requests. SignedInAsync creates a user and
 * signs in; SignInAsync fills Cookie and then Token, and SendAsync attaches both to later
 * requests. The verb helpers go through SendAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.People;

namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>A browser of the console as far as the tests need one: its cookie, its anti-forgery token, JSON in and out.</summary>
public sealed class ConsoleClient : IDisposable
{
    private readonly HttpClient http;

    /// <summary>
    /// The handler's cookie container is off because SendAsync writes the Cookie header itself;
    /// redirects are not followed, so tests see the redirect answer.
    /// </summary>
    public ConsoleClient(Uri baseUrl) => http = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false })
    {
        BaseAddress = baseUrl,
        Timeout = TimeSpan.FromSeconds(60),
    };

    public string? Cookie { get; set; }

    public string? Name { get; private set; }

    public string? Token { get; set; }

    /// <summary>Adds a user to the server's store and returns its one-time password.</summary>
    public static Task<string> AddUserAsync(BackendServer server, string name, ConsoleRole role) =>
        server.Services.GetRequiredService<IConsoleUsers>().AddAsync(name, role, "test");

    /// <summary>A client signed in as a new user of that role.</summary>
    public static async Task<ConsoleClient> SignedInAsync(BackendServer server, string name, ConsoleRole role, Uri? through = null)
    {
        // The user is added through the server's own services, while requests may go to another
        // address given in through.
        var password = await AddUserAsync(server, name, role);
        var client = new ConsoleClient(through ?? server.BaseUrl) { Name = name };
        using var answer = await client.SignInAsync(name, password);
        Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        return client;
    }

    /// <summary>
    /// Returns the sign-in answer whatever its status, for the caller to dispose; Cookie and Token
    /// change only on 204.
    /// </summary>
    public async Task<HttpResponseMessage> SignInAsync(string name, string password)
    {
        var answer = await SendAsync(HttpMethod.Post, "console/api/session", new JsonObject { ["name"] = name, ["password"] = password });
        if (answer.StatusCode == HttpStatusCode.NoContent)
        {
            // Keeps the name=value pair and drops the attributes: "vh_console=abc; path=/" becomes
            // "vh_console=abc". It must be set before the next request, which reads the token of
            // that session.
            Cookie = SetCookie(answer)!.Split(';')[0];
            using var session = await SendAsync(HttpMethod.Get, "console/api/session");
            Assert.Equal(HttpStatusCode.OK, session.StatusCode);
            Token = (await JsonAsync(session))["token"]!.GetValue<string>();
        }
        return answer;
    }

    /// <summary>
    /// Null when the answer sets no console cookie.
    /// </summary>
    public static string? SetCookie(HttpResponseMessage answer) =>
        answer.Headers.TryGetValues("Set-Cookie", out var values) ? values.FirstOrDefault(v => v.StartsWith("vh_console=", StringComparison.Ordinal)) : null;

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, JsonNode? body = null, Action<HttpRequestMessage>? change = null,
        bool withToken = true, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, CancellationToken ct = default)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }
        if (Cookie is not null)
        {
            request.Headers.Add("Cookie", Cookie);
        }
        if (withToken && Token is not null)
        {
            request.Headers.Add("X-Console-Token", Token);
        }
        // Runs last, so a test can alter or remove the headers and body set above.
        change?.Invoke(request);
        return http.SendAsync(request, completion, ct);
    }

    public Task<HttpResponseMessage> GetAsync(string path) => SendAsync(HttpMethod.Get, path);

    /// <summary>
    /// A null ifMatch sends no If-Match header; otherwise it must be a quoted entity tag, or Parse
    /// throws FormatException.
    /// </summary>
    public Task<HttpResponseMessage> PutAsync(string path, JsonNode body, string? ifMatch) =>
        SendAsync(HttpMethod.Put, path, body, r =>
        {
            if (ifMatch is not null)
            {
                r.Headers.IfMatch.Add(EntityTagHeaderValue.Parse(ifMatch));
            }
        });

    /// <summary>
    /// Parse returns null for the JSON literal null, which becomes an exception here; an empty body
    /// already throws inside Parse.
    /// </summary>
    public static async Task<JsonNode> JsonAsync(HttpResponseMessage answer) =>
        JsonNode.Parse(await answer.Content.ReadAsStringAsync()) ?? throw new JsonException("empty answer");

    /// <summary>GET the JSON of a path, asserting 200.</summary>
    public async Task<JsonNode> GetJsonAsync(string path)
    {
        using var answer = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await JsonAsync(answer);
    }

    public void Dispose() => http.Dispose();
}
