using Microsoft.AspNetCore.Connections;

namespace Vornhaus.Backend.Hosting;

/// <summary>The service could not take its listening address: taken by another program, not this machine's, or not allowed.</summary>
public sealed class ListenFailedException(string message, Exception inner) : IOException(message, inner)
{
    internal static ListenFailedException From(string listenUrl, IOException ex) => new(
        ex.InnerException is AddressInUseException
            ? $"{listenUrl} cannot be listened on: the port is already taken by another program"
            : $"{listenUrl} cannot be listened on ({(ex.InnerException ?? ex).Message})",
        ex);
}

/// <summary>The one sentence a failed start ends with: a wrong setting, an unreachable database, an address that cannot be listened on.</summary>
internal static class StartupFailure
{
    public static string Sentence(Exception ex) =>
        "The backend could not start: " + ex switch
        {
            ListenFailedException listen => listen.Message,
            _ when DatabaseWait.IsUnreachable(ex) => "the database cannot be reached (" + DatabaseWait.Reason(ex) + ")",
            _ => DatabaseWait.Reason(ex),
        };
}
