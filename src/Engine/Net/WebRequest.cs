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
/// No cookies, no custom headers.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    });

    private readonly GameRuntime runtime;
    private readonly HttpMethod method;
    private readonly WebForm? form;
    private CancellationTokenSource? cancel;

    private WebRequest(GameRuntime runtime, string url, HttpMethod method, WebForm? form)
    {
        this.runtime = runtime;
        Url = url;
        this.method = method;
        this.form = form;
    }

    public string Url { get; }

    /// <summary>How long the request may take in all, answer included.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The largest answer accepted; a longer one ends as a data-processing error.</summary>
    public long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>The HTTP status code, 0 when there was no answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, as text; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    public byte[] Data { get; private set; } = [];

    /// <summary>The answer as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    public static WebRequest Post(GameRuntime runtime, string url, WebForm form) => new(runtime, url, HttpMethod.Post, form);

    public static WebRequest Get(GameRuntime runtime, string url) => new(runtime, url, HttpMethod.Get, null);

    /// <summary>Starts the request; yield the returned request to wait for it.</summary>
    public WebRequest Send()
    {
        if (cancel is not null)
        {
            return this;
        }

        cancel = new CancellationTokenSource(Timeout);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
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

    private async Task RunAsync(Uri uri, CancellationToken token)
    {
        WebRequestResult result;
        long code = 0;
        var error = string.Empty;
        byte[] data = [];
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (form is not null)
            {
                message.Content = new StringContent(form.Encode(), Encoding.UTF8);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }

            using var response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            try
            {
                data = await ReadLimitedAsync(response.Content, token).ConfigureAwait(false);
                result = response.IsSuccessStatusCode ? WebRequestResult.Success : WebRequestResult.ProtocolError;
                if (result == WebRequestResult.ProtocolError)
                {
                    error = "HTTP/1.1 " + code + " " + (response.ReasonPhrase ?? ((HttpStatusCode)code).ToString());
                }
            }
            catch (Exception e) when (e is IOException or HttpRequestException or InvalidDataException)
            {
                result = WebRequestResult.DataProcessingError;
                error = "Data processing error: " + e.Message;
            }
        }
        catch (OperationCanceledException)
        {
            result = WebRequestResult.ConnectionError;
            error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            result = WebRequestResult.ConnectionError;
            error = "Cannot connect to destination host: " + e.Message;
        }

        runtime.Post(() => Complete(result, code, error, data));
        runtime.RequestFinished();
    }

    private async Task<byte[]> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } length && length > MaxResponseBytes)
        {
            throw new InvalidDataException("the answer is larger than allowed");
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxResponseBytes)
            {
                throw new InvalidDataException("the answer is larger than allowed");
            }

            ms.Write(buffer, 0, n);
        }

        return ms.ToArray();
    }

    private void Complete(WebRequestResult result, long code, string error, byte[] data)
    {
        ResponseCode = code;
        Error = error;
        Data = data;
        Result = result;
    }
}
