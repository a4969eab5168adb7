/*
 * Builds the consent dialog in two shapes from one method. Register stores a builder under each
 * template name, and Build runs only when a template is asked for, receiving the reference size
 * and a portrait flag. The canvas root carries the ConsentDialogue component, and all four buttons
 * do nothing but call it, so the decisions stay out of the layout.
 */
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Tidewell;

namespace Vornhaus.Content;

/// <summary>
/// The two consent dialog templates: a dimmed screen over everything with a card that explains what the
/// ads use, the accept and close buttons, and links to the brand's privacy policy and terms. The portrait
/// form stacks the same controls in a taller card.
/// </summary>
internal static class ConsentContent
{
    /// <summary>
    /// The wording makes promises about accepting, closing and the main menu's privacy button, so
    /// it has to stay in step with what those controls do.
    /// </summary>
    private const string Explanation =
        "We and our ad partners use your device's advertising identifier to show ads that suit you and to "
        + "measure them. You can accept this, or close this window and get ads that are not personalised. "
        + "You can change your mind at any time from the privacy button of the main menu.";

    public static void Register(GameRuntime runtime)
    {
        runtime.Resources.RegisterTemplate(TW_PrivacyConsent.LandscapeTemplate, ctx => Build(ctx, "Consent-Dialogue (Landscape)", new Vector2(1280, 720), portrait: false));
        runtime.Resources.RegisterTemplate(TW_PrivacyConsent.PortraitTemplate, ctx => Build(ctx, "Consent-Dialogue (Portrait)", new Vector2(720, 1280), portrait: true));
    }

    private static SceneObject Build(TemplateContext ctx, string name, Vector2 reference, bool portrait)
    {
        var root = Ui.Canvas(ctx, name, sortOrder: 2000, reference: reference);
        // Added first, so the border and the card draw over it.
        Ui.Panel(ctx, root, "Dim", Palette.Ink.WithAlpha(0.72f));
        var cardSize = portrait ? new Vector2(620, 900) : new Vector2(860, 520);
        // Twelve units larger than the card and created before it, which leaves a 6-unit teal rim
        // showing on each side: 872 x 532 behind 860 x 520 in landscape.
        var border = Ui.Image(ctx, root, "Border", Palette.Teal, Ui.Center, cardSize + new Vector2(12, 12), radius: 36, frame: Ui.BorderFrame).SceneObject;
        var card = Ui.Image(ctx, root, "Card", Palette.Deep, Ui.Center, cardSize, radius: 30).SceneObject;
        var title = Ui.Label(ctx, card, "Title", "YOUR PRIVACY", 46, Ui.Top, new Vector2(cardSize.X - 60, 64), new Vector2(0, 30), Palette.Cream, bold: true);
        title.Shadow = true;
        // The height is tight. In landscape the text box runs from 110 to 320 and the link buttons
        // start at 520 - 140 - 56 = 324, so longer wording needs a taller card or a smaller font.
        var body = Ui.Label(ctx, card, "Body", Explanation, portrait ? 30 : 26, Ui.Top, new Vector2(cardSize.X - 90, portrait ? 420 : 210), new Vector2(0, 110), Palette.Cream);
        body.RaycastTarget = false;

        // Must exist before the click handlers below, which bind to this instance.
        var dialogue = root.AddComponent<ConsentDialogue>();
        Button accept, close, privacy, terms;
        if (portrait)
        {
            privacy = Ui.Button(ctx, card, "Privacy Policy", "PRIVACY POLICY", Ui.Bottom, new Vector2(520, 64), new Vector2(0, -300), Palette.Night, 26);
            terms = Ui.Button(ctx, card, "Terms of Service", "TERMS OF SERVICE", Ui.Bottom, new Vector2(520, 64), new Vector2(0, -220), Palette.Night, 26);
            close = Ui.Button(ctx, card, "Close", "CLOSE", Ui.Bottom, new Vector2(250, 80), new Vector2(-135, -60), Palette.Coral, 32);
            accept = Ui.Button(ctx, card, "Accept", "ACCEPT", Ui.Bottom, new Vector2(250, 80), new Vector2(135, -60), Palette.Gold, 32);
        }
        else
        {
            privacy = Ui.Button(ctx, card, "Privacy Policy", "PRIVACY POLICY", Ui.Bottom, new Vector2(300, 56), new Vector2(-160, -140), Palette.Night, 22);
            terms = Ui.Button(ctx, card, "Terms of Service", "TERMS OF SERVICE", Ui.Bottom, new Vector2(300, 56), new Vector2(160, -140), Palette.Night, 22);
            close = Ui.Button(ctx, card, "Close", "CLOSE", Ui.Bottom, new Vector2(260, 76), new Vector2(-160, -40), Palette.Coral, 32);
            accept = Ui.Button(ctx, card, "Accept", "ACCEPT", Ui.Bottom, new Vector2(260, 76), new Vector2(160, -40), Palette.Gold, 32);
        }

        accept.OnClick += dialogue.AcceptConsentStatus;
        close.OnClick += dialogue.CloseConsentDialogue;
        privacy.OnClick += dialogue.OpenPrivacyURL;
        terms.OnClick += dialogue.OpenTermsofServiceURL;
        // The border is the card's sibling, not its child, so both are passed.
        Ui.Ease(root, border, card);
        return root;
    }
}
