/*
 * Tests that ConfinedFile opens only regular files reached through real folders under a root.
 * Plant builds one kind of file system entry at root/p/file, and the tests then open it, check
 * folders on the way to it or compare identities. Link targets lie in a second temporary folder,
 * so following a link would visibly leave the root. The links, pipe and Unix socket need a
 * platform that supports them and has mkfifo. Dispose clears both folders after each case.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Engine.Tests;

/// <summary>A folder the game owns but the machine may have changed: only plain files through plain folders are opened.</summary>
public sealed class ConfinedFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("vh-confined-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("vh-outside-").FullName;
    /// <summary>
    /// Keeps bound sockets open for the length of a test; Dispose closes them before deleting the
    /// folders.
    /// </summary>
    private readonly List<IDisposable> held = [];

    public void Dispose()
    {
        held.ForEach(h => h.Dispose());
        Directory.Delete(root, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    /// <summary>Puts the named kind of entry at root/p/file and returns that path.</summary>
    private string Plant(string kind)
    {
        var folder = Path.Combine(root, "p");
        var file = Path.Combine(folder, "file");
        var secret = Path.Combine(outside, "secret");
        File.WriteAllText(secret, "outside");
        // Handled before p is created, because here p itself must be the link. A real file is
        // placed at the far end, so the path does resolve and only the link can be the reason for
        // a refusal.
        if (kind == "linked folder")
        {
            Directory.CreateSymbolicLink(folder, outside);
            File.WriteAllText(Path.Combine(outside, "file"), "outside");
            return file;
        }

        Directory.CreateDirectory(folder);
        // The kind "missing" matches no case, which leaves an existing folder without the file.
        switch (kind)
        {
            case "plain":
                File.WriteAllText(file, "inside");
                break;
            case "linked file":
                File.CreateSymbolicLink(file, secret);
                break;
            case "dangling link":
                File.CreateSymbolicLink(file, Path.Combine(outside, "nothing"));
                break;
            case "pipe":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", file) { UseShellExecute = false })!)
                {
                    // The pipe must exist before the path is returned, or the test could see a
                    // missing file instead.
                    p.WaitForExit();
                }

                break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(file));
                held.Add(socket);
                break;
            case "folder":
                Directory.CreateDirectory(file);
                break;
        }

        return file;
    }

    /// <summary>
    /// Opening a pipe for reading normally waits for a writer, and none exists here, so a plain
    /// blocking open would hang this test instead of failing an assert.
    /// </summary>
    [Theory]
    [InlineData("plain", ConfinedStatus.Opened, "")]
    [InlineData("missing", ConfinedStatus.Missing, "")]
    [InlineData("linked folder", ConfinedStatus.Refused, "p is a link")]
    [InlineData("linked file", ConfinedStatus.Refused, "link")]
    [InlineData("dangling link", ConfinedStatus.Refused, "link")]
    [InlineData("pipe", ConfinedStatus.Refused, "not a regular file")]
    [InlineData("socket", ConfinedStatus.Refused, "not a regular file")]
    [InlineData("folder", ConfinedStatus.Refused, "folder")]
    public void Only_a_regular_file_through_real_folders_opens_and_nothing_blocks(string kind, ConfinedStatus expected, string why)
    {
        var path = Plant(kind);
        var opened = ConfinedFile.OpenRead(root, path);
        // The stream is null for anything not opened, which a using declaration accepts.
        using var stream = opened.Stream;

        Assert.Equal(expected, opened.Status);
        Assert.Contains(why, opened.Error, StringComparison.Ordinal);
        if (expected == ConfinedStatus.Opened)
        {
            Assert.Equal("inside", new StreamReader(stream!).ReadToEnd());
            // The six bytes of "inside"; the target outside the root holds "outside", which is
            // seven.
            Assert.Equal(6, opened.Identity.Length);
            Assert.NotEqual(0UL, opened.Identity.Inode);
        }
        else
        {
            Assert.Null(stream);
        }
    }

    /// <summary>
    /// A null result means the folder is acceptable. That includes p/new/deeper, which does not
    /// exist yet, while p/file fails because a regular file stands where a folder is needed.
    /// </summary>
    [Theory]
    [InlineData("p", null)]
    [InlineData("p/new/deeper", null)]
    [InlineData("p/file", "file is not a folder")]
    [InlineData("../elsewhere", "not inside")]
    public void A_folder_is_checked_step_by_step_below_the_root(string relative, string? problem)
    {
        Plant("plain");
        var result = ConfinedFile.CheckFolder(root, Path.Combine(root, relative));
        if (problem is null)
        {
            Assert.Null(result);
        }
        else
        {
            Assert.Contains(problem, result, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_replaced_file_has_another_identity()
    {
        var path = Plant("plain");
        var first = IdentityOf(path);
        Assert.Equal(first, IdentityOf(path));

        // The replacement is written beside the old file while that still exists, so the two
        // cannot share an inode. Content and length stay the same, so the identity has to differ
        // by something else.
        File.WriteAllText(path + ".new", "inside");
        File.Move(path + ".new", path, overwrite: true);
        Assert.NotEqual(first, IdentityOf(path));
        Assert.Equal(EntryKind.Regular, ConfinedFile.KindOf(path));
    }

    /// <summary>
    /// Closes the stream before returning, so no open handle is left when the file is replaced; the
    /// identity is read from the result afterwards.
    /// </summary>
    private FileIdentity IdentityOf(string path)
    {
        var opened = ConfinedFile.OpenRead(root, path);
        opened.Stream?.Dispose();
        return opened.Identity;
    }
}
