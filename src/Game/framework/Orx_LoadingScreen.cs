/*
 * Start resets the widgets and begins a background load that is held back from activating. Update
 * then drives the bar from the load's progress and, once bar and load are both far enough, starts
 * ActivateLevel a single time. That routine waits, changes the music and hands the held operation
 * to the fade system.
 */
using System.Collections;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// The loading scene: loads <see cref="GameManager.NextSceneToLoad"/> in the background behind a progress
/// bar or icon, then reveals it through the fade system.
/// </summary>
public class Orx_LoadingScreen : Component
{
    public enum LoadingTypes
    {
        Bar = 0,
        Icon = 1,
    }

    public float DelayTime = 3;
    public LoadingTypes LoadingType = LoadingTypes.Bar;
    public SceneObject? LoadingBar;
    public Image? LoadingBarFill;
    public SceneObject? LoadingIcon;

    private SceneLoadOperation? Async;
    private bool LevelLoadComplete;
    private float progress = -1;

    internal float Progress => progress;

    protected override void Start()
    {
        AdsManager.ShowAds(PlacementNames.LoadingScreen);
        AdsManager.ShowCrosspromoNativeAd();
        LoadingBar?.SetActive(false);
        LoadingIcon?.SetActive(false);
        if (LoadingBarFill is not null)
        {
            LoadingBarFill.FillAmount = 0;
        }

        if (LoadingType == LoadingTypes.Bar)
        {
            LoadingBar?.SetActive(true);
        }
        else
        {
            LoadingIcon?.SetActive(true);
        }

        StartRoutine(StartLevelLoad());
    }

    protected override void Update()
    {
        // LoadingBarFill is needed with the icon too, since its fill amount decides when
        // activation starts.
        if (Async is null || Async.IsDone || LoadingBarFill is null)
        {
            return;
        }

        var t = Math.Min(1f, Math.Max(0f, Time.DeltaTime));
        // Closes a share t of the gap each frame; clamping t to 1 prevents overshoot. From -1
        // towards 0.9 with a 0.1 s frame, progress becomes -0.81.
        progress += (Async.Progress - progress) * t;
        if (LoadingBarFill.FillAmount < 0.8f)
        {
            LoadingBarFill.FillAmount = progress;
        }
        else if (LoadingBarFill.FillAmount < 1f)
        {
            // From 0.8 the bar ignores the load and eases towards full: at 0.8 with a 0.02 s
            // frame, k is 0.1 and the fill becomes 0.82.
            var k = Math.Min(1f, Math.Max(0f, 5 * Time.DeltaTime));
            LoadingBarFill.FillAmount += (1f - LoadingBarFill.FillAmount) * k;
            if (LoadingBarFill.FillAmount >= 0.98f && Async.Progress >= 0.9f && !LevelLoadComplete)
            {
                // Set before the routine starts, because Update keeps running during the delay and
                // would start it again.
                LevelLoadComplete = true;
                StartRoutine(ActivateLevel());
            }
        }
    }

    private IEnumerator StartLevelLoad()
    {
        // The enum member's name doubles as the scene name, so the two must match.
        Async = Runtime.Scenes.LoadSceneAsync(GameManager.Instance.NextSceneToLoad.ToString());
        if (Async is null)
        {
            yield break;
        }

        Async.AllowSceneActivation = false;
        yield return Async;
    }

    private IEnumerator ActivateLevel()
    {
        yield return new WaitForSeconds(DelayTime);
        if (GameManager.Instance.NextSceneToLoad == Generic.Scenes.GamePlay && GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.CrossFadeMusicLoop(Generic.SoundType.GamePlayMusic);
        }

        AdsManager.HideBanner();
        if (Async is not null)
        {
            // Activation was switched off in StartLevelLoad and is not switched on in this class;
            // the held operation goes to the fade system.
            FadeSystem.Instance?.LoadSceneAsync(Async);
        }
    }
}
