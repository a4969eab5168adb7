using System.Numerics;
using Vornhaus.Backend;
using Vornhaus.Content;
using Vornhaus.Engine.Scenes;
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

    /// <summary>
    /// The consent dialog, the reminder prompt and the players panel: each holds the pointer from its first frame,
    /// and closed, lets go of it and of the game at once while its picture fades out.
    /// </summary>
    [Theory]
    [InlineData("consent")]
    [InlineData("reminder")]
    [InlineData("players")]
    public async Task A_closed_panel_lets_go_at_once_and_is_drawn_fading_out(string which)
    {
        await using var p = await EasedPanel.OpenAsync(which);
        var host = p.Game.Host;
        var ui = host.Runtime.UI;
        var root = p.Root;
        var group = root.GetComponent<CanvasGroup>()!;
        var at = p.Close.SceneObject.GetComponent<RectTransform>()!.ScreenHitRect.Center;

        // Still easing in, it already takes the press at its button and nothing behind it does (the players panel
        // once the screen fade that brought it has gone).
        Assert.True(group.Alpha < 1, which + " did not start faded");
        Assert.True(p.Holds());
        Assert.True(host.RunUntil(() => ui.RaycastAll(at) is [var top, ..] && top.SceneObject == p.Close.SceneObject, 2));
        Assert.True(which == "players" || group.Alpha < 1);
        host.Step(30);
        Assert.Equal(1f, group.Alpha);

        host.Click(at);
        Assert.True(host.RunUntil(() => !p.Holds(), 3));
        Assert.Equal(1, ui.LeavingCount);
        Assert.Contains(Drawn(host), g => g.SceneObject.Transform.IsChildOf(root.Transform));
        Assert.DoesNotContain(ui.RaycastAll(at), g => g.SceneObject.Transform.IsChildOf(root.Transform));
        var alphas = new List<float>();
        while (ui.LeavingCount > 0 && alphas.Count < 60)
        {
            alphas.Add(group.Alpha);
            Assert.False(p.Holds());
            host.Step();
        }

        Assert.InRange(alphas.Count, (int)(PanelEase.OutSeconds * 60) - 3, (int)(PanelEase.OutSeconds * 60) + 2);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(a => a.Second < a.First), string.Join(", ", alphas));
        Assert.DoesNotContain(Drawn(host), g => !g.IsDestroyed && g.SceneObject.Transform.IsChildOf(root.Transform));
        // The prompt is built for one showing and goes once its picture has; the others stay for the next time.
        host.Step();
        Assert.Equal(which == "reminder", root.IsDestroyed);
    }

    private sealed class EasedPanel : IAsyncDisposable
    {
        private readonly MediationSession? session;

        private EasedPanel(GameFixture game, MediationSession? session, SceneObject root, Button close, Func<bool> holds)
        {
            Game = game;
            this.session = session;
            Root = root;
            Close = close;
            Holds = holds;
        }

        public GameFixture Game { get; }

        public SceneObject Root { get; }

        public Button Close { get; }

        /// <summary>Whether the panel still keeps the game and the pointer to itself.</summary>
        public Func<bool> Holds { get; }

        public static async Task<EasedPanel> OpenAsync(string which)
        {
            switch (which)
            {
                case "consent":
                    {
                        var s = await MediationSession.StartAsync(RegionOptions.Eea);
                        Assert.True(s.RunUntil(() => s.Tidewell?.Privacy?.IsConsentShowing == true, 30));
                        var privacy = s.Tidewell.Privacy!;
                        return new EasedPanel(s.Game, s, privacy.ConsentDialogue!, s.ConsentButton("Close"), () => privacy.IsConsentShowing);
                    }

                case "reminder":
                    {
                        var game = new GameFixture(boot: false);
                        game.Host.Boot(GameSetup.FirstScene);
                        Assert.True(game.Host.RunUntil(() => game.Dialogs.Current?.Kind == Platform.Native.ModalKind.PermissionPrompt, 10));
                        var modals = game.Dialogs;
                        return new EasedPanel(game, null, modals.CurrentObject!, modals.FindButton("Allow")!, () => modals.IsShowing);
                    }

                default:
                    {
                        var game = ScreensFixture.AtMenu();
                        // It switches with the menu at the dark of the screen fade.
                        var panel = Orx_InterfaceController.Instance!.PlayerSelection!;
                        game.Host.Click(game.ButtonNamed("Players"));
                        Assert.True(game.Host.RunUntil(() => panel.ActiveSelf, 3));
                        return new EasedPanel(game, null, panel, game.ButtonNamed("Back"), () => panel.ActiveSelf);
                    }
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (session is not null)
            {
                await session.DisposeAsync();
            }
            else
            {
                Game.Dispose();
            }
        }
    }

    private static List<Graphic> Drawn(LevelDriver d) => Drawn(d.Host);

    private static List<Graphic> Drawn(Engine.Hosting.HeadlessHost host)
    {
        var list = new List<Graphic>();
        host.Runtime.UI.CollectDrawList(list);
        return list;
    }
}
