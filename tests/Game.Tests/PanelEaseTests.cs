using System.Numerics;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>Dialogs easing in: their buttons answer at full size from the first frame, and the card settles whole.</summary>
public class PanelEaseTests
{
    [Fact]
    public void A_press_at_the_edge_of_a_button_lands_while_its_dialog_is_still_growing()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        d.Click("Pause");
        Assert.True(d.Visible("Pause Dialog"));
        var dialog = d.Game.Find("Pause Dialog")!;
        var card = dialog.Transform.FindDeep("Card")!.SceneObject.GetComponent<RectTransform>()!;
        Assert.True(card.PressScale < 1, "the card did not start small");

        var resume = d.Game.ButtonNamed("Resume").SceneObject.GetComponent<RectTransform>()!.ScreenHitRect;
        d.Host.Click(new Vector2(resume.Right - 2, resume.Y + (resume.Height / 2)));
        Assert.False(d.Visible("Pause Dialog"));
        Assert.False(GameManager.Instance.IsPaused);

        // Shown again, it eases in again and settles at full size and full strength.
        d.Click("Pause");
        Assert.True(dialog.GetComponent<CanvasGroup>()!.Alpha < 1);
        d.Host.Step(30);
        Assert.Equal(1f, card.PressScale);
        Assert.Equal(1f, dialog.GetComponent<CanvasGroup>()!.Alpha);
    }
}
