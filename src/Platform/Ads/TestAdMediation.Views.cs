/*
 * Draws the banner, the interstitial and the rewarded video as scene objects under one canvas, and
 * runs the countdowns of the full-screen ads. A Build method creates a view and keeps it in its
 * field; a non-null field is what marks that view as present. UpdateViews, called by the
 * full-screen builders and then on each frame that is not paused, works out texts, progress and
 * buttons from shownAt. The buttons end an ad through FinishInterstitial or FinishRewarded, which
 * call the Remove methods. Both full-screen formats share the countdown, button and timing fields,
 * so ShowInterstitial and ShowRewardedVideo refuse to build one over the other.
 */
using System.Globalization;
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Platform.Ads;

/// <summary>The test ads on screen: one persistent canvas above the game with the banner and full-screen ads.</summary>
public sealed partial class TestAdMediation
{
    /// <summary>Names of the buttons a player (or autoplay) presses.</summary>
    public const string CloseButtonName = "Test Ad Close";
    public const string SkipButtonName = "Test Ad Skip";
    public const string InterstitialName = "Test Interstitial";
    public const string RewardedName = "Test Rewarded Video";
    public const string BannerName = "Test Banner";

    private const int SortOrder = 3000;
    private const string RewardPlacement = "DefaultRewardedVideo";

    private static readonly Color Badge = Color.FromHex("#F2C230");
    private static readonly Color Ink = Color.FromHex("#1B1F2A");
    private static readonly Color Paper = Color.FromHex("#F4F1EA");
    private static readonly Color Accent = Color.FromHex("#3A7BD5");

    private SceneObject? root;
    private SceneObject? bannerView;
    private SceneObject? interstitialView;
    private SceneObject? rewardedView;
    /// <summary>
    /// Parts of the full-screen ad now up, shared by both formats and dropped by ClearChrome;
    /// skipButton and progress are filled only for a rewarded video.
    /// </summary>
    private Text? countdown;
    private Button? closeButton;
    private Button? skipButton;
    private Image? progress;
    private Image? stripes;
    /// <summary>
    /// Real-time clock reading, in seconds, from which the countdowns are measured.
    /// </summary>
    private double shownAt;
    /// <summary>
    /// Set once per showing, when the video has run its length; it keeps later frames from granting
    /// the reward again.
    /// </summary>
    private bool rewardEarned;

    /// <summary>The close button of the full-screen ad, once it has appeared.</summary>
    public Button? VisibleCloseButton => closeButton is { SceneObject.ActiveInHierarchy: true } b ? b : null;

    /// <summary>The skip button of the rewarded video while it plays.</summary>
    public Button? VisibleSkipButton => skipButton is { SceneObject.ActiveInHierarchy: true } b ? b : null;

    public bool IsRewardedVideoShowing => rewardedView is not null;

    public bool IsInterstitialShowing => interstitialView is not null;

    /// <summary>
    /// A width of 0, given for SMART and for values not listed, tells BuildBannerView to stretch
    /// the strip across the canvas.
    /// </summary>
    private static Vector2 BannerPixels(BannerSize size) => size switch
    {
        BannerSize.BANNER => new Vector2(320, 50),
        BannerSize.LARGE => new Vector2(320, 90),
        BannerSize.RECTANGLE => new Vector2(300, 250),
        _ => new Vector2(0, 50),
    };

    private SceneObject Root()
    {
        // The canvas is made at first need and again if it has been destroyed since, so new views
        // should go through Root() and not the field.
        if (SceneObject.IsAlive(root))
        {
            return root!;
        }

        root = OverlayCanvas.Create(runtime, "Test Ads", SortOrder, new Vector2(800, 450));
        return root;
    }

    /// <summary>
    /// Leaves the new banner hidden until DisplayBanner. RemoveBannerView also clears bannerLoaded,
    /// so the caller must set that flag after this returns, not before.
    /// </summary>
    private void BuildBannerView(BannerSize size, BannerPosition position)
    {
        RemoveBannerView();
        var px = BannerPixels(size);
        var top = position == BannerPosition.TOP;
        var obj = Child(Root(), BannerName);
        var rect = obj.AddComponent<RectTransform>();
        if (px.X == 0)
        {
            // Anchors from 0 to 1 in x with a SizeDelta width of 0 make the strip as wide as the
            // canvas. In y, 0 is the top edge and 1 the bottom; the matching pivot keeps the strip
            // inside that edge.
            rect.AnchorMin = new Vector2(0, top ? 0 : 1);
            rect.AnchorMax = new Vector2(1, top ? 0 : 1);
            rect.Pivot = new Vector2(0.5f, top ? 0 : 1);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(0, px.Y);
        }
        else
        {
            rect.Place(new Vector2(0.5f, top ? 0 : 1), px);
        }

        var paper = obj.AddComponent<Image>(i => i.Color = Paper);
        // bannerLoad is read at the press. A newer load removes this view before it raises the
        // number, so the click is booked to the load that filled the banner.
        obj.AddComponent<Button>(b => b.TargetGraphic = paper).OnClick += () => Clicked(Banner, bannerLoad);
        var label = size == BannerSize.SMART ? "Test banner (adaptive)" : string.Create(CultureInfo.InvariantCulture, $"Test banner {px.X:0} x {px.Y:0}");
        var tall = px.Y >= 90;
        Label(obj, "Badge", "TEST AD", 11, new Vector2(0, 0.5f), new Vector2(64, 20), new Vector2(10, 0), Ink, Badge, new Vector2(0, 0.5f));
        // The 150 taken off leaves room for the badge and the action box. A 320 wide banner gives
        // the caption 170; the Max gives the 300 wide and the stretched one 170 too.
        Label(obj, "Caption", label, tall ? 18 : 15, new Vector2(0.5f, 0.5f), new Vector2(Math.Max(px.X, 320) - 150, px.Y), Vector2.Zero, Ink, null, null);
        Label(obj, "Action", "OPEN", 12, new Vector2(1, 0.5f), new Vector2(56, 24), new Vector2(-10, 0), Color.White, Accent, new Vector2(1, 0.5f));
        // Recorded while the banner is still hidden, and kept after it is removed.
        BannerSizeShown = size;
        BannerPositionShown = position;
        obj.SetActive(false);
        bannerView = obj;
    }

    private void BuildInterstitialView()
    {
        var obj = FullScreen(InterstitialName);
        var card = Panel(obj, "Card", new Vector2(0.5f, 0.5f), new Vector2(460, 300), Vector2.Zero, Paper, 14);
        card.SceneObject.AddComponent<Button>(b => b.TargetGraphic = card).OnClick += () => Clicked(Interstitial, interstitialLoad);
        stripes = Panel(card.SceneObject, "Creative", new Vector2(0.5f, 0), new Vector2(460, 160), Vector2.Zero, Accent, 14, new Vector2(0.5f, 0));
        for (var i = 0; i < 5; i++)
        {
            // Colours from the game's seeded numbers: a seeded run draws the same ads.
            var hue = (float)runtime.Random.NextDouble();
            // Anchors step through 0.1, 0.3, 0.5, 0.7 and 0.9, and heights repeat 54, 72, 90. The
            // colour runs from (0.4, 0.8, 0.9) at hue 0 to (0.9, 0.5, 0.5) at hue 1. Each shape
            // takes one number from the shared sequence, so another count of shapes would shift
            // the later delays and fills of a seeded run.
            Panel(stripes.SceneObject, "Shape " + i, new Vector2(0.1f + (0.2f * i), 0.5f), new Vector2(54, 54 + (18 * (i % 3))), Vector2.Zero, new Color(0.4f + (0.5f * hue), 0.5f + (0.3f * (1 - hue)), 0.9f - (0.4f * hue)), 27);
        }

        Label(card.SceneObject, "Title", "Test Interstitial", 28, new Vector2(0.5f, 0), new Vector2(440, 40), new Vector2(0, 176), Ink, null, new Vector2(0.5f, 0));
        Label(card.SceneObject, "Body", "A test ad from the desktop ad network. Nothing is sold and nothing is tracked.", 14, new Vector2(0.5f, 0), new Vector2(420, 56), new Vector2(0, 222), Ink, null, new Vector2(0.5f, 0));
        AddChrome(obj, "Close in 3");
        // UpdateViews skips a view whose field is null and counts from shownAt, so both are set
        // before it is called to replace the starting countdown text.
        shownAt = runtime.Clock.RealTime;
        interstitialView = obj;
        UpdateViews(shownAt);
    }

    private void BuildRewardedView()
    {
        var obj = FullScreen(RewardedName);
        var screen = Panel(obj, "Video", new Vector2(0.5f, 0.5f), new Vector2(600, 300), new Vector2(0, -10), Ink, 6);
        stripes = Panel(screen.SceneObject, "Picture", new Vector2(0, 0.5f), new Vector2(120, 300), Vector2.Zero, Accent, 0);
        // With the pivot on the left edge, UpdateViews can slide the picture from 0 to 480: 480
        // plus its own width of 120 is the 600 of the video.
        stripes.RectTransform.Pivot = new Vector2(0, 0.5f);
        Label(screen.SceneObject, "Title", "Test Rewarded Video", 30, new Vector2(0.5f, 0.5f), new Vector2(560, 50), Vector2.Zero, Color.White, null, null);
        var bar = Panel(obj, "Progress Track", new Vector2(0.5f, 0.5f), new Vector2(600, 10), new Vector2(0, 150), new Color(1, 1, 1, 0.2f), 5);
        progress = Panel(bar.SceneObject, "Progress", new Vector2(0.5f, 0.5f), new Vector2(600, 10), Vector2.Zero, Badge, 5);
        progress.Type = ImageType.Filled;
        progress.FillAmount = 0;
        AddChrome(obj, "Reward in 6 s");

        // The skip button takes the corner; the countdown sits under the picture.
        countdown!.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 30), new Vector2(0, 180));
        // Sits in the same corner as the hidden close button; UpdateViews swaps the two when the
        // reward is earned.
        skipButton = MakeButton(obj, SkipButtonName, "Skip", new Vector2(1, 0), new Vector2(90, 36), new Vector2(-16, 16), new Color(1, 1, 1, 0.25f));
        skipButton.OnClick += () => FinishRewarded(watched: false);
        shownAt = runtime.Clock.RealTime;
        // Left true from an earlier video, this would stop the new one from granting its reward.
        rewardEarned = false;
        rewardedView = obj;
        UpdateViews(shownAt);
    }

    /// <summary>
    /// Fills the shared countdown and closeButton fields, so it must run before a builder moves the
    /// countdown or calls UpdateViews.
    /// </summary>
    private void AddChrome(SceneObject obj, string countdownText)
    {
        Label(obj, "Badge", "TEST AD", 14, new Vector2(0, 0), new Vector2(90, 28), new Vector2(16, 16), Ink, Badge, new Vector2(0, 0));
        countdown = Label(obj, "Countdown", countdownText, 16, new Vector2(1, 0), new Vector2(220, 44), new Vector2(-16, 16), Color.White, null, new Vector2(1, 0));
        closeButton = MakeButton(obj, CloseButtonName, "X", new Vector2(1, 0), new Vector2(44, 44), new Vector2(-16, 16), new Color(1, 1, 1, 0.9f), Ink);
        closeButton.SceneObject.SetActive(false);
        closeButton.OnClick += () =>
        {
            // One handler serves both formats and picks the ending by the view field that is set
            // at the press.
            if (interstitialView is not null)
            {
                FinishInterstitial();
            }
            else if (rewardedView is not null)
            {
                FinishRewarded(watched: rewardEarned);
            }
        };
    }

    private void UpdateViews(double now)
    {
        // Subtracted as doubles before narrowing, so a long-running clock does not cost the
        // countdown its precision.
        var shown = (float)(now - shownAt);
        if (interstitialView is not null && countdown is not null && closeButton is not null)
        {
            var left = Settings.InterstitialCloseDelaySeconds - shown;
            // Rounded up to whole seconds: 2.4 left reads 3, and 0.1 reads 1. The text is emptied
            // at zero because the close button appears in the same corner.
            countdown.Value = left > 0 ? "Close in " + (int)MathF.Ceiling(left) : string.Empty;
            if (left <= 0 && !closeButton.SceneObject.ActiveSelf)
            {
                closeButton.SceneObject.SetActive(true);
            }
        }

        if (rewardedView is not null && countdown is not null && closeButton is not null)
        {
            // The floor avoids a division by zero below. It also leaves time on the clock when the
            // builder calls with shown at 0, so the reward is not raised inside ShowRewardedVideo.
            var length = Math.Max(0.01f, Settings.RewardedVideoSeconds);
            var left = length - shown;
            if (progress is not null)
            {
                progress.FillAmount = shown / length;
            }

            if (stripes is not null)
            {
                // The remainder repeats the slide every 1.5 seconds: at 2.25 s, 1.5 % 1 is 0.5,
                // which gives an offset of 240.
                stripes.RectTransform.AnchoredPosition = new Vector2(480 * ((shown / 1.5f) % 1), 0);
            }

            if (left > 0)
            {
                countdown.Value = "Reward in " + (int)MathF.Ceiling(left) + " s";
            }
            else if (!rewardEarned)
            {
                // Set before the event is raised, so a handler that throws is not called again for
                // the same video on the next frame.
                rewardEarned = true;
                countdown.Value = "Reward granted";
                skipButton?.SceneObject.SetActive(false);
                closeButton.SceneObject.SetActive(true);
                Report(Rewarded, "reward", rewardedLoad);
                RewardedVideoAdRewarded?.Invoke(RewardPlacement);
            }
        }
    }

    /// <summary>
    /// Time away does not count: an ad shown at 10 and paused from 12 to 20 gets a start of 18, so
    /// 2 seconds have run on return.
    /// </summary>
    private void ShiftViews(double away) => shownAt += away;

    private void RemoveBannerView()
    {
        if (bannerView is not null)
        {
            Component.Destroy(bannerView);
            bannerView = null;
        }

        bannerLoaded = false;
    }

    private void RemoveInterstitialView()
    {
        Component.Destroy(interstitialView);
        // Cleared before the closing event is raised, so its handler no longer finds this ad
        // showing.
        interstitialView = null;
        ClearChrome();
    }

    private void RemoveRewardedView()
    {
        Component.Destroy(rewardedView);
        rewardedView = null;
        ClearChrome();
    }

    private void ClearChrome()
    {
        // These objects sit under the view just destroyed; without the references, UpdateViews and
        // the button properties leave them alone.
        countdown = null;
        closeButton = null;
        skipButton = null;
        progress = null;
        stripes = null;
    }

    private SceneObject FullScreen(string name) => OverlayCanvas.Cover(runtime, Root(), name, new Color(0.03f, 0.04f, 0.06f, 0.97f));

    private SceneObject Child(SceneObject parent, string name) => OverlayCanvas.Child(runtime, parent, name);

    private Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float radius, Vector2? pivot = null)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectTransform>().Place(anchor, size, offset, pivot ?? new Vector2(0.5f, 0.5f));
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        });
    }

    private Text Label(SceneObject parent, string name, string value, float size, Vector2 anchor, Vector2 box, Vector2 offset, Color color, Color? background, Vector2? pivot)
    {
        var holder = parent;
        // With a background, the box takes the requested place and the text is centred inside it,
        // hence the reset anchor, offset and pivot.
        if (background is { } bg)
        {
            var b = Child(parent, name + " Back");
            b.AddComponent<RectTransform>().Place(anchor, box, offset, pivot);
            b.AddComponent<Image>(i =>
            {
                i.Color = bg;
                i.CornerRadius = box.Y / 2;
                i.RaycastTarget = false;
            });
            holder = b;
            anchor = new Vector2(0.5f, 0.5f);
            offset = Vector2.Zero;
            pivot = null;
        }

        var obj = Child(holder, name);
        obj.AddComponent<RectTransform>().Place(anchor, box, offset, pivot);
        return obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Bold = true;
        });
    }

    private Button MakeButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Color? ink = null)
    {
        var obj = Child(parent, name);
        obj.AddComponent<RectTransform>().Place(anchor, size, offset);
        var bg = obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            // Half the height rounds the ends fully: 44 by 44 becomes a circle, and 90 by 36 a
            // pill with a radius of 18.
            i.CornerRadius = size.Y / 2;
        });
        Label(obj, "Label", caption, 18, new Vector2(0.5f, 0.5f), size, Vector2.Zero, ink ?? Color.White, null, null);
        return obj.AddComponent<Button>(b => b.TargetGraphic = bg);
    }
}
