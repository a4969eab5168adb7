using System.Collections;
using System.Globalization;
using System.Text.Json;
using Vornhaus.Engine.Net;
using Vornhaus.Shared;
using Vornhaus.Tidewell;
using Vornhaus.VornAds;

/// <summary>The catalogue chain: the creative base, the promoted projects with their texts, their creatives.</summary>
public partial class VornAds
{
    /// <summary>Each format's settings switch, in the order the first requests go out once the catalogue is read.</summary>
    private static readonly (Func<bool> Enabled, AdTypes Format)[] SwitchedFormats =
    [
        (TWSettings.EnableIconAd, AdTypes.ICON),
        (TWSettings.EnableBannerAd, AdTypes.BANNER),
        (TWSettings.EnableInterstitialAd, AdTypes.INTERSTITIAL),
        (TWSettings.EnableIntersitialVideoAd, AdTypes.INTERSTITIALVIDEO),
        (TWSettings.EnableVideoAd, AdTypes.VIDEO),
        (TWSettings.EnableNativeAd, AdTypes.NATIVE),
        (TWSettings.EnableNativeVideoAd, AdTypes.NATIVEVIDEO),
    ];

    /// <summary>Request 1: where the creative files live.</summary>
    public IEnumerator FetchBaseURLS()
    {
        var form = new WebForm()
            .AddField("Signature", SharedUtils.Signature)
            .AddField("UrlType", "VornAds");
        using var request = Post("utilities/fetchBaseURLs.php", form);
        yield return request;

        // An error answer (a 429 or 500 page) must never become the base of every download.
        if (request.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowError_TW("Failed to fetch URL: " + request.Error);
            yield break;
        }

        var text = request.Text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
        {
            SharedUtils.ShowError_TW("Failed to fetch URL: the answer is not a web address");
            yield break;
        }

        VornURLs.AD_BASE = text + VornURLs.AdsFolder;
        StartRoutine(FetchProjectsMeta());
    }

    /// <summary>Request 2: the promoted projects and their promo texts.</summary>
    public IEnumerator FetchProjectsMeta()
    {
        if (SharedUtils.ProjectID == -1)
        {
            SharedUtils.ShowError_TW("Project Id Not Created. Sync Project First");
            yield break;
        }

        var form = new WebForm()
            .AddField("ProjectId", SharedUtils.ProjectID)
            .AddField("Signature", SharedUtils.Signature)
            .AddField("Platform", SharedUtils.Platform.ToString())
            .AddField("Brand", SharedUtils.Brand.ToString())
            .AddField("Category", SharedUtils.Category.ToString());
        using var request = Post("vornads/scripts/fetchcpproject.php", form);
        yield return request;

        if (request.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowError_TW(request.Error);
            yield break;
        }

        var text = request.Text;
        if (SharedUtils.HasError_TW(text))
        {
            yield break;
        }

        var lines = text.Split('\n');
        if (lines[0].Contains("Id", StringComparison.Ordinal))
        {
            lines[0] = lines[0].Replace("Id", "Project", StringComparison.Ordinal);
        }

        if (text.Contains("No Promo Message Synced", StringComparison.Ordinal) || lines.Length < 2)
        {
            yield break;
        }

        if (!TryRead(lines[0], out CrossPromoId[] ids) || !TryRead(lines[1], out PromoText[] promo))
        {
            yield break;
        }

        projects = ids.Select(static i => i.Project).ToArray();
        StartRoutine(ConfigureBaseAds(projects, promo));
    }

    /// <summary>Request 3: every promoted project's creatives and store link, read into the catalogue.</summary>
    public IEnumerator ConfigureBaseAds(int[] projects, PromoText[] promoTxt)
    {
        ArgumentNullException.ThrowIfNull(projects);
        var form = new WebForm();
        for (var i = 0; i < projects.Length; i++)
        {
            form.AddField("ProjectId" + (i + 1).ToString(CultureInfo.InvariantCulture), projects[i]);
        }

        form.AddField("Signature", SharedUtils.Signature)
            .AddField("Platform", SharedUtils.Platform.ToString())
            .AddField("Count", projects.Length);
        using var request = Post("vornads/scripts/fetchcpadurl.php", form);
        yield return request;

        if (request.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowError_TW(request.Error);
            yield break;
        }

        var text = request.Text;
        if (SharedUtils.HasError_TW(text))
        {
            SharedUtils.ShowError_TW(text);
            yield break;
        }

        if (!TryRead(text, out CrossPromoURL[] records))
        {
            yield break;
        }

        BuildCatalogue(projects, promoTxt ?? [], records);
        isInitialized = true;
        ShuffleAdCounters();
        CleanExtraAds();
        if (adData.Count == 0)
        {
            SharedUtils.ShowWarning_TW("No Ids Fetched. Please check the server");
            yield break;
        }

        RaiseAdsInitialized();
        foreach (var (enabled, adType) in SwitchedFormats)
        {
            if (enabled())
            {
                Request(adType);
            }
        }
    }

    /// <summary>The <c>FileLink</c> of every record of that project and type, in order; empty when none.</summary>
    public string[] GetLinks(int project, int adType, CrossPromoURL[] url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.Where(u => u.Project == project && u.AdType == adType).Select(static u => u.FileLink).ToArray();
    }

    /// <summary>The promo messages of that project in order, or none (not an empty array) when it has none.</summary>
    public string[]? GetPromoMessages(int project, PromoText[] promoText)
    {
        ArgumentNullException.ThrowIfNull(promoText);
        var found = promoText.Where(p => p.Project == project).Select(static p => p.PromoMessage).ToArray();
        return found.Length == 0 ? null : found;
    }

    /// <summary>Appends one entry per project; per-format lists hold project positions (entry i belongs to position i).</summary>
    private void BuildCatalogue(int[] ids, PromoText[] promoTxt, CrossPromoURL[] records)
    {
        // Links that are not "<this project's id>/<plain file name>" never reach the cache.
        var all = records.Where(static r => r is not null).ToArray();
        var skipped = new HashSet<CrossPromoURL>(ReferenceEqualityComparer.Instance);
        foreach (var r in all)
        {
            if (!string.IsNullOrEmpty(r.FileLink) && !CreativeCache.IsSafeLink(r.FileLink, r.Project))
            {
                SharedUtils.ShowWarning_TW("Skipping creative with an unusable file link: " + r.FileLink);
                skipped.Add(r);
            }
        }

        var usable = all.Where(r => !skipped.Contains(r)).ToArray();
        for (var i = 0; i < ids.Length; i++)
        {
            var entry = new AdData { project = ids[i] };
            adData.Add(entry);
            bool icon = false, interstitial = false, video = false, interstitialVideo = false;
            var first = true;
            foreach (var r in all)
            {
                if (r.Project != ids[i])
                {
                    continue;
                }

                if (first)
                {
                    first = false;
                    entry.name = r.Name;
                    entry.downloadLink = r.DownloadLink;
                    entry.promoMessage = GetPromoMessages(ids[i], promoTxt);
                    entry.interstitialFileLink = GetLinks(ids[i], (int)AdTypes.INTERSTITIAL, usable);
                    entry.videoFileLink = GetLinks(ids[i], (int)AdTypes.VIDEO, usable);
                    entry.interstitialVideoLink = GetLinks(ids[i], (int)AdTypes.INTERSTITIALVIDEO, usable);
                }

                if (skipped.Contains(r))
                {
                    continue;
                }

                var hasFile = !string.IsNullOrEmpty(r.FileLink);
                switch (r.AdType)
                {
                    case (int)AdTypes.ICON:
                        entry.iconFileLink = r.FileLink;
                        icon = hasFile;
                        break;
                    case (int)AdTypes.INTERSTITIAL:
                        interstitial |= hasFile;
                        break;
                    case (int)AdTypes.VIDEO:
                        video |= hasFile;
                        break;
                    case (int)AdTypes.INTERSTITIALVIDEO:
                        interstitialVideo |= hasFile;
                        break;
                }
            }

            // A format lists only projects that have every file and text its view shows.
            var promo = entry.promoMessage is { Length: > 0 };
            var anyImage = entry.interstitialFileLink is { } images && images.Any(static l => l.Length > 0);
            if (icon)
            {
                AddOnce(IconAds, i);
                if (promo)
                {
                    AddOnce(BannerAds, i);
                }
            }

            if (interstitial && icon && promo && anyImage)
            {
                AddOnce(InterstitialAds, i);
                AddOnce(NativeAds, i);
            }

            if (video)
            {
                AddOnce(VideoAds, i);
            }

            if (interstitialVideo && icon && promo)
            {
                if (anyImage)
                {
                    AddOnce(InterstitialVideoAds, i);
                }

                AddOnce(NativeVideoAds, i);
            }
        }
    }

    /// <summary>The "Data" records of one JSON object; false for anything else (which ends the chain).</summary>
    private static bool TryRead<T>(string json, out T[] records)
        where T : new()
    {
        records = [];
        if (!json.TrimStart().StartsWith('{'))
        {
            return false;
        }

        try
        {
            records = JsonHelper.FromJson<T>(json);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static void AddOnce(List<int> list, int index)
    {
        if (!list.Contains(index))
        {
            list.Add(index);
        }
    }

    /// <summary>Deletes the cache folders of projects that are no longer promoted.</summary>
    private void CleanExtraAds()
    {
        try
        {
            CreativeCache.DeleteFoldersExcept(DataFolder, projects);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_TW("Could not clean the creative cache: " + e.Message);
        }
    }

    private WebRequest Post(string path, WebForm form)
    {
        var request = WebRequest.Post(Runtime, BackendSettings.Url(path), form);
        request.Timeout = BackendSettings.RequestTimeout;
        return request.Send();
    }
}
