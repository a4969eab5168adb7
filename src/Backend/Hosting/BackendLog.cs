/*
 * Declares the service's log messages as extension methods on ILogger, whose bodies the logging
 * source generator writes from the attributes. Placeholders are matched to parameters by name, so
 * the two must be renamed together. The first number is the event id; 1 to 19 are taken, and a new
 * message needs one of its own. The generated body checks the level, but the caller has evaluated
 * the arguments by then, so BackendServer asks IsEnabled itself before some calls.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Hosting;

/// <summary>The service's log lines, made once at build time rather than parsed at every call.</summary>
internal static partial class BackendLog
{
    /// <summary>
    /// Logged only after the host has started, because with port 0 in ListenUrl the real port is
    /// not known earlier.
    /// </summary>
    [LoggerMessage(1, LogLevel.Information, "Backend listening on {BaseUrl} with {Kind} store, creatives in {Folder}")]
    public static partial void Listening(this ILogger logger, Uri baseUrl, DatabaseKind kind, string folder);

    /// <summary>
    /// The file is moved before the host and its logger exist, so BackendServer remembers the new
    /// path and logs it once the host is built.
    /// </summary>
    [LoggerMessage(2, LogLevel.Warning, "The store's file was damaged; it was kept aside as {Kept} and the store was made anew")]
    public static partial void StoreKeptAside(this ILogger logger, string kept);

    [LoggerMessage(3, LogLevel.Warning, "The store held a demo publisher an interrupted start had left half written; it was written again in full")]
    public static partial void DemoRepaired(this ILogger logger);

    [LoggerMessage(4, LogLevel.Information, "Seeded the empty store with the demo publisher")]
    public static partial void DemoSeeded(this ILogger logger);

    /// <summary>
    /// BackendServer calls this only for a count above zero, so a clean start stays silent.
    /// </summary>
    [LoggerMessage(5, LogLevel.Warning, "Removed {Count} unfinished creative upload(s) from {Folder}")]
    public static partial void StaleUploadsRemoved(this ILogger logger, int count, string folder);

    [LoggerMessage(6, LogLevel.Debug, "Bad request to {Path}: {Reason}")]
    public static partial void BadRequest(this ILogger logger, PathString path, string reason);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception, so a provider can print its stack trace.
    /// </summary>
    [LoggerMessage(7, LogLevel.Error, "Request to {Path} failed")]
    public static partial void RequestFailed(this ILogger logger, Exception exception, PathString path);

    /// <summary>
    /// The format keeps at most one decimal: 2.5 prints as "2.5" and 4.0 as "4".
    /// </summary>
    [LoggerMessage(8, LogLevel.Warning, "The database cannot be reached ({Reason}); trying again in {Seconds:0.#} s")]
    public static partial void DatabaseUnreachable(this ILogger logger, string reason, double seconds);

    [LoggerMessage(9, LogLevel.Warning, "Could not read the store revision: {Reason}")]
    public static partial void RevisionUnreadable(this ILogger logger, string reason);

    /// <summary>
    /// The whole sentence is passed as a value, so braces inside it are not read as placeholders.
    /// </summary>
    [LoggerMessage(10, LogLevel.Warning, "{Problem}")]
    public static partial void ListenerProblem(this ILogger logger, string problem);

    [LoggerMessage(11, LogLevel.Warning, "The country database {Path} cannot be read ({Reason}); every region question is answered \"in the EEA or unknown\"")]
    public static partial void CountryDatabaseUnreadable(this ILogger logger, string path, string reason);

    [LoggerMessage(12, LogLevel.Warning, "The country database {Path} could not place an address ({Reason}); such addresses count as \"in the EEA or unknown\"")]
    public static partial void AddressUnplaced(this ILogger logger, string path, string reason);

    [LoggerMessage(13, LogLevel.Debug, "Refused {Path}: {Reason}")]
    public static partial void Refused(this ILogger logger, PathString path, string reason);

    [LoggerMessage(14, LogLevel.Debug, "Refused {Path} ({Status}): {Reason}")]
    public static partial void RefusedWithStatus(this ILogger logger, PathString path, int status, string reason);

    [LoggerMessage(15, LogLevel.Warning, "Storing {Count} analytics batches together failed ({Reason}); storing them one by one")]
    public static partial void BatchesStoredOneByOne(this ILogger logger, int count, string reason);

    /// <summary>
    /// The "u" format converts to UTC: noon at +02:00 prints as 10:00:00Z.
    /// </summary>
    [LoggerMessage(16, LogLevel.Warning, "Console sign-in as {Name} refused: locked after wrong passwords until {Until:u}")]
    public static partial void ConsoleSignInLocked(this ILogger logger, string name, DateTimeOffset until);

    [LoggerMessage(17, LogLevel.Warning, "A console event stream ended on an error ({Reason}); the browser reconnects")]
    public static partial void ConsoleStreamFailed(this ILogger logger, string reason);

    [LoggerMessage(18, LogLevel.Information, "Console: {Actor} stored the creative file {File} ({Length} bytes)")]
    public static partial void ConsoleCreativeStored(this ILogger logger, string actor, string file, long length);

    [LoggerMessage(19, LogLevel.Warning, "Counting {Count} refused analytics requests failed ({Reason}); the health view misses them")]
    public static partial void RefusalsNotCounted(this ILogger logger, long count, string reason);
}
