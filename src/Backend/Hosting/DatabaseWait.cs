using System.Data.Common;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Vornhaus.Backend.Hosting;

/// <summary>Start-up work that needs the database, tried again with growing pauses while it cannot be reached.</summary>
internal static class DatabaseWait
{
    public static async Task RunAsync(BackendOptions options, Func<CancellationToken, Task> work, CancellationToken ct)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Max(0, options.DatabaseWaitSeconds));
        var pause = TimeSpan.FromMilliseconds(500);
        ILoggerFactory? logs = null;
        try
        {
            while (true)
            {
                try
                {
                    await work(ct).ConfigureAwait(false);
                    return;
                }
                catch (Exception ex) when (IsUnreachable(ex) && DateTime.UtcNow + pause < until)
                {
                    logs ??= LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
                    logs.CreateLogger("Vornhaus.Backend").DatabaseUnreachable(Reason(ex), pause.TotalSeconds);
                }
                await Task.Delay(pause, ct).ConfigureAwait(false);
                pause = TimeSpan.FromSeconds(Math.Min(10, pause.TotalSeconds * 2));
            }
        }
        finally
        {
            logs?.Dispose();
        }
    }

    /// <summary>Down, starting, restarting or full: worth waiting for. A wrong password or database is not.</summary>
    public static bool IsUnreachable(Exception ex) => ex switch
    {
        PostgresException pg => pg.SqlState is "57P03" or "53300" or "57P01" or "57P02",
        NpgsqlException => true,
        SocketException or TimeoutException => true,
        _ => ex.InnerException is { } inner && IsUnreachable(inner),
    };

    /// <summary>One sentence about a database failure, for a log line or the admin command line.</summary>
    public static string Reason(Exception ex)
    {
        var innermost = ex;
        while (innermost.InnerException is { } inner && innermost is not PostgresException)
        {
            innermost = inner;
        }
        return innermost is DbException or SocketException or TimeoutException || innermost == ex ? innermost.Message : ex.Message + ": " + innermost.Message;
    }
}
