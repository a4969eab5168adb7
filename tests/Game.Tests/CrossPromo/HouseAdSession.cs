/*
 * Boots a headless game whose house-ad client talks to a local backend with canned answers, so
 * that tests can drive ads frame by frame. The constructor fills the backend, lets the caller
 * replace answers, points the shared settings at it and only then boots. A test next calls
 * StartAndWaitForCatalogue, and WaitAllReady if it needs every format prepared, and reads the
 * outcome from the controller and the log. The settings and the mediation instance are static, so
 * a second session takes them over from the first.
 */
using System.Globalization;
using System.Text;
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Shared;
using Vornhaus.Tidewell;
using Vornhaus.Video;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>
/// A headless game in an empty scene with the mediation controller, pointed at a fixed-answer backend that
/// serves a small catalogue (projects 21, 22, 23 by default) and its creative files.
/// </summary>
internal sealed class HouseAdSession : IDisposable
{
    public const string Signature = "vh-test-0123456789abcdef0123456789abcdef";

    public HouseAdSession(string dataFolder, Action<FixedAnswerBackend>? answers = null, bool serveCatalogue = true, int seed = 7, TimeProvider? wallClock = null)
    {
        Backend = new FixedAnswerBackend();
        if (serveCatalogue)
        {
            ServeCatalogue(Backend, [21, 22, 23]);
        }

        // Runs after the stock catalogue, so a caller's answer for the same path takes its place.
        answers?.Invoke(Backend);
        var services = DesktopSdks.Choose();
        if (wallClock is not null)
        {
            // The clock has to be registered before the host is built, because the services go in
            // with its options.
            services.Use(wallClock);
        }

        Host = new HeadlessHost(new RuntimeOptions { DataFolder = dataFolder, RandomSeed = seed, Video = VideoDecoding.InThisProcess, Services = services });
        GameSetup.Install(Host.Runtime);
        Host.Runtime.Scenes.Register("Empty", ctx => ctx.Create("Tidewell").AddComponent<Tidewell.Tidewell>());
        // These settings are static and are set before Boot, since the mediation component comes
        // to life with the scene.
        BackendSettings.Override(Backend.Url);
        SharedUtils.ProjectID = 7;
        SharedUtils.Signature = Signature;
        SharedUtils.EnableLogs = true;
        HouseAdsEndToEndTests.EnableAllFormats();
        Host.Boot("Empty");
    }

    public HeadlessHost Host { get; }

    public FixedAnswerBackend Backend { get; }

    public Tidewell.Tidewell Tidewell => Vornhaus.Tidewell.Tidewell.Instance!;

    /// <summary>
    /// Null until Start has run the mediation, which adds the controller; reading its members
    /// earlier throws.
    /// </summary>
    public global::VornAds Ads => Tidewell._VornAds!;

    public string DataFolder => Host.Runtime.Application.PersistentDataPath;

    public static string Creative(string name) => Path.Combine(AppContext.BaseDirectory, "Creatives", name);

    public static byte[] Icon(string game = "ocean-drift") => File.ReadAllBytes(Creative(game + "/icon.png"));

    public static byte[] Picture(string game = "ocean-drift") => File.ReadAllBytes(Creative(game + "/interstitial-landscape.png"));

    public static byte[] Clip() => File.ReadAllBytes(Creative("silent.mp4"));

    /// <summary>Base, projects with one text each, and per project an icon, two images, a video and an interstitial video.</summary>
    public static void ServeCatalogue(FixedAnswerBackend b, int[] ids)
    {
        b.Answer("utilities/fetchBaseURLs.php", b.Url);
        var projects = string.Join(",", ids.Select(i => $"{{\"Project\":{i}}}"));
        var texts = string.Join(",", ids.Select(i => $"{{\"Project\":{i},\"PromoMessage\":\"Play game {i}!\"}}"));
        // The answer is two JSON objects parted by a newline. For id 21 they are
        // {"Data":[{"Project":21}]} and {"Data":[{"Project":21,"PromoMessage":"Play game 21!"}]}.
        b.Answer("vornads/scripts/fetchcpproject.php", $"{{\"Data\":[{projects}]}}\n{{\"Data\":[{texts}]}}");
        var records = new StringBuilder();
        foreach (var id in ids)
        {
            var d = id.ToString(CultureInfo.InvariantCulture);
            foreach (var (file, type) in new[] { ("icon.png", 1), ("a.png", 2), ("b.png", 2), ("v.mp4", 4), ("iv.mp4", 7) })
            {
                records.Append(records.Length > 0 ? "," : string.Empty)
                    .Append($"{{\"Name\":\"Game {d}\",\"Project\":{d},\"AdType\":{type},\"FileLink\":\"{d}/{file}\",\"DownloadLink\":\"https://store.example/{d}\"}}");
                // Every project gets the same bytes for a given file name, so tests tell games
                // apart by name or path, not by picture.
                b.Answer($"vornads/ads/{d}/{file}", file.EndsWith(".mp4", StringComparison.Ordinal) ? Clip() : file == "icon.png" ? Icon() : Picture());
            }
        }

        b.Answer("vornads/scripts/fetchcpadurl.php", $"{{\"Data\":[{records}]}}");
    }

    /// <summary>Starts the mediation (the keys request fails on this backend), which adds and starts the house-ad controller.</summary>
    public void Start()
    {
        Tidewell.StartMediation();
        Host.Step(2);
    }

    /// <summary>Starts and runs until the chain has ended one way or another.</summary>
    public bool StartAndWaitForCatalogue(float seconds = 5)
    {
        Start();
        // Running out of time gives false rather than an exception, so callers have to assert the
        // result.
        return Host.RunUntil(() => Ads.IsInitialized, seconds);
    }

    public bool WaitAllReady(float seconds = 10) => Host.RunUntil(
        () => Ads.isIconAdReady && Ads.isBannerAdReady && Ads.isInterstitialAdReady && Ads.isInterstitialVideoAdReady && Ads.isVideoAdReady && Ads.isNativeAdReady && Ads.isNativeVideoAdReady,
        seconds);

    /// <summary>
    /// Builds a new list from the log on each read; a list kept by a test does not grow with later
    /// entries.
    /// </summary>
    public List<string> Lines => Host.Log.Entries.Select(e => e.Message).ToList();

    /// <summary>
    /// Counts matching lines, not occurrences within a line, and the match is case-sensitive.
    /// </summary>
    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        // The game stops first, so it does not run on against a backend that has gone.
        Host.Dispose();
        Backend.Dispose();
    }
}
