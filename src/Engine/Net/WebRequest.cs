using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Net;

/// <summary>
/// One HTTP request: a form post or a GET of text or bytes, over one shared client, with a timeout. It
/// completes on the game thread at the start of a frame, so a routine can yield it and read the result.
/// No cookies; headers only those the caller adds. Whatever the server does, it ends with a result and an error text:
/// redirects are followed only to http(s) addresses, and an answer larger than the request accepts is
/// refused while it streams in. A download (<see cref="Download"/>) streams the answer to a temporary file
/// beside its place instead of memory, and renames it into place only once complete and checked.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        UseCookies = false,
        // Redirects are followed here, so that a Location of any other scheme ends the request cleanly.
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    private readonly GameRuntime runtime;
    private readonly HttpMethod method;
    private readonly WebForm? form;
    private readonly byte[]? body;
    private readonly string? contentType;
    private readonly List<KeyValuePair<string, string>> headers = [];
    private string? downloadPath;
    private Func<string, string?>? downloadCheck;
    private long bytesHeld;
    private CancellationTokenSource? cancel;

    /// <summary>The copy buffer between the network and memory or the file.</summary>
    private const int ChunkBytes = 81920;

    /// <summary>The default answer limit: ample for a page or a JSON answer, far below what would hurt.</summary>
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    /// <summary>Redirects followed before the request gives up.</summary>
    public const int MaxRedirects = 5;

    private WebRequest(GameRuntime runtime, string url, HttpMethod method, WebForm? form, long maxResponseBytes)
    {
        this.runtime = runtime;
        Url = url;
        this.method = method;
        this.form = form;
        MaxResponseBytes = maxResponseBytes;
    }

    private WebRequest(GameRuntime runtime, string url, byte[] body, string contentType, long maxResponseBytes)
        : this(runtime, url, HttpMethod.Post, null, maxResponseBytes)
    {
        this.body = body;
        this.contentType = contentType;
    }

    public string Url { get; }

    /// <summary>How long the request may take in all, answer included.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The largest answer body accepted, in bytes; a longer one ends as a data-processing error.</summary>
    public long MaxResponseBytes { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>The HTTP status code, 0 when there was no answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, as text; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    public byte[] Data { get; private set; } = [];

    /// <summary>
    /// The most bytes of the answer this request held in memory at once: the whole body for a request into
    /// memory, one copy buffer for a download, whatever the file's size.
    /// </summary>
    public long PeakBytesHeld => Interlocked.Read(ref bytesHeld);

    /// <summary>Where a download puts the answer; null for a request into memory.</summary>
    public string? DownloadPath => downloadPath;

    /// <summary>The answer as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    public static WebRequest Post(GameRuntime runtime, string url, WebForm form, long maxResponseBytes = DefaultMaxResponseBytes) => new(runtime, url, HttpMethod.Post, form, maxResponseBytes);

    public static WebRequest Get(GameRuntime runtime, string url, long maxResponseBytes = DefaultMaxResponseBytes) => new(runtime, url, HttpMethod.Get, null, maxResponseBytes);

    /// <summary>
    /// A GET whose answer goes to <paramref name="path"/> through a temporary file in the same folder, never
    /// into memory: more than <paramref name="maxBytes"/> ends the request (a data-processing error) and
    /// removes the temporary file. When complete, <paramref name="check"/> (off the game thread) is given
    /// the temporary file's path and returns null to accept it or why not; only an accepted file is renamed
    /// into place, replacing what was there (a link there is replaced, never followed). On any failure no
    /// file is left and the place is unchanged. <see cref="Data"/> stays empty.
    /// </summary>
    public static WebRequest Download(GameRuntime runtime, string url, string path, long maxBytes, Func<string, string?>? check = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new WebRequest(runtime, url, HttpMethod.Get, null, maxBytes)
        {
            downloadPath = Path.GetFullPath(path),
            downloadCheck = check,
        };
        return request;
    }

    /// <summary>A POST of exactly these bytes with the given content type (a JSON document, say).</summary>
    public static WebRequest PostBytes(GameRuntime runtime, string url, byte[] body, string contentType, long maxResponseBytes = DefaultMaxResponseBytes) =>
        new(runtime, url, body, contentType, maxResponseBytes);

    /// <summary>Adds a request header; call before <see cref="Send"/>.</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the request; yield the returned request to wait for it.</summary>
    public WebRequest Send()
    {
        if (cancel is not null)
        {
            return this;
        }

        cancel = new CancellationTokenSource(Timeout > TimeSpan.Zero && Timeout.TotalMilliseconds < int.MaxValue ? Timeout : TimeSpan.FromSeconds(20));
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            Complete(WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: not an http or https address", []);
            return this;
        }

        runtime.RequestStarted();
        _ = RunAsync(uri, cancel.Token);
        return this;
    }

    public void Abort() => cancel?.Cancel();

    public void Dispose()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
    }

    bool IYieldInstruction.KeepWaiting(GameClock clock) => !IsDone;

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        var result = WebRequestResult.ConnectionError;
        long code = 0;
        var error = "Cannot connect to destination host";
        byte[] data = [];
        try
        {
            if (runtime.RequestsWaitFor is { } before)
            {
                await before.WaitAsync(token).ConfigureAwait(false);
            }

            (result, code, error, data) = await ExchangeAsync(uri, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            result = WebRequestResult.ConnectionError;
            error = "Request timeout";
        }
        catch (Exception e)
        {
            // A reset socket, a malformed answer, a disposed token: anything ends the request, never the routine.
            result = WebRequestResult.ConnectionError;
            error = "Cannot connect to destination host: " + Describe(e);
        }
        finally
        {
            // Completion first, so a frame that sees no request in flight also sees this one ended.
            runtime.Post(() => Complete(result, code, error, data));
            runtime.RequestFinished();
        }
    }

    private async Task<(WebRequestResult Result, long Code, string Error, byte[] Data)> ExchangeAsync(Uri uri, CancellationToken token)
    {
        var currentMethod = method;
        var withBody = form is not null || body is not null;
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(currentMethod, uri);
            if (withBody && body is not null)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType!);
            }
            else if (withBody)
            {
                message.Content = new StringContent(form!.Encode(), Encoding.UTF8);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }

            foreach (var (name, value) in headers)
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            if (code is 301 or 302 or 303 or 307 or 308)
            {
                var location = response.Headers.Location;
                if (location is null)
                {
                    // missing, or present but not an address (the header parser drops those)
                    return (WebRequestResult.ProtocolError, code, "HTTP/1.1 " + code + " redirect without a readable location", []);
                }

                if (hop >= MaxRedirects)
                {
                    return (WebRequestResult.ConnectionError, code, "Cannot connect to destination host: too many redirects", []);
                }

                if (!Uri.TryCreate(uri, location, out var next) || !next.IsAbsoluteUri)
                {
                    return (WebRequestResult.ConnectionError, code, "Cannot connect to destination host: redirect to an unreadable address", []);
                }

                // Only on to the web, and never from https down to http.
                if (!IsWeb(next) || (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp))
                {
                    return (WebRequestResult.ConnectionError, code, "Cannot connect to destination host: redirect to a " + next.Scheme + " address refused", []);
                }

                // As browsers do: 307 and 308 repeat the request, the others fetch the new address.
                if (code is 301 or 302 or 303 && currentMethod != HttpMethod.Get)
                {
                    currentMethod = HttpMethod.Get;
                    withBody = false;
                }

                uri = next;
                continue;
            }

            try
            {
                if (downloadPath is not null)
                {
                    if (!response.IsSuccessStatusCode)
                    {
                        // An error page is not kept: not on disk, not in memory.
                        return (WebRequestResult.ProtocolError, code, "HTTP/1.1 " + code + " " + (response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()), []);
                    }

                    await SaveLimitedAsync(response.Content, downloadPath, token).ConfigureAwait(false);
                    return (WebRequestResult.Success, code, string.Empty, []);
                }

                var data = await ReadLimitedAsync(response.Content, token).ConfigureAwait(false);
                return response.IsSuccessStatusCode
                    ? (WebRequestResult.Success, code, string.Empty, data)
                    : (WebRequestResult.ProtocolError, code, "HTTP/1.1 " + code + " " + (response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()), data);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return (WebRequestResult.DataProcessingError, code, "Data processing error: " + Describe(e), []);
            }
        }
    }

    /// <summary>The innermost message, which says what actually happened (a reset, a refused address).</summary>
    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!string.IsNullOrWhiteSpace(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
            {
                text += " (" + inner.Message + ")";
            }
        }

        return string.IsNullOrWhiteSpace(text) ? e.GetType().Name : text;
    }

    private async Task<byte[]> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } length && length > MaxResponseBytes)
        {
            throw new InvalidDataException("the answer is larger than allowed");
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[ChunkBytes];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxResponseBytes)
            {
                throw new InvalidDataException("the answer is larger than allowed");
            }

            ms.Write(buffer, 0, n);
            Held(ms.Capacity + buffer.Length);
        }

        // The copy handed out sits beside the stream's own buffer for a moment.
        Held(ms.Capacity + ms.Length + buffer.Length);
        return ms.ToArray();
    }

    private async Task SaveLimitedAsync(HttpContent content, string path, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } length && length > MaxResponseBytes)
        {
            throw new InvalidDataException("the answer is larger than allowed");
        }

        var temp = path + ".part-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            await using (var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                // A new name only: an entry already there (a link put in its way) ends the download.
                await using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                var buffer = new byte[ChunkBytes];
                Held(buffer.Length);
                long total = 0;
                int n;
                while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > MaxResponseBytes)
                    {
                        throw new InvalidDataException("the answer is larger than allowed");
                    }

                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                }

                file.Flush(flushToDisk: true);
            }

            if (downloadCheck?.Invoke(temp) is { } refusal)
            {
                throw new InvalidDataException("the file was refused: " + refusal);
            }

            File.Move(temp, path, overwrite: true);
            Storage.LocalFile.FlushDirectory(Path.GetDirectoryName(path)!);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary file we cannot remove is swept with its folder.
        }
    }

    private void Held(long bytes)
    {
        long seen;
        while (bytes > (seen = Interlocked.Read(ref bytesHeld)) && Interlocked.CompareExchange(ref bytesHeld, bytes, seen) != seen)
        {
        }
    }

    private void Complete(WebRequestResult result, long code, string error, byte[] data)
    {
        ResponseCode = code;
        Error = error;
        Data = data;
        Result = result;
    }
}
