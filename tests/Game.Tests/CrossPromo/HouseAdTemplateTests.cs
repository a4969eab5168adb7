/*
 * Loads the house-ad view templates of one orientation, instantiates them in an empty scene and
 * checks that the widgets, players and sound routing are already wired. No mediation runs here, so
 * what is found comes from the template itself and not from a controller filling it. Make is the
 * common path from a template name to a live object, and the checks then read the view component
 * on its root.
 */
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Engine.Video;
using Vornhaus.Tidewell;
using Vornhaus.Video;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>The seven view templates of both orientations: where the controller looks for them and what they carry.</summary>
public sealed class HouseAdTemplateTests
{
    [Theory]
    [InlineData("Landscape")]
    [InlineData("Portrait")]
    public void Every_template_has_its_view_on_the_root_with_every_widget_it_fills(string orientation)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose() });
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.Register("Empty", _ => { });
        host.Boot("Empty");
        // The effects group is looked up once and compared by reference with the output of each
        // video player below.
        var effects = host.Runtime.Resources.Load<Engine.Audio.AudioMixer>(Content.Audio.AudioContent.MixerPath)!.FindGroup(Content.Audio.AudioContent.SfxGroup);
        // The orientation is part of the path, as in
        // Vornhaus/Tidewell/VornAds/Prefabs/Portrait/IconAd; a missing template fails here before
        // anything is instantiated.
        SceneObject Make(string name)
        {
            var template = host.Runtime.Resources.Load<ObjectTemplate>("Vornhaus/Tidewell/VornAds/Prefabs/" + orientation + "/" + name);
            Assert.NotNull(template);
            return host.Runtime.Instantiate(template);
        }

        // Checked apart from the loop because the icon tile is not expected to have a promo text.
        var icon = Make("IconAd").GetComponent<VornAdsIcon>()!.Components;
        Assert.All(new object?[] { icon.Name, icon.Icon, icon.RateStarsFill, icon.RateStarsValue, icon.DownloadBtn }, Assert.NotNull);

        foreach (var name in new[] { "BannerAd", "NativeAd", "NativeVideoAd", "InterstitialAd", "InterstitialVideoAd" })
        {
            var root = Make(name);
            // The first view type present on the root supplies the widgets: NativeAd has no
            // VornAdsBanner, so the chain moves on to VornAdsNative. A root with none of the five
            // throws at the last step.
            var widgets = root.GetComponent<VornAdsBanner>()?.Components ?? root.GetComponent<VornAdsNative>()?.Components
                ?? root.GetComponent<VornAdsNativeVideo>()?.Components ?? root.GetComponent<VornAdsInterstitial>()?.Components
                ?? root.GetComponent<VornAdsInterstitialVideo>()!.Components;
            Assert.All(new object?[] { widgets.Name, widgets.PromoText, widgets.Icon, widgets.RateStarsFill, widgets.RateStarsValue, widgets.DownloadBtn }, Assert.NotNull);
            if (name.StartsWith("Interstitial", StringComparison.Ordinal))
            {
                Assert.All(new object?[] { widgets.AdBG, widgets.AdImage, widgets.CloseBtn, widgets.CloseFill }, Assert.NotNull);
            }

            // The suffix picks NativeVideoAd and InterstitialVideoAd; VideoAd itself is not in the
            // loop and is checked at the end.
            if (name.EndsWith("VideoAd", StringComparison.Ordinal))
            {
                var player = root.GetComponent<VideoPlayer>();
                Assert.NotNull(player);
                Assert.Same(effects, player.AudioOutput);
                // The player has to draw into the very texture the widget shows, or the clip would
                // run unseen.
                Assert.Same(player.TargetTexture, widgets.AdImage!.Texture);
            }
        }

        var interstitialVideo = Make("InterstitialVideoAd").GetComponent<VornAdsInterstitialVideo>()!;
        Assert.All(new object?[] { interstitialVideo.LoaderPanel, interstitialVideo.ReplayButton, interstitialVideo.VideoTimer }, Assert.NotNull);
        var video = Make("VideoAd");
        // This view holds its name label directly instead of in a Components set.
        Assert.NotNull(video.GetComponent<VornAdsVideo>()!.AppName);
        Assert.Same(effects, video.GetComponent<VideoPlayer>()!.AudioOutput);
        Assert.NotNull(video.GetComponentInChildren<Button>());
        Assert.Equal(orientation == "Portrait" ? 720 : 1280, video.GetComponent<Canvas>()!.ReferenceResolution.X);
    }
}
