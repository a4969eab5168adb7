/*
 * Runs the backend as a process. Admin commands, shell completion and help are answered first and
 * end it; any other arguments become the settings of a BackendServer. Ctrl+C, SIGTERM and, if
 * asked for, the end of standard input all cancel one token source, which breaks off a start in
 * progress or ends the wait that follows it. The server is then stopped gracefully and disposed,
 * and the exit status tells the caller how it went.
 */
using System.Runtime.InteropServices;
using Vornhaus.Backend;
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.Hosting;

SocketCompletions.PreferInline();
if (args.Length > 0 && args[0] == "admin")
{
    return await AdminCli.RunAsync(args[1..], Console.Out, Console.Error);
}
// A shortcut: the arguments go on whole, so this equals "admin make-demo-images", where the first
// word is cut off.
if (args.Length > 0 && args[0] == "make-demo-images")
{
    return await AdminCli.RunAsync(args, Console.Out, Console.Error);
}
if (args.Length > 0 && args[0].StartsWith("[suggest", StringComparison.Ordinal))
{
    // Shell completion (dotnet-suggest) asks the executable itself; the admin command line answers.
    return await AdminCli.CompleteAsync(args, Console.Out);
}
// Looked for at any position, but after the admin branch, so "admin --help" gets the admin command
// line's own help.
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine("""
        Usage: Vornhaus.Backend [settings]          run the service until Ctrl+C or SIGTERM
               Vornhaus.Backend admin --help        the admin command line

        Settings come from appsettings.json beside the executable (section "Backend"), then environment
        variables VORNHAUS_Backend__Name, then the command line:
          --listen URL                 e.g. http://0.0.0.0:5080 (port 0: any free port)
          --data-folder DIR            SQLite file and creatives (default: the user's local data folder)
          --database sqlite|postgres
          --connection STRING          database connection string (required for postgres)
          --creative-folder DIR        where creative files are served from
          --public-creative-base URL   creative base handed to the game (default: this server)
          --seed-demo true|false       fill an empty store with the demo publisher
          --profile fleet              a node of a fleet: refuses to start on anything but PostgreSQL
          --trusted-proxies LIST       load balancers whose X-Forwarded-* headers are believed, e.g. 127.0.0.1,10.0.0.0/8
          --region outside|eea|unreachable   a fixed answer of getconfig/pubvendors (default: place the
                                       client by its address; unplaceable counts as in the EEA)
          --country-database FILE      the country database (MaxMind DB format) that places addresses
          --Backend:Name=value         any other setting, e.g. --Backend:RateLimit:PermitLimit=1000
          --stop-with-stdin            stop once standard input closes (a game that started the service
                                       beside it closes it, however the game ends)

        Exit status: 0 stopped, 1 could not start, 2 a wrong argument, 3 the store's disk is full,
        4 the store's folder is read-only.
        """);
    return 0;
}

// A bare switch and not a setting, so it is taken out before the loader sees the arguments.
var stopWithStdin = args.Contains("--stop-with-stdin");
var (options, rest) = SettingsLoader.Load(args.Where(a => a != "--stop-with-stdin").ToArray());
if (rest.Length > 0)
{
    Console.Error.WriteLine($"Unknown argument(s): {string.Join(' ', rest)}; see --help.");
    return 2;
}
// Set after loading, so it wins over whatever the settings say.
options.LogToConsole = true;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once and the graceful stop below would not
    // run; SIGTERM is held back the same way.
    e.Cancel = true;
    stop.Cancel();
};
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
{
    ctx.Cancel = true;
    stop.Cancel();
});

if (stopWithStdin)
{
    // The parent holds the other end: when it exits or crashes, the pipe closes and so does the service.
    _ = Task.Run(async () =>
    {
        // The lines read are thrown away; only the end counts, and a broken pipe is taken for one.
        try
        {
            while (await Console.In.ReadLineAsync().ConfigureAwait(false) is not null)
            {
            }
        }
        catch (IOException)
        {
        }

        try
        {
            stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The service already ended on its own.
        }
    });
}

BackendServer server;
try
{
    server = await BackendServer.StartAsync(options, stop.Token);
}
catch (OperationCanceledException) when (stop.IsCancellationRequested)
{
    // A stop asked for during the start is no failure. A cancellation from elsewhere does not pass
    // the filter and ends with status 1.
    return 0;
}
catch (StoreFolderException ex)
{
    // The one who started the service has to free space or pick another folder; the status says which.
    Console.Error.WriteLine($"The backend could not start: {ex.Message}.");
    return ex.ExitCode;
}
catch (Exception ex) when (ex is not OutOfMemoryException)
{
    // A sentence, not a stack trace: a wrong setting, an unreachable database, a port in use.
    Console.Error.WriteLine(StartupFailure.Sentence(ex));
    return 1;
}
await using (server)
{
    Console.WriteLine($"Vornhaus backend serving {server.BaseUrl}");
    try
    {
        // Cancellation is the normal way out of this wait, so the exception is swallowed.
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }
    // Takes no token: the one at hand is already cancelled.
    await server.StopGracefullyAsync();
}
return 0;
