/*
 * Checks how a client's address becomes the answer "in the EEA or unknown". The table of cases
 * drives RegionEndpoint directly on a bare HttpContext, with the address set by hand and the
 * database file chosen by PathOf. Two more tests start a BackendServer on loopback and ask over
 * HTTP, so the peer address and the forwarding header take part as well. The database files live
 * in one temporary folder per test, which Dispose removes.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>
/// "In the EEA or unknown": the client placed by its address with a country database, true for whatever
/// cannot be placed, and a fixed answer above both.
/// </summary>
public sealed class RegionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a database written by one
    /// case is not there for the next.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// None and Missing differ in what is logged: None gives the endpoint no path and expects
    /// silence, while Missing gives it a path to nothing and expects a warning, as Garbage does.
    /// </summary>
    public enum Database { Test, None, Garbage, Missing }

    // Documentation ranges only: the lookups are made up, nothing is sent anywhere.
    private string TestDatabase()
    {
        var path = folder.Combine("countries.mmdb");
        CountryDatabaseFile.Write(path,
            ("192.0.2.0/24", "DE"),
            ("198.51.100.0/24", "US"),
            ("203.0.113.0/25", "ch"),
            ("2001:db8:1::/48", "FR"),
            ("2001:db8:2::/48", "JP"));
        return path;
    }

    private string? PathOf(Database database)
    {
        // Returns the path without opening it. Repeated calls for the same value give the same
        // path, which lets the test rebuild the expected log text.
        switch (database)
        {
            case Database.Test:
                return TestDatabase();
            case Database.Garbage:
                var path = folder.Combine("broken.mmdb");
                File.WriteAllBytes(path, Encoding.UTF8.GetBytes("this is not a country database, only text"));
                return path;
            case Database.Missing:
                return folder.Combine("no-such-file.mmdb");
            default:
                return null;
        }
    }

    public static readonly TheoryData<string, Database, string?, string?, bool> Cases = new()
    {
        // address, database, fixed answer, EEA countries setting, expected "in EEA or unknown"
        { "192.0.2.10", Database.Test, null, null, true },
        { "::ffff:192.0.2.10", Database.Test, null, null, true },
        { "2001:db8:1::5", Database.Test, null, null, true },
        { "198.51.100.20", Database.Test, null, null, false },
        { "::ffff:198.51.100.20", Database.Test, null, null, false },
        { "203.0.113.9", Database.Test, null, null, false },
        { "2001:db8:2::7", Database.Test, null, null, false },
        // Cannot be placed: loopback, private and link-local ranges, an address the database lacks.
        { "127.0.0.1", Database.Test, null, null, true },
        { "::1", Database.Test, null, null, true },
        { "10.1.2.3", Database.Test, null, null, true },
        { "172.20.0.1", Database.Test, null, null, true },
        { "192.168.1.5", Database.Test, null, null, true },
        { "169.254.1.1", Database.Test, null, null, true },
        { "100.64.0.1", Database.Test, null, null, true },
        { "fd00::1", Database.Test, null, null, true },
        { "fe80::1", Database.Test, null, null, true },
        { "203.0.113.200", Database.Test, null, null, true },
        { "2001:db8:3::1", Database.Test, null, null, true },
        // No database, or one that cannot be read: nothing is placed.
        { "198.51.100.20", Database.None, null, null, true },
        { "198.51.100.20", Database.Garbage, null, null, true },
        { "198.51.100.20", Database.Missing, null, null, true },
        // The EEA list is a setting; a fixed answer overrides the lookup either way.
        { "203.0.113.9", Database.Test, null, "ch, DE", true },
        { "192.0.2.10", Database.Test, null, "CH", false },
        { "192.0.2.10", Database.Test, RegionOptions.Outside, null, false },
        { "198.51.100.20", Database.Test, RegionOptions.Eea, null, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_answer_places_the_client_and_counts_what_it_cannot_place_as_in_the_EEA(
        string address, Database database, string? answer, string? eeaCountries, bool expected)
    {
        var logger = new ListLogger();
        using var region = RegionEndpoint.Create(new RegionOptions { Answer = answer, CountryDatabase = PathOf(database), EeaCountries = eeaCountries }, logger);
        var ctx = new DefaultHttpContext();
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(address);
        // The default response body discards what is written, so a MemoryStream takes its place to
        // make the JSON readable afterwards.
        ctx.Response.Body = new MemoryStream();

        await region.Answer(ctx);

        Assert.Equal(StatusCodes.Status200OK, ctx.Response.StatusCode);
        // The raw string starts with two dollar signs, so single braces are JSON text and double
        // braces enclose the inserted value. The comparison is exact, so added whitespace or
        // another property would fail it.
        Assert.Equal($$"""{"is_request_in_eea_or_unknown":{{(expected ? "true" : "false")}}}""",
            Encoding.UTF8.GetString(((MemoryStream)ctx.Response.Body).ToArray()));
        // An unreadable database does not fail the request: the status is still 200 and the
        // trouble shows up as one warning that names the path. The other cases must log nothing,
        // even where the address could not be placed.
        if (database is Database.Garbage or Database.Missing)
        {
            var line = Assert.Single(logger.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.StartsWith("The country database " + PathOf(database) + " cannot be read (", line.Message, StringComparison.Ordinal);
            Assert.EndsWith("every region question is answered \"in the EEA or unknown\"", line.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(logger.Lines);
        }
    }

    /// <summary>
    /// The client's address here is that of the real loopback connection, so this covers the route
    /// and the default region options together.
    /// </summary>
    [Fact]
    public async Task The_embedded_service_on_loopback_without_a_database_answers_in_the_EEA_or_unknown()
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder.Combine("store") });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        Assert.Equal("""{"is_request_in_eea_or_unknown":true}""", await http.GetStringAsync("getconfig/pubvendors"));
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    // Loopback is no proxy of ours unless it is listed: the peer itself (unplaceable) is the client.
    [InlineData("10.0.0.0/8", true)]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_is_placed(string trusted, bool inEeaOrUnknown)
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Combine("store"),
            Region = new RegionOptions { CountryDatabase = TestDatabase() },
            Proxy = new ProxyOptions { TrustedProxies = trusted },
        });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Get, "getconfig/pubvendors");
        request.Headers.Add("X-Forwarded-For", "198.51.100.20");
        using var response = await http.SendAsync(request);
        Assert.Equal(inEeaOrUnknown ? """{"is_request_in_eea_or_unknown":true}""" : """{"is_request_in_eea_or_unknown":false}""",
            await response.Content.ReadAsStringAsync());
    }

    public void Dispose() => folder.Dispose();
}
