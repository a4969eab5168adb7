using Microsoft.Extensions.Configuration;

namespace Vornhaus.Backend.Hosting;

/// <summary>
/// Reads <see cref="BackendOptions"/> for the standalone service and the admin command line: appsettings.json
/// beside the executable, then VORNHAUS_-prefixed environment variables, then the command line.
/// </summary>
internal static class SettingsLoader
{
    // Short spellings of the settings one changes most; any setting also works as --Backend:Name=value.
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["--listen"] = "Backend:ListenUrl",
        ["--data-folder"] = "Backend:DataFolder",
        ["--database"] = "Backend:DatabaseKind",
        ["--connection"] = "Backend:ConnectionString",
        ["--creative-folder"] = "Backend:CreativeFolder",
        ["--public-creative-base"] = "Backend:PublicCreativeBase",
        ["--seed-demo"] = "Backend:SeedDemoWhenEmpty",
        ["--demo-signature"] = "Backend:DemoSignature",
        ["--region"] = "Backend:Region:Answer",
        ["--country-database"] = "Backend:Region:CountryDatabase",
        ["--profile"] = "Backend:Profile",
        ["--trusted-proxies"] = "Backend:Proxy:TrustedProxies",
    };

    /// <summary>Splits the settings out of <paramref name="args"/>; what is left is for the caller.</summary>
    public static (BackendOptions Options, string[] Remaining) Load(string[] args)
    {
        var settings = new List<string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var name = arg.Split('=', 2)[0];
            if (Switches.ContainsKey(name) || name.StartsWith("--Backend:", StringComparison.OrdinalIgnoreCase))
            {
                settings.Add(arg);
                if (!arg.Contains('=', StringComparison.Ordinal) && i + 1 < args.Length)
                {
                    settings.Add(args[++i]);
                }
            }
            else
            {
                rest.Add(arg);
            }
        }

        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("VORNHAUS_")
            .AddCommandLine([.. settings], new Dictionary<string, string>(Switches))
            .Build();
        // A deployed service starts empty and limits each client; the game's embedded server (which does not
        // come through here) keeps the demo seed and no real limit.
        var options = new BackendOptions
        {
            SeedDemoWhenEmpty = false,
            RateLimit = new RateLimitOptions { PermitLimit = StandaloneDefaults.PermitLimit, WindowSeconds = StandaloneDefaults.WindowSeconds },
        };
        configuration.GetSection("Backend").Bind(options);
        return (options, [.. rest]);
    }
}

/// <summary>What the standalone service runs with when neither its settings file nor the command line says otherwise.</summary>
internal static class StandaloneDefaults
{
    /// <summary>Requests per window and client address: a game start makes about ten, creative downloads a few dozen.</summary>
    public const int PermitLimit = 600;

    public const double WindowSeconds = 10;
}
