/*
 * Plays the real scene through LevelDriver to check which tool, button and tutorial panel is
 * showing. Scanner and hand exclude each other: the active tool is visible together with the
 * button for the other one. The tests wait for the go signal before using tools, because nothing
 * of either is shown earlier. Tutorial cases open level 0 and also look at saved state and the
 * crowd's layers.
 */
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>Tool switching and the tutorial's panels in the real game scene.</summary>
public class ToolsAndTutorialTests
{
    [Fact]
    public void Before_go_no_tool_and_no_tool_button_is_visible_and_at_go_the_scanner_and_hand_button_are()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        var t = d.Tools;
        // The state is checked before each step, for at most 60 steps, and the loop ends once the
        // game starts because the tools may appear from then on.
        for (var i = 0; i < 60 && !GameManager.Instance.IsGameStarted; i++)
        {
            Assert.False(t.ScannerObject!.ActiveSelf);
            Assert.False(t.HandParent!.ActiveSelf);
            Assert.False(t.ScannerButton!.ActiveSelf);
            Assert.False(t.HandButton!.ActiveSelf);
            d.Host.Step();
        }

        d.WaitForGo();
        Assert.True(t.ScannerObject!.ActiveSelf);
        Assert.True(t.HandButton!.ActiveSelf);
        Assert.False(t.HandParent!.ActiveSelf);
        Assert.False(t.ScannerButton!.ActiveSelf);
    }

    [Fact]
    public void Hand_then_scanner_puts_the_scanner_back_at_the_start_position()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        var scanner = d.Tools.ScannerObject!;
        var start = d.Tools.InitlizePosition!.LocalPosition;
        Assert.Equal(start, scanner.Transform.LocalPosition);

        // Dragged somewhere well off its start (a part of the sky nobody stands in).
        d.Press(d.Screen(scanner.Transform.Position));
        d.Glide(d.Host.Pointer.Position + new Vector2(-250, -120), 0.2f);
        d.Release();
        // Proves the drag really moved the scanner; otherwise the final check of its position
        // would pass without any reset.
        Assert.True(Vector3.Distance(start, scanner.Transform.LocalPosition) > 0.1f);

        d.SelectHand();
        Assert.False(scanner.ActiveSelf);
        // The hand appears at the same start position, not where the scanner was left.
        Assert.Equal(start, d.Tools.HandParent!.Transform.LocalPosition);
        d.SelectScanner();
        Assert.True(scanner.ActiveSelf);
        Assert.False(d.Tools.HandParent.ActiveSelf);
        Assert.Equal(start, scanner.Transform.LocalPosition);
    }

    /// <summary>
    /// With five panels the valid steps are 0 to 4: step 4 shows the last panel and the tutorial
    /// goes on, while 5 and 6 match no panel and end it.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    public void A_step_at_or_past_the_panel_count_hides_every_panel_and_ends_the_tutorial(int step, bool stillTutorial)
    {
        using var d = LevelDriver.Open(0, tutorial: true);
        d.WaitForGo();
        var tutorial = TutorialManager.Instance!;
        Assert.Equal(5, tutorial.TutorialPanels.Count);
        Assert.True(tutorial.TutorialPanels[0].ActiveSelf);

        tutorial.UpdateDescription(step);
        for (var i = 0; i < tutorial.TutorialPanels.Count; i++)
        {
            Assert.Equal(i == step, tutorial.TutorialPanels[i].ActiveSelf);
        }

        Assert.Equal(stillTutorial, SaveData.Instance!.isTutorial);
        // Reading the file back shows that the flag reached the disk and not just the object in
        // memory.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(d.Game.SavePath))!;
        Assert.Equal(stillTutorial, (bool)saved["isTutorial"]!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hand_button_moves_the_crowd_to_the_default_layer_only_in_the_tutorial(bool tutorial)
    {
        using var d = LevelDriver.Open(tutorial ? 0 : 1, tutorial);
        d.WaitForGo();
        var layers = d.Scenario.charactersPack.ToDictionary(c => c, c => c.SceneObject.Layer);
        Assert.NotEmpty(layers);
        // No character may start on layer 0, or the tutorial case would pass without anything
        // being moved.
        Assert.All(layers.Values, l => Assert.NotEqual(0, l));

        d.SelectHand();
        Assert.True(d.Tools.HandParent!.ActiveSelf);
        foreach (var (c, layer) in layers)
        {
            Assert.Equal(tutorial ? 0 : layer, c.SceneObject.Layer);
        }

        // The panel at index 2 opens when the hand is selected, but only while the tutorial runs.
        Assert.Equal(tutorial, TutorialManager.Instance!.TutorialPanels[2].ActiveSelf);
    }
}
