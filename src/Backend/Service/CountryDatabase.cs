using System.Net;
using MaxMind.Db;
using Microsoft.Extensions.Logging;

using Vornhaus.Backend.Hosting;

namespace Vornhaus.Backend.Service;

/// <summary>
/// Places an address in a country with a country database file in the MaxMind DB format (the common
/// country and city databases all carry "country" and "registered_country" with an "iso_code").
/// </summary>
internal sealed class CountryDatabase : IDisposable
{
    private readonly Reader reader;
    private readonly ILogger logger;
    private int lookupFailureLogged;

    private CountryDatabase(Reader reader, ILogger logger, string path)
    {
        this.reader = reader;
        this.logger = logger;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// The database at <paramref name="path"/>, or null with one warning line when it cannot be read: a
    /// missing or broken file leaves every address unplaced rather than stopping the service.
    /// </summary>
    public static CountryDatabase? Open(string path, ILogger logger)
    {
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            // Read into memory: the file can then be replaced by a newer edition while the service runs.
            return new CountryDatabase(new Reader(full, FileAccessMode.Memory), logger, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDatabaseException or ArgumentException)
        {
            logger.CountryDatabaseUnreadable(full, e.Message);
            return null;
        }
    }

    /// <summary>The two-letter country code of <paramref name="address"/>, upper case, or null when the database does not place it.</summary>
    public string? CountryOf(IPAddress address)
    {
        try
        {
            var record = reader.Find<Dictionary<string, object>>(address);
            return record is null ? null : IsoCode(record, "country") ?? IsoCode(record, "registered_country");
        }
        catch (Exception e) when (e is InvalidDatabaseException or DeserializationException or ArgumentException or InvalidCastException)
        {
            // An IPv6 address in an IPv4-only database, or a damaged record: unplaced. Said once, not per request.
            if (Interlocked.Exchange(ref lookupFailureLogged, 1) == 0)
            {
                logger.AddressUnplaced(Path, e.Message);
            }
            return null;
        }
    }

    private static string? IsoCode(Dictionary<string, object> record, string member) =>
        record.TryGetValue(member, out var part) && part is Dictionary<string, object> country &&
        country.TryGetValue("iso_code", out var code) && code is string { Length: 2 } text
            ? text.ToUpperInvariant()
            : null;

    public void Dispose() => reader.Dispose();
}
