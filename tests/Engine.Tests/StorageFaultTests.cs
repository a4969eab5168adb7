/*
 * Checks how JSON records, the preferences file and LocalFile react to malformed text, odd file
 * types and leftovers of broken writes. Each test case gets its own temporary folder, puts the
 * faulty input there, and then starts a HeadlessHost on that folder or calls the reader directly.
 * Preferences must stay usable in memory whatever the file holds, and the tests also check what is
 * left on disk afterwards.
 */
using System.Text.Json;
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Engine.Tests;

/// <summary>Readers of files and text from outside: one kind of failure, never a hang or a stray exception.</summary>
public sealed class StorageFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so the random suffix keeps
    /// cases from seeing each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vh-storefault-" + Guid.NewGuid().ToString("N")[..8]);

    public StorageFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
        {
            // LinkTarget is null for anything but a link. File.Delete removes the link and not its
            // target, so links to devices are gone before the recursive delete starts.
            if (new FileInfo(entry).LinkTarget is not null)
            {
                File.Delete(entry);
            }
        }

        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// No member has the value 0, so a default enum value would not be a defined shade.
    /// </summary>
    public enum Shade
    {
        Light = 1,
        Dark = 2,
    }

    [Serializable]
    public class Record
    {
        public int Count;
        public float Volume = 1;
        public bool Flag;
        public string Name = "n";
        public Shade Shade = Shade.Light;
        public List<int> Items = [];
    }

    /// <summary>
    /// Some rows pass ordinary parsing and need a check of their own: 1e40 is a valid JSON number
    /// but overflows an int, and Enum.Parse would accept "7" and would combine "Light, Dark" into
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("""{"Count":"x"}""")]
    [InlineData("""{"Count":1e40}""")]
    [InlineData("""{"Count":true}""")]
    [InlineData("""{"Volume":"loud"}""")]
    [InlineData("""{"Flag":"yes"}""")]
    [InlineData("""{"Shade":7}""")]
    [InlineData("""{"Shade":"Dim"}""")]
    [InlineData("""{"Shade":"7"}""")]
    [InlineData("""{"Shade":"Light, Dark"}""")]
    [InlineData("""{"Shade":null}""")]
    [InlineData("""{"Items":{"a":1}}""")]
    [InlineData("""{"Items":["a"]}""")]
    public void A_member_of_the_wrong_kind_is_a_json_error_and_nothing_else(string text)
    {
        var e = Assert.ThrowsAny<Exception>(() => JsonRecord.FromJson<Record>(text));
        // IsType demands the exact type, so even a class derived from JsonException would fail
        // here.
        Assert.IsType<JsonException>(e);
    }

    /// <summary>
    /// The first four rows are valid JSON of the wrong kind; the last breaks off in the middle of
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("5")]
    [InlineData("{\"a\": ")]
    public void Preferences_that_are_not_an_object_start_empty_and_are_kept_aside(string text)
    {
        File.WriteAllText(Path.Combine(dir, "preferences.json"), text);
        using var host = new Hosting.HeadlessHost(dir);
        var p = host.Runtime.Preferences;
        // The default of 3 differs from the 1 stored later, so each result shows whether it came
        // from the default or from a stored value.
        Assert.Equal(3, p.GetInt("ConsentGiven", 3));
        // The rejected text must survive unchanged under the .bad name, so nothing the player had
        // is lost.
        Assert.Equal(text, File.ReadAllText(Path.Combine(dir, "preferences.json.bad")));
        p.SetInt("ConsentGiven", 1);
        Assert.Equal(1, p.GetInt("ConsentGiven", 3));
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to an endless device")]
    public void Preferences_the_game_cannot_read_stay_in_memory_and_the_file_is_left_alone(string kind)
    {
        var path = Path.Combine(dir, "preferences.json");
        if (kind == "a folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // Reading /dev/zero has no end, so a reader that opened it and read to the end would
            // hang here.
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        using var host = new Hosting.HeadlessHost(dir);
        var p = host.Runtime.Preferences;
        p.SetInt("ConsentGiven", 1);
        Assert.Equal(1, p.GetInt("ConsentGiven", 3));
        // Neither start-up nor SetInt may replace or rename what stands at the path: the folder is
        // still a folder and the link still points to the device.
        Assert.Equal(kind == "a folder", Directory.Exists(path));
        Assert.Equal(kind == "a folder" ? null : "/dev/zero", new FileInfo(path).LinkTarget);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("Preferences file cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Preferences_remove_what_an_interrupted_write_left_and_keep_a_running_writers()
    {
        // Looks for a process id not in use, so the temporary file named after it has no living
        // writer.
        var dead = Enumerable.Range(20000, 10000).First(pid => !IsRunning(pid));
        var stale = Path.Combine(dir, ".preferences.json." + dead + ".0123abcd.tmp");
        // The number in the file name is the writer's process id. Process 1 is the init process on
        // Unix and is running, so this file must be kept.
        var running = Path.Combine(dir, ".preferences.json.1.89abcdef.tmp");
        File.WriteAllText(stale, "{");
        File.WriteAllText(running, "{");
        using var host = new Hosting.HeadlessHost(dir);
        Assert.Equal(3, host.Runtime.Preferences.GetInt("ConsentGiven", 3));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(running));
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            // A process that has ended can still be found for a while, so finding it is not
            // enough.
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Links are judged by their target: a regular file is read, a device is refused, and a target
    /// that does not exist counts as missing. The limit is inclusive, so 64 bytes are read and 65
    /// are too many.
    /// </summary>
    [Theory]
    [InlineData("missing", LocalReadStatus.Missing)]
    [InlineData("small", LocalReadStatus.Read)]
    [InlineData("exactly the limit", LocalReadStatus.Read)]
    [InlineData("one byte over", LocalReadStatus.TooLarge)]
    [InlineData("folder", LocalReadStatus.NotRegular)]
    [InlineData("link to /dev/zero", LocalReadStatus.NotRegular)]
    [InlineData("link to /dev/null", LocalReadStatus.NotRegular)]
    [InlineData("link to a regular file", LocalReadStatus.Read)]
    [InlineData("dangling link", LocalReadStatus.Missing)]
    public void Only_regular_files_up_to_the_limit_are_read(string kind, LocalReadStatus expected)
    {
        const int limit = 64;
        var path = Path.Combine(dir, "f");
        // The "missing" row matches no case, so nothing is created at the path.
        switch (kind)
        {
            case "small":
                File.WriteAllText(path, "abc");
                break;
            case "exactly the limit":
                File.WriteAllBytes(path, new byte[limit]);
                break;
            case "one byte over":
                File.WriteAllBytes(path, new byte[limit + 1]);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a regular file":
                File.WriteAllText(path + ".real", "abc");
                File.CreateSymbolicLink(path, path + ".real");
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            case var link when link.StartsWith("link to /dev/", StringComparison.Ordinal):
                // Cuts the leading words off the row's name: "link to /dev/zero" gives the target
                // "/dev/zero".
                File.CreateSymbolicLink(path, link["link to ".Length..]);
                break;
        }

        Assert.Equal(expected, LocalFile.TryRead(path, limit, out var bytes, out var error));
        // A missing file is an ordinary outcome and has no error text, while a refused one must
        // explain itself.
        Assert.Equal(expected is LocalReadStatus.Read or LocalReadStatus.Missing, error.Length == 0);
        if (expected == LocalReadStatus.Read)
        {
            // Runs for successful reads alone, because ReadAllBytes would throw for a missing path
            // or a folder. It follows links, so the linked row is compared with its target's
            // content.
            Assert.Equal(File.ReadAllBytes(path), bytes);
        }
    }
}
