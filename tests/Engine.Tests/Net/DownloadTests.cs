/*
 * Exercises file downloads against a scripted loopback server, looking at both the request's
 * result and what is left on disk. Each test sends a request, runs the scene's host until the
 * request is done, then inspects the target file, any temporary files and the error text. The
 * cases cover size limits, memory use, a check that may refuse the file, a symbolic link at the
 * target and an HTTP error. Each test instance owns a fresh temp folder, so a directory listing
 * shows just what the download left there.
 */
using Vornhaus.Engine.Net;

namespace Vornhaus.Engine.Tests.Net;

/// <summary>Downloads stream to a temporary file beside their place and reach it only whole, within their limit and checked.</summary>
public sealed class DownloadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vh-download-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Target => Path.Combine(folder, "clip.mp4");

    /// <summary>
    /// Temporary files are recognised by ".part-" in their name and sit in the same folder as the
    /// target.
    /// </summary>
    private string[] Leftovers => Directory.GetFileSystemEntries(folder).Where(f => f.Contains(".part-", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("declared too large")]
    [InlineData("endless body")]
    [InlineData("larger than announced")]
    public void A_download_over_its_limit_is_aborted_and_leaves_no_file(string kind)
    {
        // The first server announces 8 MiB against a limit of 1 MiB, so the header alone is enough
        // to refuse it. The other two send no length, so the client has to count bytes as they
        // arrive; the last one sends 3 MiB and then ends its side.
        using var server = kind switch
        {
            "declared too large" => RawServer.Sized(8L * 1024 * 1024),
            "endless body" => RawServer.Endless(),
            _ => RawServer.Answer("HTTP/1.1 200 OK\r\nConnection: close", new string('x', 3 * 1024 * 1024)),
        };
        using var scene = new TestScene();
        using var request = WebRequest.Download(scene.Runtime, server.Url + "clip", Target, maxBytes: 1024 * 1024).Send();
        Assert.True(scene.Host.RunUntil(() => request.IsDone, 10), kind + " never ended");

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("larger", request.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Target));
        Assert.Empty(Leftovers);
        Assert.Equal(0, scene.Runtime.RequestsInFlight);

        // Refused while streaming: far less than the server would send was taken.
        Assert.InRange(server.BodyBytesWritten, 0, 32L * 1024 * 1024);
    }

    [Theory]
    [InlineData(1L * 1024 * 1024)]
    [InlineData(24L * 1024 * 1024)]
    public void The_bytes_a_download_holds_do_not_grow_with_the_file(long size)
    {
        using var server = RawServer.Sized(size);
        using var scene = new TestScene();
        // Both requests are in flight together, and the server answers each connection in a task
        // of its own, so the same body is measured going to disk and into memory.
        using var toFile = WebRequest.Download(scene.Runtime, server.Url + "big", Target, maxBytes: 64L * 1024 * 1024).Send();
        using var toMemory = WebRequest.Get(scene.Runtime, server.Url + "big", maxResponseBytes: 64L * 1024 * 1024).Send();
        Assert.True(scene.Host.RunUntil(() => toFile.IsDone && toMemory.IsDone, 20));

        Assert.Equal((WebRequestResult.Success, WebRequestResult.Success), (toFile.Result, toMemory.Result));
        Assert.Equal(size, new FileInfo(Target).Length);
        Assert.Empty(toFile.Data);
        // The bound of 128 KiB is the same for the 1 MiB and the 24 MiB file, which shows that the
        // body is passed on in pieces rather than collected.
        Assert.InRange(toFile.PeakBytesHeld, 1, 128 * 1024);

        // The same answer into memory holds all of it (and more while it is copied out).
        Assert.Equal(size, toMemory.Data.LongLength);
        Assert.True(toMemory.PeakBytesHeld >= size, toMemory.PeakBytesHeld + " bytes held for " + size);
    }

    [Fact]
    public void Only_a_file_its_check_accepts_takes_the_place_and_a_refused_one_leaves_the_old_file()
    {
        using var server = RawServer.Answer("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close", "fresh");
        using var scene = new TestScene();
        File.WriteAllText(Target, "old");
        string? checkedPath = null;
        // The check receives the path of the finished temporary file and returns null to accept it
        // or a reason to refuse it. Reading the file inside the check proves that the body is
        // complete by then: any other content would give a different reason and fail the assertion
        // on the error below.
        using var refused = WebRequest.Download(scene.Runtime, server.Url + "a", Target, 1024, temp =>
        {
            checkedPath = temp;
            return File.ReadAllText(temp) == "fresh" ? "not today" : "unexpected content";
        }).Send();
        Assert.True(scene.Host.RunUntil(() => refused.IsDone, 10));
        Assert.Equal(WebRequestResult.DataProcessingError, refused.Result);
        Assert.Contains("refused: not today", refused.Error, StringComparison.Ordinal);
        Assert.Equal("old", File.ReadAllText(Target));
        // The file is checked beside its target, so taking the place needs no copy from another
        // folder.
        Assert.Equal(folder, Path.GetDirectoryName(checkedPath));
        Assert.Empty(Leftovers);

        // This time "old" is still in the place, so accepting must also replace an existing file.
        using var accepted = WebRequest.Download(scene.Runtime, server.Url + "b", Target, 1024, _ => null).Send();
        Assert.True(scene.Host.RunUntil(() => accepted.IsDone, 10));
        Assert.Equal(WebRequestResult.Success, accepted.Result);
        Assert.Equal("fresh", File.ReadAllText(Target));
        Assert.Empty(Leftovers);
    }

    [Fact]
    public void A_link_in_the_place_is_replaced_and_what_it_points_to_is_never_written()
    {
        using var server = RawServer.Answer("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close", "fresh");
        using var scene = new TestScene();
        var outside = Directory.CreateTempSubdirectory("vh-outside-").FullName;
        try
        {
            var victim = Path.Combine(outside, "victim");
            File.WriteAllText(victim, "keep");
            File.CreateSymbolicLink(Target, victim);
            using var request = WebRequest.Download(scene.Runtime, server.Url + "a", Target, 1024).Send();
            Assert.True(scene.Host.RunUntil(() => request.IsDone, 10));

            Assert.Equal(WebRequestResult.Success, request.Result);
            // A null link target means that the place now holds a regular file: the link itself
            // was replaced, not written through.
            Assert.Null(new FileInfo(Target).LinkTarget);
            Assert.Equal("fresh", File.ReadAllText(Target));
            Assert.Equal("keep", File.ReadAllText(victim));
        }
        finally
        {
            // This folder lies outside the one that Dispose removes, so it needs its own cleanup
            // even when an assertion fails.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void An_error_status_keeps_no_body_anywhere()
    {
        using var server = RawServer.Answer("HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\nConnection: close", "not found");
        using var scene = new TestScene();
        using var request = WebRequest.Download(scene.Runtime, server.Url + "a", Target, 1024).Send();
        Assert.True(scene.Host.RunUntil(() => request.IsDone, 10));
        // The body of 9 bytes is well within the limit of 1024, so the failure comes from the
        // status and not from the size.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Contains("404", request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Data);
        // The whole folder must be empty, which rules out a target file as well as a temporary
        // one.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
