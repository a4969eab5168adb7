/*
 * Checks the demo data in a running DemoServer's store, then the PNG code behind the demo
 * pictures. The store tests share one server through the class fixture and only read from it
 * through Store, so they can run in whatever order. The two image tests leave the store alone: one
 * redraws the demo images and compares them with the resources embedded in the service's assembly,
 * the other takes apart the output of PngWriter. That second test relies on its own chunk reader,
 * Crc32 and Unfilter, so the encoder is judged by separate code.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>The demo publisher that the game plays against when it embeds the service.</summary>
public sealed class DemoStoreTests(DemoServer s) : IClassFixture<DemoServer>
{
    private IBackendStore Store => s.Server.Store;

    [Fact]
    public async Task The_game_project_is_seven_Alien_Sweep_on_Google_with_logging_ads_and_house_ads_on()
    {
        var project = await Store.GetProjectAsync(7);
        Assert.Equal("Alien Sweep", project?.Name);
        var google = (await Store.ListPlatformsAsync(7)).Single(p => p.Platform == Platform.Google).Switches;
        Assert.True(google.EnableLog);
        Assert.True(google.ShowAds);
        Assert.True(google.ShowCrossPromo);
        // The store looks a developer up by the hash of the signature, so the plain demo signature
        // is hashed first. The match proves that project 7 belongs to whoever signs with the
        // default demo signature.
        var owner = await Store.FindDeveloperBySignatureHashAsync(SignatureHash.Of(BackendOptions.DefaultDemoSignature).ToArray());
        Assert.Equal(project!.DeveloperId, owner?.Id);
    }

    [Fact]
    public async Task Every_placement_name_has_a_placement_on_google_and_apple()
    {
        var placements = await Store.ListPlacementsAsync(7);
        foreach (var platform in new[] { Platform.Google, Platform.Apple })
        {
            // The comparison is ordered: Enum.GetValues sorts by numeric value, so the store must
            // return each platform's placements in that order, without gaps or duplicates.
            Assert.Equal(Enum.GetValues<PlacementName>(), placements.Where(p => p.Platform == platform).Select(p => p.Placement));
        }
    }

    [Fact]
    public async Task At_least_four_promoted_games_each_have_an_icon_images_and_clips_on_disk()
    {
        var promoted = await Store.ListPromotionsAsync(7);
        // Keeps the loop below from passing on an empty list.
        Assert.True(promoted.Count >= 4);
        foreach (var id in promoted)
        {
            var creatives = await Store.ListCreativesAsync(id);
            Assert.Contains(creatives, c => c.AdType == AdType.ICON);
            Assert.Contains(creatives, c => c.AdType == AdType.INTERSTITIAL);
            Assert.Contains(creatives, c => c.AdType == AdType.VIDEO);
            Assert.Contains(creatives, c => c.AdType == AdType.INTERSTITIALVIDEO);
            foreach (var c in creatives)
            {
                // Links are relative to the creative folder and start with the promoted project's
                // id, so they can be joined to a folder here and to a URL when served.
                Assert.StartsWith($"{id}/", c.FileLink);
                var bytes = await File.ReadAllBytesAsync(Path.Combine(s.Server.CreativeFolder, c.FileLink));
                // A PNG has its letters in bytes 1 to 3, after 0x89; an MP4 has "ftyp" in bytes 4
                // to 7, after a four-byte box size. A link without .png must therefore be an MP4.
                Assert.True(c.FileLink.EndsWith(".png") ? bytes.AsSpan(1, 3).SequenceEqual("PNG"u8) : bytes.AsSpan(4, 4).SequenceEqual("ftyp"u8), c.FileLink);
            }
            Assert.NotEmpty(await Store.ListPromoTextsAsync([id]));
        }
    }

    [Fact]
    public async Task Mediation_rows_exist_for_google_and_apple()
    {
        Assert.Equal([Platform.Google, Platform.Apple], (await Store.ListBannersAsync(7)).Select(b => b.Platform));
        var keys = await Store.ListMediationKeysAsync(7);
        Assert.Contains(keys, k => k.Platform == Platform.Google && k.Network == "ISKey");
        Assert.Contains(keys, k => k.Platform == Platform.Apple && k.Network == "ISKey");
    }

    [Fact]
    public void The_committed_demo_images_are_what_the_drawing_code_makes()
    {
        using var folder = new TempFolder();
        foreach (var drawn in DemoImages.WriteAll(folder.Path))
        {
            // Resource names use forward slashes, so a Windows path has to be converted before the
            // lookup.
            var relative = Path.GetRelativePath(folder.Path, drawn).Replace('\\', '/');
            using var committed = typeof(DemoSeeder).Assembly.GetManifestResourceStream("DemoCreatives/" + relative);
            Assert.NotNull(committed);
            using var copy = new MemoryStream();
            committed.CopyTo(copy);
            // Whole files are compared, compression included, so a change to the drawing or to the
            // encoder's output also calls for new committed images.
            Assert.Equal(File.ReadAllBytes(drawn), copy.ToArray());
        }
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(7, 5, 4)]
    [InlineData(64, 3, 3)]
    public void Png_encoder_writes_valid_chunks_whose_pixels_inflate_back(int width, int height, int channels)
    {
        var pixels = new byte[width * height * channels];
        // Seeding with the width gives each case the same pixels on each run.
        new Random(width).NextBytes(pixels);
        var png = PngWriter.Encode(width, height, channels, pixels);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var offset = 8;
        var chunks = new List<(string Type, byte[] Data)>();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The checksum covers the type and the data but not the length field.
            Assert.Equal(Crc32(png.AsSpan(offset + 4, 4 + length)), crc);
            chunks.Add((type, data));
            // Length, type and checksum take 4 bytes each, so a chunk without data, such as IEND,
            // still advances by 12.
            offset += 12 + length;
        }
        // Exactly one IDAT is expected, which lets chunks[1] be inflated below as the complete
        // zlib stream.
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data.AsSpan(4)));

        using var inflate = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        Assert.Equal(Unfilter(raw.ToArray(), width * channels, height, channels), pixels);
    }

    // Bit by bit, unlike the encoder's table, so the two do not share a mistake.
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>
    /// Undoes the PNG row filters. Each row is one filter byte plus stride bytes, so 7 by 5 pixels
    /// of 4 channels inflate to 5 * 29 = 145 bytes. Rows go top down and bytes left to right,
    /// because predictions use bytes already restored.
    /// </summary>
    private static byte[] Unfilter(byte[] data, int stride, int height, int bpp)
    {
        var result = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = data[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel; neighbours outside the
                // image count as 0.
                int a = i >= bpp ? result[(y * stride) + i - bpp] : 0;
                int b = y > 0 ? result[((y - 1) * stride) + i] : 0;
                int c = i >= bpp && y > 0 ? result[((y - 1) * stride) + i - bpp] : 0;
                var p = a + b - c;
                // The last arm is Paeth: the neighbour nearest to a + b - c wins, ties going to a,
                // then b. With a = 10, b = 20, c = 15, p is 15 and c is chosen.
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c,
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                result[(y * stride) + i] = (byte)(data[(y * (stride + 1)) + 1 + i] + predicted);
            }
        }
        return result;
    }
}
