using Vornhaus.Engine.Desktop.Hosting;

namespace Vornhaus.Desktop.Tests;

/// <summary>
/// The game plays house clips whose width the scaler's vector blocks do not divide (426x240, a common 240p
/// size) to their end in each video format, headless (decoded in the game's process) and in the window
/// (decoded by the decoder process): once, such a clip overran its picture buffer and ended the game or
/// the decoder a few seconds in.
/// </summary>
public sealed class HouseClipSizeTests
{
    private static readonly string Wide = Path.Combine(AppContext.BaseDirectory, "Clips", "wide-426x240.mp4");

    [Theory]
    [InlineData(false, "video", "VIDEO", 12)]
    [InlineData(false, "native-video", "NATIVE", 12)]
    [InlineData(false, "interstitial-video", "INTERSTITIALVIDEO", 30)]
    [InlineData(true, "native-video", "NATIVE", 10)]
    public void A_426_pixel_wide_house_clip_plays_to_its_end_and_the_game_exits_cleanly(bool window, string format, string reported, int seconds)
    {
        if (window)
        {
            Assert.True(
                DisplayUnavailableException.DisplayAvailable(),
                "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        }

        var dir = AlienSweepProcess.TempFolder();
        try
        {
            var data = Path.Combine(dir, "data");

            // A first moment of a run seeds the game's own backend with the demo creatives, before any is fetched;
            // then every house clip it serves is the wide one. The answer "outside the EEA" keeps the consent dialog
            // from holding the ads back.
            var seed = AlienSweepProcess.Run(["--headless", "--seconds", "0.1", "--data-dir", data], timeoutSeconds: 120);
            Assert.True(seed.ExitCode == 0, seed.Stdout + seed.Stderr);
            var served = Directory.GetFiles(Path.Combine(data, "backend", "creatives"), "*video.mp4", SearchOption.AllDirectories);
            Assert.NotEmpty(served);
            foreach (var clip in served)
            {
                File.Copy(Wide, clip, overwrite: true);
            }

            var log = Path.Combine(dir, "run.log");
            List<string> args = [.. window ? Array.Empty<string>() : ["--headless"], "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--log-file", log, "--region", "outside", "--house-ad", format];
            var (code, stdout, stderr) = AlienSweepProcess.Run(args, timeoutSeconds: 240);
            var lines = File.ReadAllLines(log);
            Assert.True(code == 0, $"exit {code}\n{string.Join('\n', lines.TakeLast(15))}\n{stdout}{stderr}");
            Assert.Contains(lines, l => l.Contains($"VornAds [{reported}] : Displayed", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("Video: cannot play", StringComparison.Ordinal) || l.Contains("will be fetched again", StringComparison.Ordinal));

            // The tile and the card go on clip after clip: each clip played to its end. The interstitial comes up
            // over the menu's tile a moment after the menu (its preview does not wait for the game's own ad wait),
            // so there the tile shows its first clip only.
            var tileClips = lines.Count(l => l.Contains("VornAds [VIDEO] : Displayed", StringComparison.Ordinal));
            Assert.True(tileClips >= (format == "interstitial-video" ? 1 : 2), string.Join('\n', lines.TakeLast(15)));
            Assert.Matches($@"Quit after {seconds}\.0 s", lines.Last(l => l.Length > 0));

            // What played is the wide clip, as fetched into the game's cache.
            var wide = File.ReadAllBytes(Wide);
            Assert.Contains(
                Directory.GetFiles(data, "*.mp4", SearchOption.AllDirectories).Where(f => !f.StartsWith(Path.Combine(data, "backend"), StringComparison.Ordinal)),
                f => File.ReadAllBytes(f).AsSpan().SequenceEqual(wide));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
