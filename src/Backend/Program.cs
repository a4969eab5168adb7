using System.Runtime.InteropServices;
using Vornhaus.Backend;
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.Hosting;

if (args.Length > 0 && args[0] == "admin")
{
    return await AdminCli.RunAsync(args[1..], Console.Out, Console.Error);
}
if (args.Length > 0 && args[0] == "make-demo-images")
{
    return await AdminCli.RunAsync(args, Console.Out, Console.Error);
}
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
          --Backend:Name=value         any other setting, e.g. --Backend:RateLimit:PermitLimit=1000
        """);
    return 0;
}

var (options, rest) = SettingsLoader.Load(args);
if (rest.Length > 0)
{
    Console.Error.WriteLine($"Unknown argument(s): {string.Join(' ', rest)}; see --help.");
    return 2;
}
options.LogToConsole = true;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
{
    ctx.Cancel = true;
    stop.Cancel();
});

await using var server = await BackendServer.StartAsync(options, stop.Token);
Console.WriteLine($"Vornhaus backend serving {server.BaseUrl}");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
return 0;
