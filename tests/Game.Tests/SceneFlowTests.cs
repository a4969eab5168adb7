/*
 * Walks a fully booted game through its splash, main menu, player selection and level, by clicking
 * buttons and stepping game time. Panel changes happen behind a fade, so the tests wait for a
 * state with RunUntil instead of checking right after a click. PlayThroughSplash has to come
 * before any menu click.
 */
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

public class SceneFlowTests
{
    [Fact]
    public void Splash_shows_the_logo_then_fades_into_the_main_menu()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var logo = game.Find("Brand Logo")!.GetComponent<Engine.UI.RawImage>()!;
        Assert.Equal("Quarryhill", logo.Texture?.Name);
        Assert.NotNull(FadeSystem.Instance);
        Assert.NotNull(game.Host.Runtime.FindObject("Tidewell"));

        // The splash waits three seconds of game time before the fade starts.
        game.Host.RunSeconds(2.9f);
        // The single step plus 2.9 seconds stays just short of the three-second wait, so the
        // splash must still be active.
        Assert.Equal("SplashScreen", game.ActiveScene);

        game.PlayThroughSplash();
        Assert.True(game.Find("MainMenu")!.ActiveSelf);
        var panels = Orx_InterfaceController.Instance!;
        Assert.False(panels.GamePlay!.ActiveSelf);
        Assert.False(panels.PlayerSelection!.ActiveSelf);
        Assert.True(game.Host.Log.Contains("Scene loaded: GamePlay"));
    }

    [Theory]
    [InlineData("Play", "GamePlay")]
    [InlineData("Players", "PlayerSelection")]
    public void Menu_buttons_switch_panels_behind_the_fade(string button, string panel)
    {
        using var game = new GameFixture();
        game.PlayThroughSplash();

        game.Host.Click(game.ButtonNamed(button));
        // The switch happens once the screen is covered, not at the click.
        Assert.True(game.Find("MainMenu")!.ActiveSelf);
        Assert.True(game.Host.RunUntil(() => game.Find(panel) is not null, 3));
        // Checked as soon as the new panel can be found, so the menu must have gone by that same
        // moment.
        Assert.Null(game.Find("MainMenu"));
    }

    [Fact]
    public void Back_and_menu_buttons_return_to_the_main_menu()
    {
        using var game = new GameFixture();
        game.PlayThroughSplash();

        game.Host.Click(game.ButtonNamed("Players"));
        // Gives the fade time to finish before the next button is clicked.
        game.Host.RunSeconds(2);
        game.Host.Click(game.ButtonNamed("Back"));
        Assert.True(game.Host.RunUntil(() => game.Find("MainMenu") is not null, 3));

        // From a level, the pause dialog's menu button reloads the scene onto the main menu.
        game.Host.RunSeconds(2);
        game.Host.Click(game.ButtonNamed("Play"));
        Assert.True(game.Host.RunUntil(() => GameManager.Instance.IsGameStarted, 6), "the level never started");
        game.Host.Click(game.ButtonNamed("Pause"));
        game.Host.Click(game.ButtonNamed("Pause Menu"));
        // Booting has already logged this message, so finding it proves nothing. The count is
        // taken first, and the wait ends only when it has grown and the menu is back.
        var loads = game.Host.Log.Entries.Count(e => e.Message == "Scene loaded: GamePlay");
        Assert.True(game.Host.RunUntil(() => game.Find("MainMenu") is not null && game.Host.Log.Entries.Count(e => e.Message == "Scene loaded: GamePlay") > loads, 5));
        Assert.False(Orx_InterfaceController.Instance!.GamePlay!.ActiveSelf);
    }
}
