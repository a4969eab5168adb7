using System.Numerics;
using Vornhaus.Content;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>
/// Dialogs easing in and out: their buttons answer at full size from the first frame, the card settles whole, and
/// a closed dialog is gone at once for the game and the pointer while its picture fades out.
/// </summary>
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

    [Fact]
    public void A_closed_dialog_goes_at_once_for_the_game_and_is_drawn_fading_out_for_a_moment()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        var ui = d.Host.Runtime.UI;
        // Dialogs built and hidden with the level were never seen: none of them eases out.
        Assert.Equal(0, ui.LeavingCount);
        d.WaitForGo();
        d.Click("Pause");
        d.Host.Step(30);
        var dialog = d.Game.Find("Pause Dialog")!;
        var group = dialog.GetComponent<CanvasGroup>()!;
        var card = dialog.Transform.FindDeep("Card")!.SceneObject.GetComponent<RectTransform>()!;
        var resume = d.Game.ButtonNamed("Resume");
        var at = resume.SceneObject.GetComponent<RectTransform>()!.ScreenHitRect.Center;

        d.Host.Click(at);
        Assert.False(d.Visible("Pause Dialog"));
        Assert.False(GameManager.Instance.IsPaused);
        Assert.Equal(1, ui.LeavingCount);
        Assert.Contains(Drawn(d), g => g.SceneObject == resume.SceneObject);
        Assert.DoesNotContain(ui.RaycastAll(at), g => g.SceneObject.Transform.IsChildOf(dialog.Transform));

        var alphas = new List<float>();
        var scales = new List<float>();
        while (ui.LeavingCount > 0 && alphas.Count < 60)
        {
            alphas.Add(group.Alpha);
            scales.Add(card.PressScale);
            d.Host.Step();
        }

        Assert.InRange(alphas.Count, (int)(PanelEase.OutSeconds * 60) - 1, (int)(PanelEase.OutSeconds * 60) + 2);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second < p.First), string.Join(", ", alphas));
        Assert.True(scales[^1] < 1 && scales[^1] >= PanelEase.EndScale, string.Join(", ", scales));
        Assert.DoesNotContain(Drawn(d), g => g.SceneObject.Transform.IsChildOf(dialog.Transform));
        // Left at rest for the next time it is shown.
        Assert.Equal((1f, 1f), (group.Alpha, card.PressScale));

        // Shown again half-way out, it stops leaving and eases in from its start.
        d.Click("Pause");
        d.Host.Step(30);
        d.Host.Click(at);
        d.Host.Step(3);
        d.Click("Pause");
        Assert.Equal(0, ui.LeavingCount);
        Assert.True(GameManager.Instance.IsPaused);
        Assert.InRange(group.Alpha, PanelEase.StartAlpha, PanelEase.StartAlpha + 0.1f);
    }

    private static List<Graphic> Drawn(LevelDriver d)
    {
        var list = new List<Graphic>();
        d.Host.Runtime.UI.CollectDrawList(list);
        return list;
    }
}
