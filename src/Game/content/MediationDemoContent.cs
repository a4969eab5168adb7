/*
 * Builds one canvas with a title, a status line and five buttons that call TW_Demo, and registers
 * it under two scene names. The scenes differ only in the tour flag passed to that component. The
 * component is created after the status label it writes to and before the buttons, whose actions
 * are bound to its instance.
 */
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;
using Vornhaus.Tidewell;

namespace Vornhaus.Content;

/// <summary>
/// The scene "MediationDemo": the developers' buttons for the mediation layer on a plain backdrop; the same
/// scene as "MediationDemoTour" also shows each ad format once by itself (the screenshots use it).
/// </summary>
internal static class MediationDemoContent
{
    public const string SceneName = "MediationDemo";
    public const string TourSceneName = "MediationDemoTour";

    public static void Register(GameRuntime runtime)
    {
        runtime.Scenes.Register(SceneName, ctx => Build(ctx, tour: false));
        runtime.Scenes.Register(TourSceneName, ctx => Build(ctx, tour: true));
    }

    private static void Build(TemplateContext ctx, bool tour)
    {
        var canvas = Ui.Canvas(ctx, "Demo Canvas");
        Ui.Panel(ctx, canvas, "Backdrop", Palette.Night);
        Ui.Label(ctx, canvas, "Title", "MEDIATION DEMO", 54, Ui.Top, new Vector2(900, 80), new Vector2(0, 60), Palette.Cream, bold: true).Shadow = true;
        var status = Ui.Label(ctx, canvas, "Status", string.Empty, 22, Ui.Top, new Vector2(1100, 40), new Vector2(0, 130), Palette.Sky);
        var demo = canvas.AddComponent<TW_Demo>(d =>
        {
            d.Status = status;
            d.Tour = tour;
        });
        (string Name, string Caption, Action Run, float X, float Y)[] buttons =
        [
            ("Demo Banner", "SHOW BANNER", demo.ShowBanner, -230, -90),
            ("Demo Hide Banner", "HIDE BANNER", demo.HideBanner, 230, -90),
            ("Demo Interstitial", "INTERSTITIAL", demo.ShowInterstitial, -230, 10),
            ("Demo Rewarded", "REWARDED VIDEO", demo.ShowRewardedVideo, 230, 10),
            ("Demo Consent", "PRIVACY", demo.ShowConsent, 0, 110),
        ];
        foreach (var (name, caption, run, x, y) in buttons)
        {
            // Buttons 400 wide at x -230 and 230 leave a gap of 60, and rows 100 apart leave 24
            // between heights of 76. A larger size needs wider spacing in the table above.
            Ui.Button(ctx, canvas, name, caption, Ui.Center, new Vector2(400, 76), new Vector2(x, y), Palette.Teal, 30).OnClick += run;
        }
    }
}
