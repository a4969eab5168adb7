/*
 * Builds the house-ad views as canvases and hands their widgets to the view components that run
 * them. Register stores a builder per view and orientation; a builder makes the canvas, lays out a
 * card with the shared Card, Badge, Rating and Loader helpers, then adds the view component to the
 * root with references to the labels, pictures and buttons. The labels for name, promo line and
 * rating start empty. Video forms also put a VideoPlayer on the root and show its target texture
 * in the picture. Offsets are in canvas units, positive Y running down, so bottom-anchored parts
 * use negative values.
 */
using System.Numerics;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Engine.Video;
using Vornhaus.Shared;

namespace Vornhaus.Content;

/// <summary>
/// The seven house-ad view templates, one set per orientation, at "Vornhaus/Tidewell/VornAds/Prefabs/
/// {Landscape|Portrait}/...". Each is its own canvas above the game's screens. They look like an app store's
/// own cards: the game's icon, its name, a promo line, rating stars and an install button, marked "Ad".
/// </summary>
internal static class CrossPromoContent
{
    private static readonly Color CardColor = new(0.07f, 0.09f, 0.16f, 0.96f);
    private static readonly Color Install = Color.FromHex("#2BB24C");
    /// <summary>
    /// Separate from Palette.Gold. It colours the badge, the filled stars and the interstitial's
    /// bar, so a change here reaches all three.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color Muted = new(0.78f, 0.82f, 0.9f, 1f);

    public static void Register(GameRuntime runtime)
    {
        // Each path joins the root, the enum member's name and the view's name, for example
        // TemplateRoot + "Landscape" + "/BannerAd". Renaming an Orientation member would therefore
        // change the paths. The flag is declared inside the loop so that each builder captures its
        // own value; one shared variable would leave all of them with the last orientation.
        foreach (var orientation in new[] { Orientation.Landscape, Orientation.Portrait })
        {
            var portrait = orientation == Orientation.Portrait;
            var root = global::VornAds.TemplateRoot + orientation;
            runtime.Resources.RegisterTemplate(root + "/IconAd", ctx => IconAd(ctx, portrait));
            runtime.Resources.RegisterTemplate(root + "/BannerAd", ctx => BannerAd(ctx, portrait));
            runtime.Resources.RegisterTemplate(root + "/InterstitialAd", ctx => InterstitialAd(ctx, portrait, video: false));
            runtime.Resources.RegisterTemplate(root + "/InterstitialVideoAd", ctx => InterstitialAd(ctx, portrait, video: true));
            runtime.Resources.RegisterTemplate(root + "/NativeAd", ctx => NativeAd(ctx, portrait, video: false));
            runtime.Resources.RegisterTemplate(root + "/NativeVideoAd", ctx => NativeAd(ctx, portrait, video: true));
            runtime.Resources.RegisterTemplate(root + "/VideoAd", ctx => VideoAd(ctx, portrait));
        }
    }

    /// <summary>
    /// The layout numbers below are measured against this rectangle, the same two sides swapped for
    /// portrait.
    /// </summary>
    private static Vector2 Reference(bool portrait) => portrait ? new Vector2(720, 1280) : new Vector2(1280, 720);

    /// <summary>
    /// How far above the bottom edge the menu's tiles stand: over the band where the menu's banner goes
    /// (at most about 94 canvas units in any window shape), level with the social links.
    /// </summary>
    internal const float BannerBand = 100;

    // Landscape: the bottom-left corner, below the menu's left-hand buttons and above the banner band. The
    // tiles' canvases keep the whole reference rectangle on screen, as the menu's do, so they scale with it.
    private static SceneObject IconAd(TemplateContext ctx, bool portrait)
    {
        var root = Ui.Canvas(ctx, "IconAd", sortOrder: 150, reference: Reference(portrait), keepReference: true);
        // In landscape the card covers 100 to 244 units above the bottom edge: BannerBand plus its
        // own height of 144. Portrait hangs it from the top-left corner instead.
        var card = Card(ctx, root, portrait ? Ui.TopLeft : Ui.BottomLeft, new Vector2(244, 144), portrait ? new Vector2(20, 170) : new Vector2(20, -BannerBand));
        var icon = Ui.RawImage(ctx, card, "Icon", Ui.TopLeft, new Vector2(88, 88), new Vector2(12, 12));
        icon.Fit = RawImageFit.Contain;
        Badge(ctx, card, new Vector2(6, 6));
        // Starts at 110, 10 past the icon's right edge (12 + 88), and ends at 234, 10 short of the
        // card's edge.
        var name = Ui.Label(ctx, card, "Name", string.Empty, 18, Ui.TopLeft, new Vector2(124, 28), new Vector2(110, 14), bold: true, align: TextAnchor.MiddleLeft);
        var (fill, value) = Rating(ctx, card, Ui.TopLeft, new Vector2(110, 50), 64, 11, pivotLeft: true);
        var download = Ui.Button(ctx, card, "DownloadBtn", "GET", Ui.BottomRight, new Vector2(122, 36), new Vector2(-12, -10), Install, fontSize: 19);
        root.AddComponent<VornAdsIcon>(v => v.Components = new IconData { Name = name, Icon = icon, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = download });
        return root;
    }

    private static SceneObject BannerAd(TemplateContext ctx, bool portrait)
    {
        var root = Ui.Canvas(ctx, "BannerAd", sortOrder: 140, reference: Reference(portrait));
        var width = portrait ? 700 : 900;
        var card = Card(ctx, root, Ui.Bottom, new Vector2(width, 104), new Vector2(0, -10));
        // Replaces the fixed width with side insets, so the banner follows a window wider or
        // narrower than the reference. At the reference size the two agree: 1280 - 190 - 190 =
        // 900, and 720 - 10 - 10 = 700.
        StretchAcross(card.GetComponent<RectTransform>()!, portrait ? 10 : 190, portrait ? 10 : 190);
        var icon = Ui.RawImage(ctx, card, "Icon", Ui.Left, new Vector2(84, 84), new Vector2(10, 0));
        icon.Fit = RawImageFit.Contain;
        var name = Ui.Label(ctx, card, "Name", string.Empty, 24, Ui.TopLeft, new Vector2(0, 30), new Vector2(108, 10), bold: true, align: TextAnchor.MiddleLeft);
        // The left inset clears the icon, which ends at 94. The right one clears the install
        // button, whose left edge is 44 + 160 = 204 units from the card's right side. The label
        // was created with no width and gets it only here.
        StretchAcross(name.RectTransform, 108, 230);
        var promo = Ui.Label(ctx, card, "PromoText", string.Empty, 17, Ui.TopLeft, new Vector2(0, 26), new Vector2(108, 40), color: Muted, align: TextAnchor.MiddleLeft);
        StretchAcross(promo.RectTransform, 108, 230);
        var (fill, value) = Rating(ctx, card, Ui.TopLeft, new Vector2(108, 72), 90, 13, pivotLeft: true);
        // The helper places badges from the left, so the banner re-anchors this one to the card's
        // right side. It then covers 184 to 220 units from that side, 10 clear of the text,
        // however wide the card becomes. Anchors and pivot must change together with the position,
        // since the offset is measured from them.
        var badge = Badge(ctx, card, new Vector2(0, 10));
        badge.AnchorMin = badge.AnchorMax = new Vector2(1, 0);
        badge.Pivot = new Vector2(1, 0);
        badge.AnchoredPosition = new Vector2(-184, 10);
        var download = Ui.Button(ctx, card, "DownloadBtn", "INSTALL", Ui.Right, new Vector2(160, 52), new Vector2(-44, 0), Install, fontSize: 22);
        var close = Ui.Button(ctx, card, "Close", "X", Ui.TopRight, new Vector2(28, 28), new Vector2(-6, 6), new Color(0.3f, 0.33f, 0.42f, 1), fontSize: 16);
        var view = root.AddComponent<VornAdsBanner>(v => v.Components = new VornAdData { Name = name, PromoText = promo, Icon = icon, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = download });
        // The close button is not among the widgets handed over in Components, so its click is
        // wired here, after the view exists.
        close.OnClick += view.CloseInterstitial;
        return root;
    }

    // The picture and the panel stretch with the window; the picture keeps its aspect inside its stage.
    private static SceneObject InterstitialAd(TemplateContext ctx, bool portrait, bool video)
    {
        var root = Ui.Canvas(ctx, video ? "InterstitialVideoAd" : "InterstitialAd", sortOrder: 500, reference: Reference(portrait));

        // The full screen is the ad: nothing behind it takes the pointer.
        Ui.Panel(ctx, root, "Blocker", new Color(0.02f, 0.03f, 0.06f, 1));
        // The backdrop and the ad picture are separate images: this one is cropped to cover the
        // whole screen and tinted dark, while AdImage shows the picture uncropped on top.
        var bg = Ui.RawImage(ctx, root, "AdBG", Ui.Center, Vector2.Zero);
        bg.RectTransform.Stretch();
        bg.Fit = RawImageFit.Cover;
        bg.Color = new Color(0.28f, 0.3f, 0.36f, 1);
        // Portrait needs the taller panel because its download button sits below the text, not
        // beside it. The landscape side margin of 116 also leaves room for the close button, which
        // reaches 80 units in from the right edge.
        var panelHeight = portrait ? 250f : 150f;
        var side = portrait ? 20f : 116f;
        var stage = Ui.Group(ctx, root, "Stage");
        // The bottom inset is tied to the panel: the panel stands 18 above the screen's edge, so
        // panelHeight + 36 leaves another 18 between it and the stage. In landscape that is 150 +
        // 36 = 186.
        stage.GetComponent<RectTransform>()!.Stretch(side, 34, side, panelHeight + 36);
        var frame = Ui.Image(ctx, stage, "Frame", new Color(0, 0, 0, 0.45f), Ui.Center, Vector2.Zero, radius: 10);
        frame.RectTransform.Stretch();
        frame.RaycastTarget = false;
        var image = Ui.RawImage(ctx, stage, "AdImage", Ui.Center, Vector2.Zero);
        image.RectTransform.Stretch(6, 6, 6, 6);
        image.Fit = RawImageFit.Contain;
        Badge(ctx, root, new Vector2(20, 20));

        // The zero width is only a starting value; the next call stretches the panel between the
        // side margins.
        var panel = Card(ctx, root, Ui.Bottom, new Vector2(0, panelHeight), new Vector2(0, -18));
        StretchAcross(panel.GetComponent<RectTransform>()!, side, side);
        var icon = Ui.RawImage(ctx, panel, "Icon", Ui.TopLeft, new Vector2(120, 120), new Vector2(16, 15));
        icon.Fit = RawImageFit.Contain;
        // In landscape the text must stop before the button, which takes 24 + 280 = 304 units from
        // the right, so 330 leaves a gap of 26. In portrait the button lies underneath and the
        // text may run almost to the edge.
        var textRight = portrait ? 16f : 330f;
        var name = Ui.Label(ctx, panel, "Name", string.Empty, 32, Ui.TopLeft, new Vector2(0, 40), new Vector2(152, 16), bold: true, align: TextAnchor.MiddleLeft);
        StretchAcross(name.RectTransform, 152, textRight);
        var promo = Ui.Label(ctx, panel, "PromoText", string.Empty, 21, Ui.TopLeft, new Vector2(0, 34), new Vector2(152, 58), color: Muted, align: TextAnchor.MiddleLeft);
        StretchAcross(promo.RectTransform, 152, textRight);
        var (fill, value) = Rating(ctx, panel, Ui.TopLeft, new Vector2(152, 100), 120, 16, pivotLeft: true);
        Button download;
        if (portrait)
        {
            // Created with no width and then stretched, so it spans the panel less 20 on each
            // side. Its top is 88 units above the panel's foot, at 162, below the icon that ends
            // at 135.
            download = Ui.Button(ctx, panel, "DownloadBtn", "DOWNLOAD", Ui.Bottom, new Vector2(0, 72), new Vector2(0, -16), Install, fontSize: 30);
            StretchAcross(download.SceneObject.GetComponent<RectTransform>()!, 20, 20);
        }
        else
        {
            download = Ui.Button(ctx, panel, "DownloadBtn", "DOWNLOAD", Ui.Right, new Vector2(280, 78), new Vector2(-24, 0), Install, fontSize: 30);
        }

        // The button's caption and its shade follow the button when the layout stretches it across the panel.
        foreach (var part in new[] { "Label", "Shade" })
        {
            // The portrait button was made with zero width, so children sized from it would stay
            // that way. A child that is not found, or has no RectTransform, is skipped without an
            // error.
            if (download.Transform.Find(part)?.SceneObject.GetComponent<RectTransform>() is { } r)
            {
                StretchAcross(r, 0, 0);
            }
        }

        root.AddComponent<InterstitialLayout>(l =>
        {
            l.Stage = stage.GetComponent<RectTransform>();
            l.Panel = panel.GetComponent<RectTransform>();
            l.Download = download.SceneObject.GetComponent<RectTransform>();
            l.Title = name.RectTransform;
            l.Promo = promo.RectTransform;
        });

        // The still interstitial's bar fills up under the close button as it unlocks; the video's bar is the
        // clip's remaining share, along the foot of the picture.
        var barParent = video ? stage : root;
        // For the still form, 88 is the close button's offset plus its height plus a gap of 8 (28
        // + 52 + 8), and the bar shares the button's width and right edge. Moving or resizing the
        // button means changing these too.
        var barAnchor = video ? Ui.Bottom : Ui.TopRight;
        var barOffset = video ? Vector2.Zero : new Vector2(-28, 88);
        var track = Ui.Image(ctx, barParent, "CloseTrack", new Color(1, 1, 1, 0.18f), barAnchor, new Vector2(52, 6), barOffset, radius: 3);
        track.RaycastTarget = false;
        // Same parent, anchor, size and offset as the track, and added after it, so the gold part
        // covers the pale one exactly as it fills. Change both or neither.
        var ring = Ui.Image(ctx, barParent, "CloseFill", Gold, barAnchor, new Vector2(52, 6), barOffset, radius: 3);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Horizontal;
        ring.RaycastTarget = false;
        if (video)
        {
            // The insets of 6 match those of AdImage, so the bar is as wide as the picture's area.
            StretchAcross(track.RectTransform, 6, 6);
            StretchAcross(ring.RectTransform, 6, 6);
        }

        // Added to the root after the stage and the panel so that it draws over them. The video
        // form's loader and replay button go into the stage and so stay beneath it.
        var close = Ui.Button(ctx, root, "CloseBtn", "X", Ui.TopRight, new Vector2(52, 52), new Vector2(-28, 28), new Color(0.16f, 0.18f, 0.26f, 1), fontSize: 24);
        // One set of widgets serves both forms; the video form passes its extra controls
        // separately.
        var widgets = new VornAdData
        {
            Name = name,
            PromoText = promo,
            Icon = icon,
            AdBG = bg,
            AdImage = image,
            RateStarsFill = fill,
            RateStarsValue = value,
            CloseBtn = close,
            CloseFill = ring,
            DownloadBtn = download,
        };
        if (!video)
        {
            root.AddComponent<VornAdsInterstitial>(v => v.Components = widgets);
            return root;
        }

        // The player shares the root with the view, which is given no reference to it here. Both
        // pictures below take the player's one target texture, so the clip appears twice: whole in
        // front, cropped and dimmed behind.
        var player = root.AddComponent<VideoPlayer>(p => p.AudioOutput = EffectsGroup(ctx.Runtime));
        image.Texture = player.TargetTexture;
        bg.Texture = player.TargetTexture;
        var loader = Loader(ctx, stage, Vector2.Zero, Vector2.Zero);
        // Zero size was passed because the stage decides it; stretching with the picture's insets
        // makes the loader cover the same area.
        loader.GetComponent<RectTransform>()!.Stretch(6, 6, 6, 6);
        var replay = Ui.Button(ctx, stage, "ReplayButton", "REPLAY", Ui.Center, new Vector2(220, 70), Vector2.Zero, new Color(0.16f, 0.18f, 0.26f, 0.92f), fontSize: 28);
        var timer = Ui.Label(ctx, stage, "VideoTimer", string.Empty, 30, Ui.TopRight, new Vector2(80, 44), new Vector2(-10, 12), bold: true);
        timer.Shadow = true;
        var view = root.AddComponent<VornAdsInterstitialVideo>(v =>
        {
            v.Components = widgets;
            v.LoaderPanel = loader;
            v.ReplayButton = replay.SceneObject;
            v.VideoTimer = timer;
        });
        // Wired once the view exists. The button is hidden afterwards and the view holds its
        // SceneObject, so the handler is in place whenever it is shown.
        replay.OnClick += view.ReplayVideo;
        replay.SceneObject.SetActive(false);
        return root;
    }

    /// <summary>Keeps the element's height and vertical place but spans its parent's width less the insets.</summary>
    private static void StretchAcross(RectTransform rect, float left, float right)
    {
        // Works by pinning both horizontal anchors to the parent's sides, after which SizeDelta.X
        // is a difference from the parent's width, not a width. With insets 108 and 230 in a
        // 900-unit card, SizeDelta.X is -338 and the width 562; the centre moves by (108 - 230) /
        // 2 = -61 to 389, so the element runs from 108 to 670. Any earlier X offset is
        // overwritten. Only the upper or lower anchor pair's minimum Y is kept, so an element
        // stretched vertically would lose that stretch.
        var y = rect.AnchorMin.Y;
        var py = rect.Pivot.Y;
        rect.AnchorMin = new Vector2(0, y);
        rect.AnchorMax = new Vector2(1, y);
        rect.Pivot = new Vector2(0.5f, py);
        rect.SizeDelta = new Vector2(-(left + right), rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2((left - right) / 2, rect.AnchoredPosition.Y);
    }

    private static SceneObject NativeAd(TemplateContext ctx, bool portrait, bool video)
    {
        var root = Ui.Canvas(ctx, video ? "NativeVideoAd" : "NativeAd", sortOrder: 120, reference: Reference(portrait));
        var size = new Vector2(460, 418);
        // Above the loading screen's bar and caption, where the game shows it.
        var card = Card(ctx, root, Ui.Center, size, portrait ? new Vector2(0, -60) : new Vector2(0, -40));
        var imageSize = new Vector2(436, 245);
        // Lies in the same rectangle as AdImage but is cropped to cover it, so a picture of
        // another shape has a dim fill at its sides instead of the bare card. No texture is set on
        // it here; TextureEcho is given the two images for that.
        var backdrop = Ui.RawImage(ctx, card, "Backdrop", Ui.Top, imageSize, new Vector2(0, 12));
        backdrop.Fit = RawImageFit.Cover;
        backdrop.Color = new Color(0.3f, 0.32f, 0.38f, 1);
        var image = Ui.RawImage(ctx, card, "AdImage", Ui.Top, imageSize, new Vector2(0, 12));
        image.Fit = RawImageFit.Contain;
        card.AddComponent<TextureEcho>(e =>
        {
            e.Source = image;
            e.Target = backdrop;
        });
        Badge(ctx, card, new Vector2(18, 18));
        // The rows are fixed by the picture above: it ends at 12 + 245 = 257, the icon runs from
        // 268 to 340, and the button starts at 418 - 12 - 50 = 356.
        var icon = Ui.RawImage(ctx, card, "Icon", Ui.TopLeft, new Vector2(72, 72), new Vector2(14, 268));
        icon.Fit = RawImageFit.Contain;
        var name = Ui.Label(ctx, card, "Name", string.Empty, 24, Ui.TopLeft, new Vector2(210, 30), new Vector2(96, 266), bold: true, align: TextAnchor.MiddleLeft);
        var promo = Ui.Label(ctx, card, "PromoText", string.Empty, 16, Ui.TopLeft, new Vector2(350, 24), new Vector2(96, 296), color: Muted, align: TextAnchor.MiddleLeft);
        var (fill, value) = Rating(ctx, card, Ui.TopLeft, new Vector2(96, 324), 84, 13, pivotLeft: true);
        var download = Ui.Button(ctx, card, "DownloadBtn", "INSTALL", Ui.Bottom, new Vector2(432, 50), new Vector2(0, -12), Install, fontSize: 24);
        var widgets = new VornAdData { Name = name, PromoText = promo, Icon = icon, AdImage = image, RateStarsFill = fill, RateStarsValue = value, DownloadBtn = download };
        if (!video)
        {
            root.AddComponent<VornAdsNative>(v => v.Components = widgets);
            return root;
        }

        var player = root.AddComponent<VideoPlayer>(p => p.AudioOutput = EffectsGroup(ctx.Runtime));
        // The clip plays once and stops at its end.
        player.IsLooping = false;
        image.Texture = player.TargetTexture;
        // The loader is anchored to the card's centre but the picture to its top, so the offset is
        // the distance between their centres: 12 + 122.5 - 209 = -74.5, that is 74.5 units up.
        var loader = Loader(ctx, card, imageSize, new Vector2(0, 12 + (imageSize.Y / 2) - (size.Y / 2)));
        root.AddComponent<VornAdsNativeVideo>(v =>
        {
            v.Components = widgets;
            v.LoaderPanel = loader;
            // The view gets the card's rectangle, not the canvas root's.
            v.NativeObject = card.GetComponent<RectTransform>();
        });
        return root;
    }

    // Landscape: the bottom-right corner, below the menu's right-hand buttons, beside its social row and above
    // the banner band. The clip fills the card; the name and the button stand over it.
    private static SceneObject VideoAd(TemplateContext ctx, bool portrait)
    {
        var root = Ui.Canvas(ctx, "VideoAd", sortOrder: 130, reference: Reference(portrait), keepReference: true);
        var card = Card(ctx, root, portrait ? Ui.Bottom : Ui.BottomRight, new Vector2(248, 124), portrait ? new Vector2(0, -150) : new Vector2(-20, -BannerBand));
        var surface = Ui.RawImage(ctx, card, "Surface", Ui.Center, Vector2.Zero);
        surface.RectTransform.Stretch(5, 5, 5, 5);
        // The clip is cropped to fill the card's 238 x 114 inner area, so no bars show beside it.
        surface.Fit = RawImageFit.Cover;
        Badge(ctx, card, new Vector2(10, 10));
        // Starts 6 units past the badge, which ends at 10 + 36 = 46. The shadow keeps the name
        // readable over a moving picture.
        var name = Ui.Label(ctx, card, "AppName", string.Empty, 17, Ui.TopLeft, new Vector2(184, 26), new Vector2(52, 8), bold: true, align: TextAnchor.MiddleLeft);
        name.Shadow = true;
        Ui.Button(ctx, card, "Open", "PLAY NOW", Ui.BottomRight, new Vector2(110, 34), new Vector2(-10, -10), Install, fontSize: 16);
        var player = root.AddComponent<VideoPlayer>(p => p.AudioOutput = EffectsGroup(ctx.Runtime));
        surface.Texture = player.TargetTexture;
        root.AddComponent<VornAdsVideo>(v => v.AppName = name);
        return root;
    }

    /// <summary>A rounded dark card with a soft shadow; what is added to it draws on top.</summary>
    private static SceneObject Card(TemplateContext ctx, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        // The name is a constant of HouseAdLayout, so it is shared with that class and should not
        // be replaced by a literal.
        var card = ctx.Create(HouseAdLayout.CardName, parent);
        card.Layer = Layers.UI;
        card.AddComponent<RectTransform>().Place(anchor, size, offset);
        var shadow = Ui.Image(ctx, card, "Shadow", new Color(0, 0, 0, 0.35f), Ui.Center, size, radius: 22);
        // Negative insets push the shadow 5 units past the sides and 11 past the foot, with the
        // top tucked 1 unit inside. Both it and the body are stretched to the card, so they follow
        // when a caller resizes it, as the banner and the interstitial do. The shadow ignores the
        // pointer so that its overhang does not catch taps.
        shadow.RectTransform.Stretch(-5, 1, -5, -11);
        shadow.RaycastTarget = false;
        var body = Ui.Image(ctx, card, "Body", CardColor, Ui.Center, size, radius: 18);
        body.RectTransform.Stretch();
        return card;
    }

    /// <summary>
    /// Returns the rectangle for callers that need to move the badge; the banner does.
    /// </summary>
    private static RectTransform Badge(TemplateContext ctx, SceneObject parent, Vector2 offset)
    {
        var badge = Ui.Image(ctx, parent, "AdBadge", Gold, Ui.TopLeft, new Vector2(36, 22), offset, radius: 5);
        badge.RaycastTarget = false;
        Ui.Label(ctx, badge.SceneObject, "Label", "Ad", 15, Ui.Center, new Vector2(36, 22), color: Palette.Ink, bold: true);
        return badge.RectTransform;
    }

    private static (Image Fill, Text Value) Rating(TemplateContext ctx, SceneObject parent, Vector2 anchor, Vector2 offset, float width, float fontSize, bool pivotLeft = false)
    {
        // The row of stars is five times as wide as it is high, so a width of 90 gives a height of
        // 18.
        var size = new Vector2(width, width / 5);
        var back = Ui.Image(ctx, parent, "RateStars", new Color(1, 1, 1, 0.22f), anchor, size, offset, sprite: HouseAdTextures.Stars());
        back.RaycastTarget = false;
        // A child of the pale row and the same size, so it lies exactly over it wherever the row
        // is moved. Horizontal filling then uncovers the gold stars from one side.
        var fill = Ui.Image(ctx, back.SceneObject, "RateStarsFill", Gold, Ui.Center, size, sprite: HouseAdTextures.Stars());
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // The label goes to the right of the stars. With left pivots the distance is the full
        // width plus 8: at offset 108 and width 90 it starts at 206. With centred pivots it is
        // counted from the middle, where 36 is half the label's 70 plus 1.
        var valueOffset = pivotLeft ? offset + new Vector2(width + 8, 0) : offset + new Vector2((width / 2) + 36, 0);
        var value = Ui.Label(ctx, parent, "RateStarsValue", string.Empty, fontSize, anchor, new Vector2(70, size.Y + 4), valueOffset, color: Muted, align: TextAnchor.MiddleLeft);
        if (pivotLeft)
        {
            // Only the horizontal pivot is forced to the left; the vertical one follows the
            // anchor, so the row keeps its height on the card.
            back.RectTransform.Pivot = new Vector2(0, anchor.Y);
            value.RectTransform.Pivot = new Vector2(0, anchor.Y);
        }

        return (fill, value);
    }

    /// <summary>
    /// The panel comes back inactive, and the video views receive it as LoaderPanel to show when
    /// needed. It ignores the pointer, so taps reach what lies under it.
    /// </summary>
    private static SceneObject Loader(TemplateContext ctx, SceneObject parent, Vector2 size, Vector2 offset)
    {
        var panel = Ui.Image(ctx, parent, "LoaderPanel", new Color(0.03f, 0.04f, 0.08f, 0.92f), Ui.Center, size, offset, radius: 6);
        panel.RaycastTarget = false;
        Ui.Label(ctx, panel.SceneObject, "Label", "Loading...", 26, Ui.Center, new Vector2(size.X, 40), color: Muted);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>
    /// Gives null when the mixer does not load, and the player's output is then set to null. The
    /// lookup runs each time a video template is built, not at registration.
    /// </summary>
    private static AudioMixerGroup? EffectsGroup(GameRuntime runtime) =>
        runtime.Resources.Load<AudioMixer>(Audio.AudioContent.MixerPath)?.FindGroup(Audio.AudioContent.SfxGroup);
}
