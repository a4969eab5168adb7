/*
 * Answers the game's web requests from a listener on the local machine and checks what each reply
 * to the keys request leaves in the log and in the settings. The constructor starts Serve in the
 * background; the test sets the reply, points the game at the listener and only then boots it.
 * xUnit makes a new instance for each case, so no case sees another's reply, and Dispose closes
 * the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

/// <summary>The mediation keys request against fixed answers: every outcome ends in the SDK start, with the keys it leaves.</summary>
public sealed class KeysAnswerTests : IDisposable
{
    /// <summary>
    /// A good answer is two JSON objects on two lines, first the banner and timer row, then the key
    /// row. The key has spaces around it to show that it is trimmed before it is stored.
    /// </summary>
    private const string Rows =
        "{\"Data\":[{\"Platform\":\"Google\",\"BannerSize\":3,\"BannerPosition\":1,\"AdTimer\":12}]}\n"
        + "{\"Data\":[{\"Platform\":\"Google\",\"Network\":\"ISKey\",\"AdKey\":\" abc123def \"}]}";

    private readonly HttpListener listener = new();
    private readonly string baseUrl;
    private (int Status, string Body) keys;

    public KeysAnswerTests()
    {
        // HttpListener needs a definite port, so a socket on port 0 lets the system pick a free
        // one; it must be stopped before the listener can take that port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        baseUrl = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose() => listener.Close();

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                // Closing the listener makes this wait throw, which is the normal way out of the
                // loop.
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var (status, body) = ctx.Request.Url!.AbsolutePath switch
            {
                "/getconfig/pubvendors" => (200, "{\"is_request_in_eea_or_unknown\":false}"),
                "/tw/fetchServerAdIds.php" => keys,
                _ => (404, "Sorry, Invalid path."),
            };
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// Refusal words count only outside valid JSON. "abcInvalid" in whole rows is stored as a key;
    /// the same text put in place of the closing quote and brackets breaks the JSON, so the word
    /// makes the answer unusable. Log lines are compared by their beginning, which leaves room for
    /// the parser's own words after "could not be read: ".
    /// </summary>
    public static TheoryData<int, string, string, string> Answers => new()
    {
        { 200, Rows, "Coinwell: Mediation data fetched from server !", "abc123def" },
        { 200, "Sorry, Invalid signature for this project.", "Coinwell: Sorry, Invalid signature for this project.", "" },
        { 200, "Request Failed", "Coinwell: Request Failed", "" },
        // Key rows are JSON: a key that holds a refusal word or marker is a key.
        { 200, Rows.Replace("abc123def", "abcInvalid", StringComparison.Ordinal), "Coinwell: Mediation data fetched from server !", "abcInvalid" },
        { 200, Rows.Replace("\"AdKey\"", "\"Note\":\"Failed: No Data\",\"AdKey\"", StringComparison.Ordinal), "Coinwell: Mediation data fetched from server !", "abc123def" },
        { 200, Rows.Replace("abc123def \"}]}", "abcInvalid", StringComparison.Ordinal), "Coinwell: Mediation data from server not used: the answer contains \"Failed\" or \"Invalid\".", "" },
        { 200, "No Data", "Coinwell: Mediation data is not available on the server for this project!", "" },
        { 200, "{\"Data\":[]}", "Coinwell: Mediation data from server could not be read: the answer has no key rows.", "" },
        { 200, "{\"Data\":[}\n{}", "Coinwell: Mediation data from server could not be read: ", "" },
        { 500, "oops", "Coinwell: HTTP/1.1 500 Internal Server Error", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_keys_answer_ends_in_the_SDK_start_with_the_keys_it_brought(int status, string body, string line, string key)
    {
        keys = (status, body);
        using var game = new GameFixture(boot: false);
        // The instant ad settings and the address must be in place before the boot, which is why
        // the fixture is told not to boot by itself.
        game.Host.Runtime.Resources.Register(Content.MediationContent.TestAdSettingsPath, Platform.Ads.TestAdSettings.Instant);
        BackendSettings.Override(baseUrl);
        game.Host.Boot(Content.GameSetup.FirstScene);
        SharedUtils.EnableLogs = true;
        game.Host.Step();
        Tidewell.Tidewell.Instance!.Initialize();
        // This line is logged whatever the keys answer was, so it marks the moment when the log
        // and the stored key can be checked.
        Assert.True(game.Host.RunUntil(() => game.Host.Log.Entries.Any(e => e.Message == "Coinwell: Initializing Analytics !"), 20));

        var lines = game.Host.Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        // A key must not reach the log, not even from an answer that was turned down.
        Assert.DoesNotContain(lines, l => l.Contains("abcInvalid", StringComparison.Ordinal) || l.Contains("abc123def", StringComparison.Ordinal));
        Assert.Equal(key, Tidewell.TWSettings.Instance.MEDKEY_Google);
        if (key.Length > 0)
        {
            // 12 is the AdTimer of the first row, so both rows were used. Without a key, the start
            // is broken off with the message below.
            Assert.Equal(12f, Tidewell.Tidewell.Instance.CurrentAdTimer);
            Assert.True(game.Host.RunUntil(() => Tidewell.Tidewell.Instance.IsInitialized, 5));
        }
        else
        {
            Assert.Contains("Coinwell: Mediation key is empty. Aborting initialization !", lines);
        }
    }
}
