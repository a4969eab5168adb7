using System.Collections;
using Vornhaus.Engine.Net;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Video;
using Vornhaus.Shared;
using Vornhaus.Tidewell;
using Vornhaus.VornAds;

/// <summary>The per-format rotation over the catalogue, and the creative cache that makes a format ready.</summary>
public partial class VornAds
{
    /// <summary>Above any size limit of the settings: no creative is ever larger.</summary>
    public const long MaxCreativeBytes = 512L * 1024 * 1024;

    public static readonly TimeSpan CreativeTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Position in the format's list, not a project id: the value found there is an index into
    /// adData. It is -1 until the first request, and SetNextAdCounter increments before use, so
    /// that request lands on 0.
    /// </summary>
    internal int currentIcon = -1;
    internal int currentBanner = -1;
    internal int currentInterstitial = -1;
    internal int currentInterstitialVideo = -1;
    internal int currentVideo = -1;
    internal int currentNative = -1;
    internal int currentNativeVideo = -1;
    /// <summary>
    /// Last shuffle seed handed out, shared by the seven formats. After the initial seven shuffles
    /// the next one uses 7, whichever format wraps first.
    /// </summary>
    internal int seedValue = -1;

    public bool isIconAdReady;
    public bool isBannerAdReady;
    public bool isInterstitialAdReady;
    public bool isInterstitialVideoAdReady;
    public bool isVideoAdReady;
    public bool isNativeAdReady;
    public bool isNativeVideoAdReady;

    internal List<int> IconAds = [];
    internal List<int> BannerAds = [];
    internal List<int> InterstitialAds = [];
    internal List<int> InterstitialVideoAds = [];
    internal List<int> VideoAds = [];
    internal List<int> NativeAds = [];
    internal List<int> NativeVideoAds = [];

    /// <summary>
    /// Files counted towards the request's total, cached and downloaded alike; back to 0 when the
    /// total is met.
    /// </summary>
    internal int iconFilesCounter;
    internal int bannerFilesCounter;
    internal int interstitialFilesCounter;
    internal int interstitialVideoFilesCounter;
    internal int videoFilesCounter;
    internal int nativeFilesCounter;
    internal int nativeVideoFilesCounter;

    private bool videoOffReported;

    /// <summary>
    /// Keyed by the exact local path. A file cached by an earlier run has no entry and reads as
    /// version 0; its first saved download in this run makes it 1.
    /// </summary>
    private readonly Dictionary<string, int> fileVersions = new(StringComparer.Ordinal);

    public void RequestIconAd() => Request(AdTypes.ICON);

    public void RequestBanneAd() => Request(AdTypes.BANNER);

    public void RequestInterstitialAd() => Request(AdTypes.INTERSTITIAL);

    public void RequestInterstitialVideoAd() => Request(AdTypes.INTERSTITIALVIDEO);

    public void RequestVideoAd() => Request(AdTypes.VIDEO);

    public void RequestNativeAd() => Request(AdTypes.NATIVE);

    public void RequestNativeVideoAd() => Request(AdTypes.NATIVEVIDEO);

    /// <summary>True when <paramref name="hours"/> is below 168 (seven days).</summary>
    public static bool IsFileFresh(double hours) => hours < 168;

    public static bool FileExists(string path) => File.Exists(path);

    /// <summary>Shuffles the seven lists once, with the seeds 0 to 6 on the first catalogue build.</summary>
    public void ShuffleAdCounters()
    {
        foreach (var list in new[] { IconAds, BannerAds, InterstitialAds, InterstitialVideoAds, VideoAds, NativeAds, NativeVideoAds })
        {
            seedValue++;
            VornUtils.Shuffle(list, seedValue);
        }
    }

    /// <summary>Advances the format's position, reshuffling with the next seed at the end of the list.</summary>
    public void SetNextAdCounter(AdTypes adType)
    {
        if (ListOf(adType) is not { } list)
        {
            return;
        }

        // A ref local, so the increment writes the format's own field. With three entries, 1
        // becomes 2 without a shuffle, while 2 becomes 3, fails the test below and returns to 0 on
        // a reshuffled list.
        ref var current = ref State(adType).Current;
        current++;
        if (current < list.Count)
        {
            return;
        }

        seedValue++;
        VornUtils.Shuffle(list, seedValue);
        current = 0;
    }

    /// <summary>Picks the format's next creative and starts each file's check, which counts it or fetches it (see <see cref="PrepareFile"/>).</summary>
    public void AdRequestHandler(AdTypes adType)
    {
        if (ListOf(adType) is not { Count: > 0 } list)
        {
            return;
        }

        SetNextAdCounter(adType);
        var p = adData[list[State(adType).Current]];
        var files = new List<string?>(3);
        switch (adType)
        {
            case AdTypes.ICON:
            case AdTypes.BANNER:
                files.Add(p.iconFileLink);
                break;
            case AdTypes.INTERSTITIAL:
            case AdTypes.NATIVE:
                p.interstitialFileCounter = Advance(p.interstitialFileCounter, p.interstitialFileLink);
                files.Add(At(p.interstitialFileLink, p.interstitialFileCounter));
                files.Add(p.iconFileLink);
                break;
            case AdTypes.VIDEO:
                p.videoFileCounter = Advance(p.videoFileCounter, p.videoFileLink);
                files.Add(At(p.videoFileLink, p.videoFileCounter));
                break;
            case AdTypes.INTERSTITIALVIDEO:
                p.interstitialVideoCounter = Advance(p.interstitialVideoCounter, p.interstitialVideoLink);
                p.interstitialFileCounter = Advance(p.interstitialFileCounter, p.interstitialFileLink);
                files.Add(At(p.interstitialVideoLink, p.interstitialVideoCounter));
                files.Add(At(p.interstitialFileLink, p.interstitialFileCounter));
                files.Add(p.iconFileLink);
                break;
            case AdTypes.NATIVEVIDEO:
                p.interstitialVideoCounter = Advance(p.interstitialVideoCounter, p.interstitialVideoLink);
                files.Add(At(p.interstitialVideoLink, p.interstitialVideoCounter));
                files.Add(p.iconFileLink);
                break;
        }

        var n = files.Count;
        foreach (var link in files)
        {
            var local = CreativeCache.LocalPath(DataFolder, link);
            if (local is null)
            {
                // An empty or unusable link can never arrive; the format stays not ready.
                SharedUtils.ShowWarning_TW("Ads download Failed.no usable file for " + adType);
                continue;
            }

            StartRoutine(PrepareFile(link!, local, adType, n));
        }
    }

    /// <summary>
    /// Counts a cached file that its check (off the game thread) finds good, from the next frame on; fetches
    /// one that is missing, stale or refused; touches nothing when its folder is refused.
    /// </summary>
    internal IEnumerator PrepareFile(string link, string local, AdTypes adType, int totalFiles)
    {
        var dataFolder = DataFolder;
        var limit = LimitFor(local);
        var probe = ProbeFor(local);
        // A file's age is real time: the runtime's wall clock (a test moves it).
        var now = Runtime.WallClock.GetUtcNow().UtcDateTime;
        var check = BackgroundJob<CacheEntry>.Run(Runtime, () => CreativeCache.Check(dataFolder, local, limit, probe, now));
        yield return check;
        var entry = check.Result ?? new CacheEntry(CacheVerdict.Refused, check.Error?.Message ?? "its check failed");
        switch (entry.Verdict)
        {
            case CacheVerdict.Usable:
                AdRequestCompleted(adType, totalFiles);
                yield break;
            case CacheVerdict.FolderRefused:
                SharedUtils.ShowWarning_TW("Ads cache refused " + link + ": " + entry.Reason);
                yield break;
            case CacheVerdict.Refused:
                SharedUtils.ShowWarning_TW("Ads cache refused " + link + " and fetches it again: " + entry.Reason);
                break;
        }

        yield return AdDownloadHandler(VornURLs.AD_BASE + link, local, adType, totalFiles);
    }

    /// <summary>
    /// Downloads one creative file into the cache and counts it once it is in place. The answer streams to a
    /// temporary file beside its place, within the format's size limit, and is renamed into place only
    /// once its content is checked (off the game thread: a picture that decodes, a clip whose header opens).
    /// </summary>
    public IEnumerator AdDownloadHandler(string downloadURL, string saveURL, AdTypes adType, int totalFiles)
    {
        var dataFolder = DataFolder;
        var folder = Path.GetDirectoryName(saveURL)!;
        string? problem;
        try
        {
            problem = CreativeCache.EnsureFolder(dataFolder, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        if (problem is not null)
        {
            SharedUtils.ShowWarning_TW("Ads download Failed." + problem);
            yield break;
        }

        var limit = LimitFor(saveURL);
        var probe = ProbeFor(saveURL);
        using var request = WebRequest.Download(Runtime, downloadURL, saveURL, limit, temp => CreativeCache.CheckDownload(dataFolder, temp, saveURL, limit, probe));
        request.Timeout = CreativeTimeout;
        request.Send();
        yield return request;

        if (request.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowWarning_TW("Ads download Failed." + request.Error);
            yield break;
        }

        fileVersions[saveURL] = FileVersion(saveURL) + 1;
        yield return new WaitForRealSeconds(1);
        AdRequestCompleted(adType, totalFiles);
        SharedUtils.ShowWarning_TW("Ads download Complete.");
    }

    /// <summary>The size limit of the settings for the file's kind.</summary>
    private static long LimitFor(string path) =>
        Math.Min(MaxCreativeBytes, CreativeCache.IsVideoPath(path) ? TWSettings.CreativeClipMaxBytes() : TWSettings.CreativePictureMaxBytes());

    /// <summary>The clip probe of this runtime's video system, for clips only; taken on the game thread.</summary>
    private Func<string, string?>? ProbeFor(string path) =>
        CreativeCache.IsVideoPath(path) ? VideoSystem.For(Runtime).Probe : null;

    /// <summary>Counts one arrived file; the format is ready once all of the request's files have arrived.</summary>
    public void AdRequestCompleted(AdTypes adType, int TotalFiles)
    {
        ref var counter = ref State(adType).FilesCounter;
        counter++;
        if (counter != TotalFiles)
        {
            return;
        }

        counter = 0;
        State(adType).Ready = true;
        Vornhaus.Tidewell.MediationTrace.Raise(Runtime, "house", adType.ToString(), () => "fill: " + TotalFiles + " file(s) cached");
        if (adType == AdTypes.VIDEO)
        {
            RaiseVideoAdReady();
        }
    }

    /// <summary>How many times a download has written this cached file in this run; a view notes it with its clip.</summary>
    internal int FileVersion(string path) => fileVersions.TryGetValue(path, out var v) ? v : 0;

    /// <summary>
    /// A clip of the cache could not be played: forget it so it is fetched again, unless a download has
    /// replaced it since the view was given it.
    /// </summary>
    internal void ReportBrokenClip(string path, int givenVersion)
    {
        // If a view was given version 0 and a download has since written version 1, the view's
        // late report still carries 0, so the new file is kept.
        if (!File.Exists(path) || FileVersion(path) != givenVersion)
        {
            return;
        }

        SharedUtils.ShowWarning_TW("A cached clip does not play and will be fetched again: " + Path.GetFileName(path));
        CreativeCache.Forget(path);
    }

    private static bool IsVideoFormat(AdTypes t) => t is AdTypes.VIDEO or AdTypes.INTERSTITIALVIDEO or AdTypes.NATIVEVIDEO;

    private void Request(AdTypes adType)
    {
        var list = ListOf(adType)!;
        if (!isInitialized || list.Count == 0)
        {
            Initialize();
            return;
        }

        State(adType).Ready = false;
        if (IsVideoFormat(adType) && !VideoSystem.For(Runtime).CanDecode)
        {
            // Video formats stay not ready; the video system has said why, once, in the log.
            Vornhaus.Tidewell.MediationTrace.Raise(Runtime, "house", adType.ToString(), () => "error: video cannot be decoded on this machine");
            if (!videoOffReported)
            {
                videoOffReported = true;
                SharedUtils.ShowWarning_TW("Video house ads are off on this machine.");
            }

            return;
        }

        Vornhaus.Tidewell.MediationTrace.Raise(Runtime, "house", adType.ToString(), () => "request");
        AdRequestHandler(adType);
    }

    /// <summary>
    /// Steps to the next link and wraps: with three links, 0, 1, 2 is followed by 0. A null array
    /// gives 0.
    /// </summary>
    private static int Advance(int counter, string[]? links)
    {
        counter++;
        return links is null || counter >= links.Length ? 0 : counter;
    }

    /// <summary>
    /// Gives null, not an exception, for a missing array or an index outside it.
    /// </summary>
    private static string? At(string[]? links, int i) => links is not null && i >= 0 && i < links.Length ? links[i] : null;

    /// <summary>
    /// Null for a value outside the seven formats. SetNextAdCounter and AdRequestHandler return on
    /// it before they reach State, whose default arm would take that value for NATIVEVIDEO.
    /// </summary>
    private List<int>? ListOf(AdTypes adType) => adType switch
    {
        AdTypes.ICON => IconAds,
        AdTypes.BANNER => BannerAds,
        AdTypes.INTERSTITIAL => InterstitialAds,
        AdTypes.INTERSTITIALVIDEO => InterstitialVideoAds,
        AdTypes.VIDEO => VideoAds,
        AdTypes.NATIVE => NativeAds,
        AdTypes.NATIVEVIDEO => NativeVideoAds,
        _ => null,
    };

    private string ProjectAt(int entry) => entry >= 0 && entry < adData.Count ? adData[entry].project.ToString(System.Globalization.CultureInfo.InvariantCulture) : "#" + entry;

    /// <summary>Each format's rotation of projects (the current one in brackets) and whether its creative is ready, for the inspector.</summary>
    public IEnumerable<(string Format, string Rotation, bool Ready)> Rotations()
    {
        foreach (var type in (AdTypes[])[AdTypes.ICON, AdTypes.BANNER, AdTypes.INTERSTITIAL, AdTypes.INTERSTITIALVIDEO, AdTypes.VIDEO, AdTypes.NATIVE, AdTypes.NATIVEVIDEO])
        {
            var list = ListOf(type);
            var state = State(type);
            var current = state.Current;
            var rotation = list is null || list.Count == 0
                ? "empty"
                : string.Join(" ", list.Select((p, i) => ProjectAt(p) is var id && i == current ? "[" + id + "]" : id));
            yield return (type.ToString(), rotation, state.Ready);
        }
    }

    /// <summary>
    /// Gives references to the fields, not copies, so assigning through the result changes this
    /// instance. A new format needs an arm both here and in ListOf.
    /// </summary>
    private FormatState State(AdTypes adType) => adType switch
    {
        AdTypes.ICON => new(ref currentIcon, ref iconFilesCounter, ref isIconAdReady),
        AdTypes.BANNER => new(ref currentBanner, ref bannerFilesCounter, ref isBannerAdReady),
        AdTypes.INTERSTITIAL => new(ref currentInterstitial, ref interstitialFilesCounter, ref isInterstitialAdReady),
        AdTypes.INTERSTITIALVIDEO => new(ref currentInterstitialVideo, ref interstitialVideoFilesCounter, ref isInterstitialVideoAdReady),
        AdTypes.VIDEO => new(ref currentVideo, ref videoFilesCounter, ref isVideoAdReady),
        AdTypes.NATIVE => new(ref currentNative, ref nativeFilesCounter, ref isNativeAdReady),
        _ => new(ref currentNativeVideo, ref nativeVideoFilesCounter, ref isNativeVideoAdReady),
    };

    /// <summary>One format's fields side by side: its position in the rotation, its arrived files, its ready flag.</summary>
    private readonly ref struct FormatState
    {
        /// <summary>
        /// C# allows ref fields only in a ref struct, so this value cannot be stored in a class
        /// field or kept across a yield in a routine.
        /// </summary>
        public readonly ref int Current;
        public readonly ref int FilesCounter;
        public readonly ref bool Ready;

        public FormatState(ref int current, ref int filesCounter, ref bool ready)
        {
            Current = ref current;
            FilesCounter = ref filesCounter;
            Ready = ref ready;
        }
    }
}
