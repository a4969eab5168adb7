namespace Vornhaus.Orxframe;

// The privacy button reopens the mediation layer's consent dialog.
public partial class Orx_MainMenu
{
    public void PrivacyDialogue() => Tidewell.Tidewell.Instance?.ShowConsentDialogue();
}
