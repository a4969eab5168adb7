using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.WebConsole;

/// <summary>
/// The console's event stream: every revision published anywhere in the fleet, as server-sent events. A
/// write here, or the store's change notification from another node (both reach the catalogue), wakes every
/// open stream, which then reads the feed after the position it last sent. Without notifications (SQLite,
/// or turned off) the streams also look every second.
/// </summary>
internal sealed class ConsoleEvents : IDisposable
{
    private readonly Catalog catalog;
    private readonly IHostApplicationLifetime lifetime;
    private readonly ILogger logger;
    private readonly TimeSpan heartbeat;
    private readonly TimeSpan poll;
    private TaskCompletionSource wake = NewWake();

    public ConsoleEvents(Catalog catalog, IBackendStore store, BackendOptions options, IHostApplicationLifetime lifetime, ILogger logger)
    {
        this.catalog = catalog;
        this.lifetime = lifetime;
        this.logger = logger;
        heartbeat = TimeSpan.FromSeconds(Math.Max(0.05, options.Console.HeartbeatSeconds));
        var notified = store.Kind == DatabaseKind.Postgres && options.ChangeNotifications && options.CacheAnswers;
        // With notifications the look is only a safety net against one that was lost.
        poll = TimeSpan.FromSeconds(notified ? 5 : 1);
        catalog.Invalidated += Wake;
    }

    private static TaskCompletionSource NewWake() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Wake() => Interlocked.Exchange(ref wake, NewWake()).TrySetResult();

    public void Dispose() => catalog.Invalidated -= Wake;

    /// <summary>
    /// Streams until the browser goes, the session ends or the node stops. A browser that reconnects sends
    /// Last-Event-ID and gets what it missed.
    /// </summary>
    public async Task StreamAsync(HttpContext ctx, IConfigService config, IConsoleUsers users, string sessionToken)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, lifetime.ApplicationStopping);
        var ct = stop.Token;
        long position;
        if (!long.TryParse(ctx.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out position))
        {
            position = await config.GetFeedPositionAsync(ct).ConfigureAwait(false);
        }
        var response = ctx.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/event-stream; charset=utf-8";
        // A proxy that buffers would hold the events back; nginx reads this header.
        response.Headers["X-Accel-Buffering"] = "no";
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        var body = response.Body;
        await WriteAsync(body, "retry: 2000\n: connected\n\n", ct).ConfigureAwait(false);
        var lastBeat = Environment.TickCount64;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var woken = Volatile.Read(ref wake).Task;
                foreach (var r in await config.ListPublishedSinceAsync(position, ct).ConfigureAwait(false))
                {
                    await WriteAsync(body, Event(r), ct).ConfigureAwait(false);
                    position = Math.Max(position, r.FeedPosition);
                }
                var untilBeat = heartbeat - TimeSpan.FromMilliseconds(Environment.TickCount64 - lastBeat);
                if (untilBeat <= TimeSpan.Zero)
                {
                    // A signed-out or expired session stops hearing about changes.
                    if (await users.FindSessionAsync(sessionToken, ct).ConfigureAwait(false) is null)
                    {
                        return;
                    }
                    await WriteAsync(body, ": heartbeat\n\n", ct).ConfigureAwait(false);
                    lastBeat = Environment.TickCount64;
                    untilBeat = heartbeat;
                }
                await woken.WaitAsync(untilBeat < poll ? untilBeat : poll, ct).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The browser went or the node stops: the stream simply ends.
        }
        catch (Exception ex) when (ex is StoreException or System.Data.Common.DbException or IOException or InvalidOperationException && !ct.IsCancellationRequested)
        {
            // The browser reconnects (retry) and asks from the last id it got.
            logger.ConsoleStreamFailed(ex.Message);
        }
    }

    internal static string Event(PublishedRevision r)
    {
        var data = JsonSerializer.Serialize(new
        {
            scope = r.Scope.ToString(),
            number = r.Number,
            author = r.Author,
            at = r.At,
            kind = r.Kind,
            comment = r.Comment,
        }, ConsoleHttp.Json);
        return string.Create(CultureInfo.InvariantCulture, $"id: {r.FeedPosition}\nevent: published\ndata: {data}\n\n");
    }

    private static async Task WriteAsync(Stream body, string text, CancellationToken ct)
    {
        await body.WriteAsync(Encoding.UTF8.GetBytes(text), ct).ConfigureAwait(false);
        await body.FlushAsync(ct).ConfigureAwait(false);
    }
}
