/*
 * Checks the HTTP behaviour of creative downloads against the files on disk: whole files, byte
 * ranges, conditional requests, HEAD and refused file types. The demo server is a class fixture,
 * so these tests share one server and one creative folder. Expected bytes are read from that
 * folder through OnDisk, so a test does not depend on fixed file contents, though the ranges do
 * assume certain sizes.
 */
using System.Net;
using System.Net.Http.Headers;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>Creative downloads: type, length, validators, conditional requests and byte ranges.</summary>
public sealed class CreativeFileTests(DemoServer s) : IClassFixture<DemoServer>
{
    private const string Video = "vornads/ads/21/video.mp4";
    private const string Icon = "vornads/ads/21/icon.png";

    /// <summary>
    /// Cuts the URL prefix off to get the path within the creative folder, so
    /// "vornads/ads/21/icon.png" reads "21/icon.png". The link must start with that prefix, since
    /// the cut goes by length alone.
    /// </summary>
    private byte[] OnDisk(string link) => File.ReadAllBytes(Path.Combine(s.Server.CreativeFolder, link["vornads/ads/".Length..]));

    [Theory]
    [InlineData(Icon, "image/png")]
    [InlineData(Video, "video/mp4")]
    [InlineData("vornads/ads/24/interstitial-portrait.png", "image/png")]
    public async Task A_creative_comes_whole_with_type_length_and_validators(string path, string type)
    {
        using var response = await s.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var expected = OnDisk(path);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 0 to 9 is 10 bytes and 100 to 1123 is 1024. The video
    /// must be at least 1124 bytes long for the second case to hold.
    /// </summary>
    [Theory]
    [InlineData(0L, 9L)]
    [InlineData(100L, 1123L)]
    public async Task A_range_returns_exactly_those_bytes(long from, long to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Video);
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await s.Http.SendAsync(request);
        var whole = OnDisk(Video);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(from, response.Content.Headers.ContentRange?.From);
        Assert.Equal(to, response.Content.Headers.ContentRange?.To);
        // The length in Content-Range is that of the whole file, not of the part sent.
        Assert.Equal(whole.Length, response.Content.Headers.ContentRange?.Length);
        Assert.Equal(whole.AsSpan((int)from, (int)(to - from + 1)).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task An_open_ended_range_returns_the_tail()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Video);
        // With no start, the number is a suffix length: this asks for the last 16 bytes, not for
        // bytes 0 to 16.
        request.Headers.Range = new RangeHeaderValue(null, 16);
        using var response = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(OnDisk(Video)[^16..], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_beyond_the_file_is_not_satisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Video);
        // Relies on the demo video being no longer than 10,000,000 bytes; a larger one would turn
        // this into a valid range.
        request.Headers.Range = new RangeHeaderValue(10_000_000, null);
        using var response = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task A_matching_etag_or_date_answers_not_modified()
    {
        using var first = await s.Http.GetAsync(Icon);
        using var byTag = new HttpRequestMessage(HttpMethod.Get, Icon);
        // Both validators are taken from a real first answer and sent back unchanged. For the date
        // this matters, because HTTP dates carry whole seconds only, and a file time with
        // fractions might not compare as equal.
        byTag.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var tagged = await s.Http.SendAsync(byTag);
        Assert.Equal(HttpStatusCode.NotModified, tagged.StatusCode);

        using var byDate = new HttpRequestMessage(HttpMethod.Get, Icon);
        byDate.Headers.IfModifiedSince = first.Content.Headers.LastModified;
        using var dated = await s.Http.SendAsync(byDate);
        Assert.Equal(HttpStatusCode.NotModified, dated.StatusCode);
    }

    [Fact]
    public async Task A_stale_if_range_gets_the_whole_file()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Video);
        request.Headers.Range = new RangeHeaderValue(0, 9);
        // If-Range makes the range conditional on the tag. As the tag does not match, the range
        // must be ignored and the full file sent with 200, or a client would join bytes from two
        // versions. The inner quotes are part of the entity tag syntax.
        request.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"not-this-one\""));
        using var response = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(OnDisk(Video).Length, (await response.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task Head_gives_the_headers_without_the_body()
    {
        using var response = await s.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Icon));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Content-Length still states the size a GET would return, although no body follows.
        Assert.Equal(OnDisk(Icon).Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Files_of_other_kinds_in_the_creative_folder_are_not_served()
    {
        // The file really exists in a folder that is served, so the 404 is due to its type and not
        // to a missing file.
        await File.WriteAllTextAsync(Path.Combine(s.Server.CreativeFolder, "21", "notes.txt"), "internal");
        using var response = await s.Http.GetAsync("vornads/ads/21/notes.txt");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
