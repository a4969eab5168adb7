/*
 * Runs the admin command line in-process to upload generated pictures, then checks that exit code,
 * stored file and database row agree on whether each was accepted. Each case first creates its own
 * developer and project in a fresh temporary folder, since xUnit builds a new instance per row.
 */
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>An operator uploads picture creatives: what the game could not show is refused with the reason.</summary>
public sealed class CreativePictureUploadTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Appends the same data folder to each command, so later calls see what earlier ones created;
    /// standard output is dropped.
    /// </summary>
    private async Task<(int Code, string Err)> Admin(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCli.RunAsync([.. args, "--data-folder", folder.Path], output, error);
        return (code, error.ToString());
    }

    /// <summary>
    /// The first two rows both hold 4,194,304 pixels (2048 x 2048 = 8192 x 512) and pass, while
    /// 2049 x 2048 has 2,048 more and fails. 8193 x 1 has few pixels, so its refusal pins a limit
    /// on side length.
    /// </summary>
    public static TheoryData<string, int, int, bool> Sizes => new()
    {
        { "poster.png", 2048, 2048, true },
        { "strip.png", 8192, 512, true },
        { "huge.png", 8192, 8192, false },
        { "wide.png", 8193, 1, false },
        { "tall.png", 2049, 2048, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task A_picture_over_the_games_pixel_cap_is_refused_at_upload_and_one_within_it_is_stored(string name, int width, int height, bool stored)
    {
        Assert.Equal(0, (await Admin("developer", "create", "--name", "Studio")).Code);
        Assert.Equal(0, (await Admin("project", "create", "--developer", "Studio", "--name", "Rocket", "--id", "12")).Code);
        var source = folder.Combine(name);
        await File.WriteAllBytesAsync(source, PngWriter.Encode(width, height, 3, new byte[width * height * 3]));

        var (code, error) = await Admin("creative", "add", "--project", "12", "--type", "INTERSTITIAL", "--file", source);

        Assert.Equal(stored, code == 0);
        Assert.Equal(stored, File.Exists(folder.Combine("creatives", "12", name)));
        // Reads the database directly, so a refused upload that still left a row fails the test.
        await using var store = StoreFactory.Create(DatabaseKind.Sqlite, "Data Source=" + folder.Combine("backend.db"));
        Assert.Equal(stored ? 1 : 0, (await store.ListCreativesAsync(12)).Count);
        if (!stored)
        {
            Assert.Contains($"is {width} x {height} pixels; the game shows pictures of at most", error, StringComparison.Ordinal);
        }
    }
}
