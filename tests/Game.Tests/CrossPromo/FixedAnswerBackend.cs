/*
 * Runs a real HTTP server inside the test process, so the code under test uses its normal network
 * path. The constructor picks a port, starts the listener and leaves Serve accepting requests in
 * the background; each request is then handled on its own task, so one slow answer does not hold
 * up the others. Tests set or replace answers at any time, and the request log and answer table
 * are concurrent collections because the test and the handlers use them from different threads.
 * Dispose stops the listener, which is what ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>
/// A loopback HTTP server that answers each path with what the test set, and records every request (path and
/// form body) in the order they arrived. Unknown paths get 404.
/// </summary>
internal sealed class FixedAnswerBackend : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Func<(int Status, byte[] Body, bool CutShort)>> answers = new(StringComparer.Ordinal);
    private readonly Task loop;

    public FixedAnswerBackend()
    {
        // A listener prefix needs a definite port number. Binding to port 0 lets the system choose
        // a free one, which is read and released before the HttpListener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string Url { get; }

    public ConcurrentQueue<(string Path, string Body)> Requests { get; } = new();

    public int CountOf(string path) => Requests.Count(r => r.Path == path);

    /// <summary>
    /// Throws when no request for the path has come in, so a test fails here if the expected call
    /// was never made.
    /// </summary>
    public (string Path, string Body) Last(string path) => Requests.Last(r => r.Path == path);

    public void Answer(string path, string text, int status = 200) => Answer(path, Encoding.UTF8.GetBytes(text), status);

    public void Answer(string path, byte[] body, int status = 200) => answers[path] = () => (status, body, false);

    /// <summary>Announces the whole body but sends only its first half, then closes the connection.</summary>
    public void AnswerCutShort(string path, byte[] body) => answers[path] = () => (200, body, true);

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try
        {
            // Stopping the listener makes the pending GetContextAsync throw, which Serve takes as
            // its end; the wait is bounded so a test cannot hang here.
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            // The leading slash goes, so keys are written like "vornads/ads/21/icon.png"; a query
            // string is not part of the path.
            var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
            {
                // Recorded before any answer is sent, 404 included, so a client that has its
                // answer can rely on the request being in the log.
                Requests.Enqueue((path, await reader.ReadToEndAsync().ConfigureAwait(false)));
            }

            if (!answers.TryGetValue(path, out var make))
            {
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
                return;
            }

            var (status, body, cut) = make();
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = body.Length;
            // With a cut answer of 5 bytes, 5 are announced and 2 are sent; Abort then drops the
            // connection without completing the body.
            await ctx.Response.OutputStream.WriteAsync(body.AsMemory(0, cut ? body.Length / 2 : body.Length)).ConfigureAwait(false);
            if (cut)
            {
                ctx.Response.Abort();
                return;
            }

            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}
