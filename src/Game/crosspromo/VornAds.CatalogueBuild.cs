using Vornhaus.Shared;
using Vornhaus.VornAds;

/// <summary>The catalogue build: one entry per promoted project, and the formats each project can fill.</summary>
public partial class VornAds
{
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
    internal void BuildCatalogue(int[] ids, PromoText[] promoTxt, CrossPromoURL[] records)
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

    private static void AddOnce(List<int> list, int index)
    {
        if (!list.Contains(index))
        {
            list.Add(index);
        }
    }
}
