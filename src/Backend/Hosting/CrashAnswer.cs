using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;

namespace Vornhaus.Backend.Hosting;

/// <summary>
/// What the exception handler answers to a request that threw: bad input never crashes a request, it
/// gets a sentence. A body Kestrel gave up on is the client's fault (its status, no error line); anything
/// else is logged once, here, and answered 500. (A client that went away is the middleware's own case: no answer.)
/// </summary>
internal static class CrashAnswer
{
    public static void Configure(ExceptionHandlerOptions options)
    {
        options.ExceptionHandler = WriteAsync;
        // The one line is ours ("Request to ... failed"); the middleware adds none of its own.
        options.SuppressDiagnosticsCallback = static _ => true;
    }

    private static async Task WriteAsync(HttpContext httpContext)
    {
        var exception = httpContext.Features.Get<IExceptionHandlerFeature>()!.Error;
        var logger = httpContext.RequestServices.GetRequiredService<ILogger>();
        int status;
        string sentence;
        if (exception is BadHttpRequestException bad)
        {
            // A body cut short or malformed on the wire: the client's fault, not worth an error line.
            if (logger.IsEnabled(LogLevel.Debug))
            {
                logger.BadRequest(httpContext.Request.Path, bad.Message);
            }
            (status, sentence) = (bad.StatusCode, Refusals.ForBadBody(bad.StatusCode));
        }
        else
        {
            logger.RequestFailed(exception, httpContext.Request.Path);
            (status, sentence) = (StatusCodes.Status500InternalServerError, Refusals.ServerFault);
        }
        await Endpoints.Write(httpContext, status, Endpoints.TextType, Encoding.UTF8.GetBytes(sentence)).ConfigureAwait(false);
    }
}
