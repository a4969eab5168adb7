using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Orxframe.GamePlay;

/// <summary>
/// The revive button's action: it shows a rewarded video, and only a video watched to its end takes the
/// loss back. A skipped video leaves the loss as it was.
/// </summary>
public class ReviveWithRewardedVideo : Component
{
    /// <summary>The placement analytics names the revive offer's video by.</summary>
    public const string RevivePlacement = "Revive";

    public Orx_GamePlay? Controller;

    private bool awaitingReward;

    /// <summary>True from the press until the video has paid out (or the scene goes).</summary>
    public bool IsAwaitingReward => awaitingReward;

    protected override void OnCreate() => SceneObject.GetComponent<Button>()!.OnClick += Offer;

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Shows the rewarded video if the SDK has one; the offer leaves the screen either way.</summary>
    public void Offer()
    {
        var tw = Tidewell.Tidewell.Instance;
        if (Controller is null || !Controller.IsLossOpen || !Component.IsAlive(tw) || !tw!.IsRewardedVideoAvailable())
        {
            return;
        }

        Controller.StopReviveOffer();
        if (!awaitingReward)
        {
            awaitingReward = true;
            Tidewell.Tidewell.OnRewardedVideoCompleted += Rewarded;
        }

        tw.ShowRewardedVideo(RevivePlacement);
    }

    private void Rewarded()
    {
        Unsubscribe();
        Controller?.Revive();
    }

    private void Unsubscribe()
    {
        if (awaitingReward)
        {
            awaitingReward = false;
            Tidewell.Tidewell.OnRewardedVideoCompleted -= Rewarded;
        }
    }
}
