using Vornhaus.Shared;
using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Engine.Video;

/// <summary>A bare clip surface with the game's name that plays clip after clip, optionally at a position.</summary>
public class VornAdsVideo : Component
{
    public Text? AppName;
    public VideoPlayer? player;
    internal string appURL = string.Empty;
    private int clipVersion;
    internal string appName = string.Empty;
    internal RectTransform? VideoObject;
    internal bool withPosition;
    internal Vector2 Pos = Vector2.Zero;
    internal VornAds? _vornAds;

    // Counted once the clip shows a picture and the tile can be seen (not under a full-screen ad).
    private bool displayOwed;
    private bool pausedUnderCover;

    // The next clip's name waits for its first picture: until then the tile still shows the last one's.
    private string? pendingName;
    private int pictureAtSwitch;

    protected override void OnCreate() => player = SceneObject.GetComponent<VideoPlayer>();

    protected override void OnEnable()
    {
        if (player is not null)
        {
            player.LoopPointReached += OnVideoComplete;
            player.ErrorReceived += OnVideoError;
        }
    }

    protected override void OnDisable()
    {
        if (player is not null)
        {
            player.LoopPointReached -= OnVideoComplete;
            player.ErrorReceived -= OnVideoError;
        }
    }

    public void CreateAd(string videoUrl, string name, string appurl, VornAds vornAds)
    {
        _vornAds = vornAds;
        withPosition = false;
        BuildAd(videoUrl, name, appurl);
    }

    public void CreateAdWithPosition(float PosX, float PosY, string videoUrl, string name, string appurl, VornAds vornAds)
    {
        _vornAds = vornAds;
        withPosition = true;
        BuildAd(videoUrl, name, appurl);
        Pos = new Vector2(PosX, PosY);
        VideoObject = HouseAdLayout.Card(SceneObject);
        HouseAdLayout.MoveTo(VideoObject, Pos);
    }

    public void OpenURL() => HouseAdView.Open(this, appURL, AdTypes.VIDEO, appName);

    private void BuildAd(string videoUrl, string name, string appurl)
    {
        appName = name;
        appURL = appurl;
        if (player is not null)
        {
            clipVersion = HouseAdView.LoadClip(player, videoUrl, _vornAds);
        }

        if (player is { TargetTexture.Pixels: not null })
        {
            pendingName = name;
            pictureAtSwitch = player.TargetTexture.Version;
        }
        else
        {
            pendingName = null;
            HouseAdView.SetText(AppName, name);
        }

        player?.Play();
        HouseAdView.Bind(SceneObject.GetComponentInChildren<Button>(), OpenURL);
        pausedUnderCover = false;
        displayOwed = true;
        WatchCover();
    }

    protected override void Update()
    {
        ShowPendingName();
        WatchCover();
    }

    private void ShowPendingName()
    {
        if (pendingName is null || player is null || player.TargetTexture.Version == pictureAtSwitch)
        {
            return;
        }

        HouseAdView.SetText(AppName, pendingName);
        pendingName = null;
    }

    // Under a full-screen ad the clip holds still and nothing is counted; it goes on once the tile is seen.
    private void WatchCover()
    {
        if (player is null)
        {
            return;
        }

        if (HouseAdView.IsScreenCovered())
        {
            if (player.IsPlaying)
            {
                player.Pause();
                pausedUnderCover = true;
            }

            return;
        }

        if (pausedUnderCover)
        {
            pausedUnderCover = false;
            player.Play();
        }

        if (displayOwed && HouseAdView.ReportDisplayOnceShown(player, AdTypes.VIDEO, appName))
        {
            displayOwed = false;
        }
    }

    private void OnVideoComplete(VideoPlayer vPlayer)
    {
        if (withPosition)
        {
            _vornAds?.ShowVideoWithPosition(Pos.X, Pos.Y);
        }
        else
        {
            _vornAds?.ShowVideoAd();
        }
    }

    // A clip that vanished or does not decode: drop it from the cache and go on to the next one when it is ready.
    private void OnVideoError(VideoPlayer p, string message)
    {
        _vornAds?.ReportBrokenClip(p.Url, clipVersion);

        OnVideoComplete(p);
    }
}
