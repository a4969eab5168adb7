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

        var answer = ReadCreativeBase(request.Result, request.Error, request.Text);
        if (answer.Value is null)
        {
            SharedUtils.ShowError_TW(answer.Line!);
            yield break;
        }

        VornURLs.AD_BASE = answer.Value;
        StartRoutine(FetchProjectsMeta());
    }

    /// <summary>The creative base the answer names (with the ads folder), or none and the line to log.</summary>
    internal static ChainAnswer<string> ReadCreativeBase(WebRequestResult result, string error, string text)
    {
        // An error answer (a 429 or 500 page) must never become the base of every download.
        if (result != WebRequestResult.Success)
        {
            return new(null, "Failed to fetch URL: " + error);
        }

        // Judged as the downloads will use it: with the ads folder after it (a trailing line break would break every address).
        var adBase = (text ?? string.Empty) + VornURLs.AdsFolder;
        if (!Uri.TryCreate(adBase, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
        {
            return new(null, "Failed to fetch URL: the answer is not a web address");
        }

        return new(adBase, null);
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

        var answer = ReadPromotedProjects(request.Result, request.Error, request.Text);
        if (answer.Value is null)
        {
            if (answer.Line is not null)
            {
                SharedUtils.ShowError_TW(answer.Line);
            }

            yield break;
        }

        projects = answer.Value.Projects;
        StartRoutine(ConfigureBaseAds(projects, answer.Value.Texts));
    }

    /// <summary>
    /// The promoted projects and their texts, or none: with the line to log for a failed request, silently
    /// for an error word, "No Promo Message Synced", fewer than two lines or lines that are not lists.
    /// </summary>
    internal static ChainAnswer<PromotedProjects> ReadPromotedProjects(WebRequestResult result, string error, string text)
    {
        if (result != WebRequestResult.Success)
        {
            return new(null, error);
        }

        text ??= string.Empty;
        if (SharedUtils.HasError_TW(text))
        {
            return new(null, null);
        }

        var lines = text.Split('\n');
        if (lines[0].Contains("Id", StringComparison.Ordinal))
        {
            lines[0] = lines[0].Replace("Id", "Project", StringComparison.Ordinal);
        }

        // The marker is a plain-text line of the backend's; inside JSON it is only a publisher's words.
        if ((text.Contains("No Promo Message Synced", StringComparison.Ordinal) && !SharedUtils.IsJsonAnswer(text)) || lines.Length < 2)
        {
            return new(null, null);
        }

        if (!TryRead(lines[0], out CrossPromoId[] ids) || !TryRead(lines[1], out PromoText[] promo))
        {
            return new(null, null);
        }

        foreach (var p in promo)
        {
            // A message given as null is no message: the same as one left out.
            p.PromoMessage ??= string.Empty;
        }

        return new(new PromotedProjects(ids.Select(static i => i.Project).ToArray(), promo), null);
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

        var answer = ReadCreatives(request.Result, request.Error, request.Text);
        if (answer.Value is null)
        {
            if (answer.Line is not null)
            {
                SharedUtils.ShowError_TW(answer.Line);
            }

            yield break;
        }

        BuildCatalogue(projects, promoTxt ?? [], answer.Value);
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

    /// <summary>
    /// The creative records of the answer, or none: with the line to log for a failed request or an error
    /// word (the whole answer), silently for an answer that is not a list.
    /// </summary>
    internal static ChainAnswer<CrossPromoURL[]> ReadCreatives(WebRequestResult result, string error, string text)
    {
        if (result != WebRequestResult.Success)
        {
            return new(null, error);
        }

        text ??= string.Empty;
        if (SharedUtils.HasError_TW(text))
        {
            return new(null, text);
        }

        if (!TryRead(text, out CrossPromoURL[] records))
        {
            return new(null, null);
        }

        foreach (var r in records)
        {
            // A text given as null reads as one left out: no file, no name, no link.
            r.Name ??= string.Empty;
            r.FileLink ??= string.Empty;
            r.DownloadLink ??= string.Empty;
        }

        return new(records, null);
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

    /// <summary>What one answer of the chain leaves: the value to go on with, or none and the line to log (none: a silent end).</summary>
    internal sealed record ChainAnswer<T>(T? Value, string? Line)
        where T : class;

    /// <summary>The project answer read: promoted ids in order, and their promo texts.</summary>
    internal sealed record PromotedProjects(int[] Projects, PromoText[] Texts);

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
