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

    /// <summary>
    /// A SQLite file that is damaged or not a database is moved aside as "backend.db.bad" and the store
    /// starts anew (seeded when <see cref="SeedDemoWhenEmpty"/> is on). Off by default, where the store is
    /// a publisher's own data; the game's embedded store only stands in for a remote service.
    /// </summary>
    public bool ReplaceDamagedStore { get; set; }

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

    /// <summary>
    /// On PostgreSQL, listen for the change notifications every write sends, so that changes reach this node
    /// at once. Off (through a pooler that does not pass LISTEN on, say): the revision poll alone.
    /// </summary>
    public bool ChangeNotifications { get; set; } = true;

    /// <summary>Run request handlers on the socket threads instead of handing them to the thread pool.</summary>
    public bool InlineScheduling { get; set; } = true;

    public RequestLimits Limits { get; set; } = new();

    public RateLimitOptions RateLimit { get; set; } = new();

    public RegionOptions Region { get; set; } = new();

    public ReceiptOptions Receipts { get; set; } = new();

    public AnalyticsCollectorOptions Analytics { get; set; } = new();

    /// <summary>Write request and start-up logs to the console (the standalone service does).</summary>
    public bool LogToConsole { get; set; }

    /// <summary>How long a start waits for an unreachable database, trying again with growing pauses; 0: not at all.</summary>
    public double DatabaseWaitSeconds { get; set; } = 120;

    /// <summary>On a graceful stop, how long the node answers "not ready" before it stops taking connections.</summary>
    public double DrainSeconds { get; set; }

    /// <summary>On a graceful stop, how long requests in flight may take to finish.</summary>
    public double ShutdownTimeoutSeconds { get; set; } = 15;

    /// <summary>"fleet": a node of several on one PostgreSQL behind a load balancer; it refuses to start on anything else.</summary>
    public string? Profile { get; set; }

    public ProxyOptions Proxy { get; set; } = new();

    public ConsoleOptions Console { get; set; } = new();

    public const string FleetProfile = "fleet";
}

/// <summary>The publisher's console at "/console/".</summary>
public sealed class ConsoleOptions
{
    /// <summary>Largest creative file one upload may carry, in bytes.</summary>
    public long MaxCreativeBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Largest configuration document (or other JSON body) the console accepts, in bytes.</summary>
    public int MaxJsonBytes { get; set; } = 1024 * 1024;

    /// <summary>How often an open event stream sends a comment so that proxies keep it open, in seconds.</summary>
    public double HeartbeatSeconds { get; set; } = 15;
}

/// <summary>The load balancers in front of the service, whose forwarded headers are believed.</summary>
public sealed class ProxyOptions
{
    /// <summary>
    /// Comma-separated addresses or networks ("127.0.0.1", "10.0.0.0/8"). A request from one of them is
    /// taken to come from the address in its X-Forwarded-For header (for the rate limit), and its
    /// X-Forwarded-Proto and X-Forwarded-Host make the creative base. Empty: no proxy is trusted.
    /// </summary>
    public string? TrustedProxies { get; set; }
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

/// <summary>How the analytics collector judges the times of the events it stores.</summary>
public sealed class AnalyticsCollectorOptions
{
    /// <summary>
    /// Events older than this when their batch arrives are stored flagged as far in the past: the game
    /// keeps unsent events for a week, so more is a device clock set wrong.
    /// </summary>
    public double PastDays { get; set; } = 8;

    /// <summary>Events this far ahead of the arrival are stored flagged as in the future.</summary>
    public double FutureHours { get; set; } = 24;

    /// <summary>
    /// Revenue per 1,000 ad impressions by impression format ("interstitial", "banner", ...), for the
    /// dashboards' ad revenue estimate; a format not listed earns nothing there.
    /// </summary>
    public Dictionary<string, double> Ecpm { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>What "getconfig/pubvendors" tells the game about the device's region.</summary>
public sealed class RegionOptions
{
    public const string Outside = "outside";
    public const string Eea = "eea";
    public const string Unreachable = "unreachable";

    /// <summary>
    /// The countries of the European Economic Area (the EU's 27 with Iceland, Liechtenstein and Norway), as
    /// ISO 3166 two-letter codes: the ones whose players are asked for consent.
    /// </summary>
    public const string EeaCountryCodes = "AT,BE,BG,CY,CZ,DE,DK,EE,ES,FI,FR,GR,HR,HU,IE,IS,IT,LI,LT,LU,LV,MT,NL,NO,PL,PT,RO,SE,SI,SK";

    /// <summary>
    /// Null (the default): place the client by its address with <see cref="CountryDatabase"/>, answering
    /// "in the EEA or unknown" for anything that cannot be placed. A fixed answer for every request instead:
    /// "outside" (not in the EEA), "eea", or "unreachable" (the request fails, as without a network).
    /// </summary>
    public string? Answer { get; set; }

    /// <summary>The path of a country database file (MaxMind DB format); null: no address can be placed.</summary>
    public string? CountryDatabase { get; set; }

    /// <summary>Comma-separated country codes that count as the EEA; null: <see cref="EeaCountryCodes"/>.</summary>
    public string? EeaCountries { get; set; }

    internal static bool IsKnown(string? answer) => string.IsNullOrWhiteSpace(answer) || answer is Outside or Eea or Unreachable;

    internal static System.Collections.Frozen.FrozenSet<string> ParseCountries(string? list) =>
        System.Collections.Frozen.FrozenSet.ToFrozenSet(
            (string.IsNullOrWhiteSpace(list) ? EeaCountryCodes : list)
                .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(c => c.ToUpperInvariant()),
            StringComparer.Ordinal);
}

/// <summary>How "billing/verifyreceipt" checks the store's receipts.</summary>
public sealed class ReceiptOptions
{
    /// <summary>The test store's public key, as the game ships it.</summary>
    public const string TestStorePublicKey = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAExQOXBttMoOFwNEMlnjwmolHx28hY7RuZ47GFbOM/tBcXKfDLBfaMxGWDnzoGM7DMTiPZf/rle7RxprrD+heo8g==";

    /// <summary>The store's public key (base64 SubjectPublicKeyInfo, P-256); empty: receipts are refused as uncheckable.</summary>
    public string? PublicKey { get; set; } = TestStorePublicKey;
}
