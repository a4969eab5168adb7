/*
 * Gives storage tests a PostgreSQL server and a new database on request. InitializeAsync either
 * takes the connection string from the environment or runs initdb and pg_ctl through a shell; both
 * ways set adminConnection, which CreateDatabaseAsync depends on. The fields folder and binaries
 * stay null for a server from outside, which tells DisposeAsync to leave it running.
 * PostgresCollection shares one cluster among the test classes that carry its name.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>
/// A real PostgreSQL for the storage tests: the server named by VORNHAUS_TEST_PG, or a throwaway cluster
/// started here in a temp folder (as the postgres user when the tests run as root) and stopped at the end.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    public const string EnvironmentVariable = "VORNHAUS_TEST_PG";

    private string? folder;
    private string? binaries;
    private string adminConnection = "";

    public async Task InitializeAsync()
    {
        var given = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            adminConnection = given;
            return;
        }

        binaries = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL server binaries were not found (looked for /usr/lib/postgresql/*/bin/initdb and initdb on PATH). " +
            "Install the Debian package 'postgresql' (apt-get install -y postgresql), or set " + EnvironmentVariable +
            " to the connection string of a server the tests may create databases on.");

        folder = Directory.CreateTempSubdirectory("vornhaus-pg-").FullName;
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            // The server refuses to run as root; the cluster and its folder belong to the postgres user.
            await RunAsync("chown", ["postgres:postgres", folder]).ConfigureAwait(false);
        }
        var port = FreePort();
        var data = Path.Combine(folder, "db");
        await RunPostgresAsync(asRoot, $"'{binaries}/initdb' -D '{data}' -A trust -U tester -E UTF8 --no-instructions").ConfigureAwait(false);
        // The -w switch holds the command until the server accepts connections, so
        // CreateDatabaseAsync can connect at once. The Unix socket goes into the cluster's own
        // folder, and fsync=off gives up crash durability for speed, which a throwaway cluster can
        // afford.
        await RunPostgresAsync(asRoot,
            $"'{binaries}/pg_ctl' -D '{data}' -o \"-p {port} -k '{folder}' -c listen_addresses=127.0.0.1 -c fsync=off\" -l '{folder}/log' -w start")
            .ConfigureAwait(false);
        adminConnection = $"Host=127.0.0.1;Port={port};Username=tester;Database=postgres;Pooling=false";
    }

    /// <summary>A new, empty database for one test.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The prefix and 32 hex digits make a 34-character lower-case name that starts with a
        // letter, so it needs no quotes in CREATE DATABASE, which accepts no parameter for the
        // name.
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(adminConnection))
        {
            await connection.OpenAsync().ConfigureAwait(false);
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        return new NpgsqlConnectionStringBuilder(adminConnection) { Database = name, Pooling = true }.ConnectionString;
    }

    public async Task DisposeAsync()
    {
        if (folder is null || binaries is null)
        {
            return;
        }
        // Idle pooled connections are closed first, then the server stops, and only then is the
        // folder deleted, because a running server still uses its files.
        NpgsqlConnection.ClearAllPools();
        // Stop exactly the cluster started here, by its data folder.
        await RunPostgresAsync(Environment.UserName == "root", $"'{binaries}/pg_ctl' -D '{Path.Combine(folder, "db")}' -m fast -w stop").ConfigureAwait(false);
        Directory.Delete(folder, recursive: true);
    }

    private static string? FindBinaries()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            // Folder names are compared as numbers, so 16 beats 9, which a text sort would put
            // first. Names that are not numbers count as -1 and come last. With no candidate left,
            // FirstOrDefault yields a tuple whose Dir is null and the search goes on to PATH.
            var newest = Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), out var v) ? v : -1))
                .Where(d => File.Exists(Path.Combine(d.Dir, "bin", "initdb")))
                .OrderByDescending(d => d.Version)
                .FirstOrDefault();
            if (newest.Dir is not null)
            {
                return Path.Combine(newest.Dir, "bin");
            }
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':').FirstOrDefault(p => p.Length > 0 && File.Exists(Path.Combine(p, "initdb")) && File.Exists(Path.Combine(p, "pg_ctl")));
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is read before the listener is
    /// disposed so that the server can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The command is a single shell string either way, so callers put single quotes round the
    /// paths in it.
    /// </summary>
    private static Task RunPostgresAsync(bool asRoot, string command) =>
        asRoot ? RunAsync("su", ["postgres", "-s", "/bin/sh", "-c", command]) : RunAsync("/bin/sh", ["-c", command]);

    private static async Task RunAsync(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {file}.");
        // Both reads start before the wait, since a child that fills an unread pipe would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {await stderr.ConfigureAwait(false)}{await stdout.ConfigureAwait(false)}");
        }
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}
