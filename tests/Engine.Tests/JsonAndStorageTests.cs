/*
 * Covers the two ways data is kept: JSON records and files on disk. The record tests write and
 * overwrite one sample type whose members each stand for a different serialization rule. The
 * storage tests use uniquely named temporary paths, which they delete in a finally block, and read
 * back what an earlier host or write left there.
 */
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Engine.Tests;

public class JsonAndStorageTests
{
    public enum Kind
    {
        A = 0,
        /// <summary>
        /// A value that differs from its position in the enum shows whether the number or the index
        /// is written.
        /// </summary>
        B = 5,
    }

    [Serializable]
    public class Inner
    {
        public int N;
    }

    [Serializable]
    public class Record
    {
        public float Volume = 1;
        public string? Name;
        public Kind Kind = Kind.B;
        public List<Inner> Items = [];
        public bool Flag;

        /// <summary>
        /// The attribute brings a private field into the JSON; the read-only Hidden property lets
        /// the test see its value and is not written itself.
        /// </summary>
        [Serialized]
        private int hidden = 3;

        [NonSerialized]
        public int Skipped = 9;

        public int Hidden => hidden;
    }

    [Fact]
    public void Fields_are_written_in_declaration_order_with_enums_as_numbers()
    {
        var json = JsonRecord.ToJson(new Record { Items = [new Inner { N = 2 }] });
        // A null Name comes out as an empty string rather than null, and Skipped is absent
        // although it is public.
        Assert.Equal("{\"Volume\":1,\"Name\":\"\",\"Kind\":5,\"Items\":[{\"N\":2}],\"Flag\":false,\"hidden\":3}", json);
        var pretty = JsonRecord.ToJson(new Record(), pretty: true);
        Assert.Contains("\n  \"Volume\": 1,\n", pretty);
    }

    [Fact]
    public void Reading_over_a_record_sets_only_the_members_present()
    {
        var r = new Record { Name = "keep", Flag = true };
        // Each number differs from the record's default, so a member that was not read would show.
        // The unknown key must be passed over without an error.
        JsonRecord.FromJsonOverwrite("{\"Volume\":0.25,\"Kind\":0,\"hidden\":8,\"Unknown\":1}", r);
        Assert.Equal(0.25f, r.Volume);
        Assert.Equal(Kind.A, r.Kind);
        Assert.Equal("keep", r.Name);
        Assert.True(r.Flag);
        Assert.Equal(8, r.Hidden);
        Assert.Equal(9, r.Skipped);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"Volume\": ")]
    [InlineData("not json")]
    public void Text_that_is_not_a_json_object_throws(string text)
    {
        // ThrowsAny also accepts types derived from JsonException. The first sample is valid JSON
        // and must still be refused, because its root is an array.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecord.FromJson<Record>(text));
    }

    [Fact]
    public void Preferences_survive_a_new_store_and_writes_leave_no_temporary_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vh-prefs-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var host = new Hosting.HeadlessHost(dir))
            {
                host.Runtime.Preferences.SetInt("ConsentGiven", 1);
                host.Runtime.Preferences.SetString("name", "x");
                host.Runtime.Preferences.SetFloat("f", 0.5f);
            }

            // The first host is disposed by now, so these values can only come from the directory
            // both hosts share.
            using (var host = new Hosting.HeadlessHost(dir))
            {
                var p = host.Runtime.Preferences;
                // The fallback differs from the stored 1, so a lost key cannot pass for a saved
                // one.
                Assert.Equal(1, p.GetInt("ConsentGiven", 2));
                Assert.Equal("x", p.GetString("name"));
                Assert.Equal(0.5f, p.GetFloat("f"));
                Assert.Equal(2, p.GetInt("missing", 2));
                p.DeleteKey("name");
                Assert.False(p.HasKey("name"));
            }

            Assert.Equal(["preferences.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Atomic_write_replaces_the_whole_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "vh-atomic-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        try
        {
            // The old text is far longer than the new: writing over it without truncating would
            // leave 995 characters behind.
            File.WriteAllText(path, new string('x', 1000));
            AtomicFile.WriteAllText(path, "short");
            Assert.Equal("short", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
