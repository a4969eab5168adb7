using Vornhaus.Engine.Core;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// The privacy and terms-of-service pages of each publishing brand, shipped as
/// "Vornhaus/Tidewell/Privacy/PrivacyPages". Brands without pages (and unknown brands) open nothing.
/// </summary>
[Serializable]
public class PrivacyPages
{
    public const string ResourcePath = "Vornhaus/Tidewell/Privacy/PrivacyPages";

    private static readonly ProcessSlot<PrivacyPages> slot = new();

    public List<BrandPages> Brands = [];

    public static PrivacyPages Instance => slot.GetOrCreate(Load);

    private static PrivacyPages Load()
    {
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
        return InstalledGame.Runtime?.Resources.Load<PrivacyPages>(ResourcePath) ?? new PrivacyPages();
#pragma warning restore RS0030
    }

    public static string? PrivacyUrl(Brands brand) => Checked(Find(brand)?.Privacy);

    public static string? TermsUrl(Brands brand) => Checked(Find(brand)?.Terms);

    private static BrandPages? Find(Brands brand)
    {
        if ((int)brand is < 0 or > 4)
        {
            return null;
        }

        foreach (var b in Instance.Brands)
        {
            if (b.Brand == brand)
            {
                return b;
            }
        }

        return null;
    }

    // Only web pages are opened, never a file or another program's address from the settings.
    private static string? Checked(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) ? u.AbsoluteUri : null;

    /// <summary>One brand's two pages.</summary>
    [Serializable]
    public class BrandPages
    {
        public Brands Brand;
        public string Privacy = string.Empty;
        public string Terms = string.Empty;
    }
}
