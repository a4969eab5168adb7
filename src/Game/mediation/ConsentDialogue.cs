using Vornhaus.Engine.Scenes;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The consent dialog's controls: accept, close, and the brand's privacy and terms pages.</summary>
public class ConsentDialogue : Component
{
    public TW_PrivacyConsent? _Privacy;

    public void SetConsentComponent(TW_PrivacyConsent privacy) => _Privacy = privacy;

    public void AcceptConsentStatus()
    {
        Runtime.Preferences.SetInt(TW_PrivacyConsent.ConsentKey, 1);
        _Privacy?.HideConsent();
    }

    /// <summary>Closes without answering: the stored answer stays as it was.</summary>
    public void CloseConsentDialogue() => _Privacy?.HideConsent();

    public void OpenPrivacyURL() => Open(PrivacyPages.PrivacyUrl(TWSettings.GetBrand()));

    public void OpenTermsofServiceURL() => Open(PrivacyPages.TermsUrl(TWSettings.GetBrand()));

    private void Open(string? url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            Runtime.Application.OpenUrl(url);
        }
    }
}
