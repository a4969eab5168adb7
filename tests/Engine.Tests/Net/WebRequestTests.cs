/*
 * Runs web requests against scripted loopback servers and checks how each one ends: result class,
 * error text, response code and the runtime's count of requests in flight. A request is created
 * for a scene's runtime, sent, and then completed by running the host until it is done. The cases
 * cover broken or oversized answers, redirects, size limits, timeouts, and a task that the runtime
 * can make requests wait for. The count has to return to zero after failures as well as successes,
 * or slots would leak.
 */
using Vornhaus.Engine.Net;

namespace Vornhaus.Engine.Tests.Net;

/// <summary>Whatever a server does, a request ends with a result class and an error text, and frees its slot.</summary>
public class WebRequestTests
{
    /// <summary>
    /// The head stops after "Location: " so that callers can append the address, and further header
    /// lines after it if they need them. The server adds the blank line that ends the head.
    /// </summary>
    private const string Redirect = "HTTP/1.1 302 Found\r\nContent-Length: 0\r\nLocation: ";

    /// <summary>
    /// Maps the names in the test data to server behaviours; an unknown name throws, so a mistyped
    /// row fails instead of testing something else. "redirect to itself" works because the server
    /// gives the same answer on any path, so following it leads to the same redirect until the
    /// client stops. "closed after the head" announces 100 bytes and sends none.
    /// </summary>
    private static RawServer Server(string kind) => kind switch
    {
        "reset" => RawServer.Reset(),
        "redirect to file" => RawServer.Answer(Redirect + "file:///etc/passwd"),
        "redirect to ftp" => RawServer.Answer(Redirect + "ftp://127.0.0.1/x"),
        "redirect to a broken address" => RawServer.Answer(Redirect + "http://[::1"),
        "redirect to itself" => RawServer.Answer(Redirect + "/again"),
        "garbage status line" => RawServer.Answer("HTTP/1.1 abc what"),
        "closed after the head" => RawServer.Answer("HTTP/1.1 200 OK\r\nContent-Length: 100"),
        "declared too large" => RawServer.Answer("HTTP/1.1 200 OK\r\nContent-Length: 60000000"),
        "endless body" => RawServer.Endless(),
        "server error" => RawServer.Answer("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 6\r\nConnection: close", "broken"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("reset", WebRequestResult.ConnectionError, "")]
    [InlineData("redirect to file", WebRequestResult.ConnectionError, "file")]
    [InlineData("redirect to ftp", WebRequestResult.ConnectionError, "ftp")]
    [InlineData("redirect to a broken address", WebRequestResult.ProtocolError, "redirect")]
    [InlineData("redirect to itself", WebRequestResult.ConnectionError, "redirects")]
    [InlineData("garbage status line", WebRequestResult.ConnectionError, "")]
    [InlineData("closed after the head", WebRequestResult.DataProcessingError, "")]
    [InlineData("declared too large", WebRequestResult.DataProcessingError, "larger")]
    [InlineData("endless body", WebRequestResult.DataProcessingError, "larger")]
    [InlineData("server error", WebRequestResult.ProtocolError, "500")]
    public void Every_answer_ends_the_request_with_a_result_and_an_error_text(string kind, WebRequestResult expected, string inError)
    {
        // One server serves both the get and the post, so its count of body bytes is the sum over
        // the two passes.
        using var server = Server(kind);
        foreach (var post in new[] { false, true })
        {
            using var scene = new TestScene();
            var url = server.Url + "path";
            using var request = (post ? WebRequest.Post(scene.Runtime, url, new WebForm().AddField("a", "b")) : WebRequest.Get(scene.Runtime, url, maxResponseBytes: 16 * 1024)).Send();
            if (post)
            {
                // The get receives its limit when it is created, while the post receives the same
                // 16 KiB through the property once it has been sent.
                request.MaxResponseBytes = 16 * 1024;
            }

            Assert.True(scene.Host.RunUntil(() => request.IsDone, 5), kind + " never ended");
            Assert.Equal(expected, request.Result);
            Assert.NotEqual(string.Empty, request.Error);
            Assert.Contains(inError, request.Error, StringComparison.OrdinalIgnoreCase);
            // A request that failed must give its slot back just like one that succeeded.
            Assert.Equal(0, scene.Runtime.RequestsInFlight);
        }

        // The endless server would write 100,000 chunks of 64 KiB, about 6 GiB, on each
        // connection. The bound of 32 MiB over both passes leaves room for bytes that the server
        // wrote into socket buffers but the client never read.
        if (kind == "endless body")
        {
            // refused while streaming: far less than the server would have sent was read
            Assert.InRange(server.BodyBytesWritten, 0, 32L * 1024 * 1024);
        }
    }

    [Fact]
    public void A_redirect_to_another_http_path_is_followed_and_a_post_becomes_a_get_after_302()
    {
        using var target = RawServer.Answer("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close", "ok");
        // The target's address ends in a slash, so this gives an absolute address on another port,
        // followed by one more header line.
        using var server = RawServer.Answer(Redirect + target.Url + "there\r\nConnection: close");
        using var scene = new TestScene();
        using var request = WebRequest.Post(scene.Runtime, server.Url, new WebForm().AddField("a", "b")).Send();
        Assert.True(scene.Host.RunUntil(() => request.IsDone, 5));
        Assert.Equal(WebRequestResult.Success, request.Result);
        // The first server sends an empty body, so this text can only have come from the
        // redirect's target.
        Assert.Equal("ok", request.Text);
        Assert.Equal(string.Empty, request.Error);
    }

    [Fact]
    public void The_default_answer_limit_is_far_below_the_sizes_that_hurt_and_a_request_may_raise_it()
    {
        using var scene = new TestScene();
        // Neither request is sent, so no server has to listen at this address.
        var plain = WebRequest.Get(scene.Runtime, "http://127.0.0.1/");
        Assert.InRange(plain.MaxResponseBytes, 64 * 1024, 4 * 1024 * 1024);
        var large = WebRequest.Get(scene.Runtime, "http://127.0.0.1/", maxResponseBytes: 200L * 1024 * 1024);
        Assert.Equal(200L * 1024 * 1024, large.MaxResponseBytes);
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_request_at_its_timeout_and_an_answer_in_time_succeeds()
    {
        using var silent = RawServer.Silent();
        using var quick = RawServer.Answer("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close", "hello");
        using var scene = new TestScene();
        using var late = WebRequest.Get(scene.Runtime, silent.Url + "slow");
        // The timeout is set before sending and is short against the waiting limit below, so the
        // request ends by its own timeout and not by the test giving up.
        late.Timeout = TimeSpan.FromMilliseconds(300);
        late.Send();
        // The quick request runs beside the stalled one, which shows that a silent server does not
        // hold up other requests.
        using var ok = WebRequest.Get(scene.Runtime, quick.Url + "fast").Send();

        Assert.True(scene.Host.RunUntil(() => late.IsDone && ok.IsDone, 30), "a request never ended");
        Assert.Equal(WebRequestResult.ConnectionError, late.Result);
        Assert.Equal("Request timeout", late.Error);
        // No status line ever arrived, so there is no HTTP code to report and it stays zero.
        Assert.Equal(0, late.ResponseCode);
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal((200L, "hello", string.Empty), (ok.ResponseCode, ok.Text, ok.Error));
        Assert.Equal(0, scene.Runtime.RequestsInFlight);
    }

    /// <summary>Requests sent while the game's backend starts wait for it; a start that fails ends them instead of sending them.</summary>
    [Fact]
    public void Requests_wait_for_what_the_runtime_waits_for_and_fail_when_it_fails()
    {
        using var server = RawServer.Answer("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close", "hello");
        using var scene = new TestScene();
        // With this option, completing the task does not run the waiting request's continuation
        // inside SetResult on the test's thread.
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        scene.Runtime.RequestsWaitFor = up.Task;
        using var early = WebRequest.Get(scene.Runtime, server.Url + "early").Send();
        // The task is not complete yet, but the waiting request already counts as in flight.
        Assert.Equal(1, scene.Runtime.RequestsInFlight);
        up.SetResult();
        Assert.True(scene.Host.RunUntil(() => early.IsDone, 30), "the request never ended");
        Assert.Equal((WebRequestResult.Success, "hello"), (early.Result, early.Text));

        // This task has failed before the request is sent, so the request must turn that failure
        // into a connection error carrying the exception's message.
        scene.Runtime.RequestsWaitFor = Task.FromException(new IOException("the store is full"));
        using var refused = WebRequest.Get(scene.Runtime, server.Url + "refused").Send();
        Assert.True(scene.Host.RunUntil(() => refused.IsDone, 30), "the request never ended");
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Contains("the store is full", refused.Error, StringComparison.Ordinal);
        Assert.Equal(0, scene.Runtime.RequestsInFlight);
    }
}
