/*
 * Runs the house-ad client in a headless game against canned answers whose creatives are JPEG,
 * WebP, GIF and PNG files, and checks that they are fetched, cached and shown. Serve lays the
 * mixed-format records over the stock catalogue. The rotation test then opens two sessions one
 * after the other on the same temporary folder, so the second meets the files the first left on
 * disk. A separate theory compares the backend's upload check with the engine's decoder.
 */
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Hosting;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>Creatives in every picture kind the backend takes, cached once and shown.</summary>
public sealed class HouseAdPictureKindsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static byte[] Corpus(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Pictures", name));

    /// <summary>Project 21 promotes itself with a JPEG icon, a WebP and a GIF picture; project 22 with PNGs.</summary>
    private static void Serve(FixedAnswerBackend b)
    {
        // The stock catalogue supplies the base URL, the project list, the PNGs and the clips; the
        // answers below then replace the record list and add the three other picture kinds.
        HouseAdSession.ServeCatalogue(b, [21, 22]);
        var records = new StringBuilder();
        foreach (var (id, files) in new[]
        {
            (21, new[] { ("icon.jpg", 1), ("a.webp", 2), ("b.gif", 2), ("v.mp4", 4), ("iv.mp4", 7) }),
            (22, new[] { ("icon.png", 1), ("a.png", 2), ("b.png", 2), ("v.mp4", 4), ("iv.mp4", 7) }),
        })
        {
            var d = id.ToString(CultureInfo.InvariantCulture);
            foreach (var (file, type) in files)
            {
                records.Append(records.Length > 0 ? "," : string.Empty)
                    .Append($"{{\"Name\":\"Game {d}\",\"Project\":{d},\"AdType\":{type},\"FileLink\":\"{d}/{file}\",\"DownloadLink\":\"https://store.example/{d}\"}}");
            }
        }

        b.Answer("vornads/scripts/fetchcpadurl.php", $"{{\"Data\":[{records}]}}");
        b.Answer("vornads/ads/21/icon.jpg", Corpus("jpeg-progressive.jpg"));
        b.Answer("vornads/ads/21/a.webp", Corpus("webp-lossy.webp"));
        b.Answer("vornads/ads/21/b.gif", Corpus("gif-transparent.gif"));
    }

    [Fact]
    public void A_jpeg_icon_and_webp_and_gif_pictures_are_fetched_once_shown_and_the_icon_tile_rotates_through_them()
    {
        using (var s = new HouseAdSession(temp.Path, Serve))
        {
            Assert.True(s.StartAndWaitForCatalogue());
            Assert.True(s.WaitAllReady(), string.Join("\n", s.Lines.TakeLast(20)));
            Assert.Equal(0, s.Count("not a usable creative"));
            // Compared with the PNG icon's count rather than a constant: the JPEG must need no
            // more requests than a kind known to work.
            Assert.Equal(s.Backend.CountOf("vornads/ads/22/icon.png"), s.Backend.CountOf("vornads/ads/21/icon.jpg"));

            // The icon tile shows each project's icon in turn, the JPEG one among them.
            var shown = new HashSet<(int, int)>();
            // Two projects have icons, so four shows in turn bring each up twice; the pair of
            // width and height tells them apart.
            for (var i = 0; i < 4; i++)
            {
                s.Ads.ShowIconAd();
                Assert.NotNull(s.Ads.icon);
                shown.Add((s.Ads.icon.Width, s.Ads.icon.Height));
                // The next show needs a prepared icon, so each round waits for the one requested
                // by the last.
                Assert.True(s.Host.RunUntil(() => s.Ads.isIconAdReady, 5), string.Join("\n", s.Lines.TakeLast(10)));
            }

            Assert.Contains((61, 45), shown);
            Assert.True(shown.Count == 2, string.Join(", ", shown));

            // The native card takes the project's pictures: the WebP and the GIF.
            var pictures = new HashSet<string>();
            // Six shows cover the four pictures of both projects; only the two of project 21 are
            // required to turn up.
            for (var i = 0; i < 6; i++)
            {
                Assert.True(s.Ads.ShowNativeAd(), string.Join("\n", s.Lines.TakeLast(10)));
                pictures.Add(s.Ads.nativeAdImage!.Name ?? string.Empty);
                Assert.True(s.Host.RunUntil(() => s.Ads.isNativeAdReady, 5), string.Join("\n", s.Lines.TakeLast(10)));
            }

            Assert.Contains("a.webp", pictures);
            Assert.Contains("b.gif", pictures);
        }

        // Kept in the cache: the next run shows them without fetching them again.
        using var again = new HouseAdSession(temp.Path, Serve);
        Assert.True(again.StartAndWaitForCatalogue());
        Assert.True(again.WaitAllReady(), string.Join("\n", again.Lines.TakeLast(20)));
        Assert.Equal(0, again.Backend.CountOf("vornads/ads/21/icon.jpg"));
        Assert.Equal(0, again.Backend.CountOf("vornads/ads/21/a.webp"));
    }

    [Theory]
    [InlineData(2048, 2048)]
    [InlineData(2049, 2048)]
    [InlineData(8192, 512)]
    [InlineData(8193, 1)]
    [InlineData(4096, 4096)]
    public void The_backend_takes_at_upload_exactly_the_picture_sizes_the_game_shows(int width, int height)
    {
        var path = Path.Combine(temp.Path, "picture.png");
        // Three bytes per pixel. 2048 by 2048 and 8192 by 512 both hold 4,194,304 pixels, 2049 by
        // 2048 holds 2,048 more, and 8193 by 1 is only one pixel wider than the 8192 case.
        var png = PngWriter.Encode(width, height, 3, new byte[width * height * 3]);
        File.WriteAllBytes(path, png);

        // The decoder's verdict is the expected value, so a limit may move only if both sides move
        // together.
        Assert.Equal(ImageDecoder.IsReadable(png), CreativePictures.Problem(path, "picture.png") is null);
    }
}
