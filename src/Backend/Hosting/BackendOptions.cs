using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend;

/// <summary>How a backend server is set up; the same settings come from appsettings.json under "Backend".</summary>
public sealed class BackendOptions
{
    /// <summary>The signature of the demo publisher that <see cref="SeedDemoWhenEmpty"/> creates; the game ships the same value.</summary>
    public const string DefaultDemoSignature = "vh-demo-7f3c9a1e5b2d4c6a8e0f1a2b3c4d5e6f";

    /// <summary>Folder for the SQLite file and, by default, the creative store. Null: the user's local data folder.</summary>
    public string? DataFolder { get; set; }

    public DatabaseKind DatabaseKind { get; set; } = DatabaseKind.Sqlite;

    /// <summary>Null for SQLite: a file "backend.db" in the data folder. Required for PostgreSQL.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Where creative files live as "project id/file name". Null: "creatives" in the data folder.</summary>
    public string? CreativeFolder { get; set; }

    /// <summary>The creative base handed to the game (a CDN, say). Null: the server's own base URL.</summary>
    public string? PublicCreativeBase { get; set; }

    /// <summary>Fill an empty store with the demo publisher on start.</summary>
    public bool SeedDemoWhenEmpty { get; set; }

    /// <summary>The signature given to the demo developer when seeding.</summary>
    public string DemoSignature { get; set; } = DefaultDemoSignature;

    /// <summary>Address to listen on; port 0 picks a free port.</summary>
    public string ListenUrl { get; set; } = "http://127.0.0.1:0";

    /// <summary>Keep encoded answers in memory until the store changes.</summary>
    public bool CacheAnswers { get; set; } = true;

    /// <summary>How often a node looks for changes made by other processes, in seconds; 0 turns the polling off.</summary>
    public double CacheRefreshSeconds { get; set; } = 2;

    /// <summary>Run request handlers on the socket threads instead of handing them to the thread pool.</summary>
    public bool InlineScheduling { get; set; } = true;

    public RequestLimits Limits { get; set; } = new();

    public RateLimitOptions RateLimit { get; set; } = new();

    public RegionOptions Region { get; set; } = new();

    /// <summary>Write request and start-up logs to the console (the standalone service does).</summary>
    public bool LogToConsole { get; set; }
}

/// <summary>A fixed window of requests per client address.</summary>
public sealed class RateLimitOptions
{
    /// <summary>
    /// Requests one address may make per window; 0 turns the limit off. The default is far above what one
    /// machine can send (so benchmarks and tests run unthrottled); a public deployment sets a real figure.
    /// </summary>
    public int PermitLimit { get; set; } = 20_000_000;

    public double WindowSeconds { get; set; } = 10;
}

/// <summary>What "getconfig/pubvendors" tells the game about the device's region.</summary>
public sealed class RegionOptions
{
    public const string Outside = "outside";
    public const string Eea = "eea";
    public const string Unreachable = "unreachable";

    /// <summary>"outside" (not in the EEA), "eea", or "unreachable" (the request fails, as without a network).</summary>
    public string Answer { get; set; } = Outside;

    internal static bool IsKnown(string? answer) => answer is Outside or Eea or Unreachable;
}
