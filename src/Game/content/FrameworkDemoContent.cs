using System.Globalization;
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.GamePlay;

namespace Vornhaus.Content;

/// <summary>
/// The scene "FrameworkDemo": the framework's gameplay controller on a bare panel (score, win and lose
/// dialogs, reward) with the demo's buttons that add score, win, lose and open the store. A win or a loss
/// pays and saves as in the game, in the run's data folder.
/// </summary>
internal static class FrameworkDemoContent
{
    public const string SceneName = "FrameworkDemo";

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(SceneName, Build);

    private static void Build(TemplateContext ctx)
    {
        // Opened by itself (--scene) the run has no store yet: the demo brings the framework's own.
        if (Orx_StoreManager.Instance is null)
        {
            ServicesContent.BuildShop(ctx);
        }

        var canvas = Ui.Canvas(ctx, "Demo Canvas", keepReference: true);
        Ui.Panel(ctx, canvas, "Backdrop", Palette.Night);
        Ui.Label(ctx, canvas, "Title", "FRAMEWORK DEMO", 54, Ui.Top, new Vector2(900, 80), new Vector2(0, 40), Palette.Cream, bold: true).Shadow = true;
        var status = Ui.Label(ctx, canvas, "Status", string.Empty, 24, Ui.Top, new Vector2(1100, 40), new Vector2(0, 120), Palette.Sky);

        var panel = Ui.Group(ctx, canvas, "Demo GamePlay", active: false);
        var demo = panel.AddComponent<Orx_Demo>();
        var player = Ui.Image(ctx, panel, "Demo Player", Palette.Teal, Ui.Center, new Vector2(120, 120), new Vector2(0, -90), radius: 60).SceneObject;
        player.SetActive(false);
        var scorePanel = Ui.Image(ctx, panel, "Demo Score", Palette.Deep, Ui.Center, new Vector2(260, 70), new Vector2(0, 40), radius: 20).SceneObject;
        Ui.Label(ctx, scorePanel, "Caption", "SCORE", 22, Ui.Left, new Vector2(100, 60), new Vector2(16, 0), Palette.Cream, bold: true);
        var score = Ui.Label(ctx, scorePanel, "Score Text", "0", 34, Ui.Right, new Vector2(120, 60), new Vector2(-16, 0), Palette.Gold, bold: true);

        (string Name, string Caption, Action Run, float X, float Y)[] buttons =
        [
            ("Demo Score 1", "+1 SCORE", () => demo.UpdateScore(1), -390, 150),
            ("Demo Score 10", "+10 SCORE", () => demo.UpdateScore(10), -130, 150),
            ("Demo Win", "WIN", demo.GameWin, 130, 150),
            ("Demo Lose", "LOSE", demo.GameLoose, 390, 150),
            ("Demo Store", "STORE", demo.OpenStore, 0, 250),
        ];
        foreach (var (name, caption, run, x, y) in buttons)
        {
            Ui.Button(ctx, panel, name, caption, Ui.Center, new Vector2(230, 72), new Vector2(x, y), Palette.Teal, 28).OnClick += run;
        }

        // A new level each time the panel is enabled, as the game's replay does without reloading the scene.
        void Again()
        {
            panel.SetActive(false);
            panel.SetActive(true);
        }

        var win = Dialog(ctx, panel, "Demo Win Dialog", "LEVEL WON", Palette.Gold, Again);
        var lose = Dialog(ctx, panel, "Demo Lose Dialog", "LEVEL LOST", Palette.Coral, Again);
        var reward = Ui.Image(ctx, panel, "Demo Reward", Palette.Ink.WithAlpha(0.7f), Ui.Center, new Vector2(300, 56), new Vector2(0, 0), radius: 28).SceneObject;
        var rewardText = Ui.Label(ctx, reward, "Reward Text", "0", 30, Ui.Center, new Vector2(120, 50), new Vector2(40, 0), Palette.Orange, bold: true);
        Ui.Label(ctx, reward, "Caption", "COINS +", 24, Ui.Center, new Vector2(140, 50), new Vector2(-50, 0), Palette.Cream, bold: true);
        reward.SetActive(false);

        panel.AddComponent<Orx_GamePlay>(g =>
        {
            g.Players = [new PlayerAttributes { PlayerObject = player }];
            g.EnableScoring = true;
            g.ScorePanel = scorePanel;
            g.ScoreText = score;
            g.EnableRewardSystem = true;
            g.GameReward = new RewardData { BaseAmount = 10, MultiplierCondition = Orxframe.Generic.RewardMultipliers.Score };
            g.levels = [.. Enumerable.Range(1, 3).Select(i => ctx.Create("Demo Level " + i.ToString(CultureInfo.InvariantCulture), panel))];
            g.GameWinDelay = 0.5f;
            g.GameLooseDelay = 0.5f;
            g.GameWinDialogue = win;
            g.GameLooseDialogue = lose;
            g.RewardPanel = reward;
            g.RewardText = rewardText;
        });
        canvas.AddComponent<FrameworkDemoStatus>(s => s.Status = status);
        panel.SetActive(true);
    }

    /// <summary>A dim sheet over the demo's buttons with its title and a button that starts the next level.</summary>
    private static SceneObject Dialog(TemplateContext ctx, SceneObject panel, string name, string title, Engine.Rendering.Color color, Action again)
    {
        var dim = Ui.Panel(ctx, panel, name, Palette.Ink.WithAlpha(0.6f)).SceneObject;
        Ui.Image(ctx, dim, "Card", Palette.Deep, Ui.Center, new Vector2(560, 300), new Vector2(0, 0), radius: 30);
        Ui.Label(ctx, dim, "Title", title, 48, Ui.Center, new Vector2(520, 64), new Vector2(0, -90), color, bold: true).Shadow = true;
        Ui.Button(ctx, dim, name + " Again", "PLAY AGAIN", Ui.Center, new Vector2(260, 70), new Vector2(0, 90), Palette.Orange, 28).OnClick += again;
        dim.SetActive(false);
        return dim;
    }
}

/// <summary>The demo's status line: the saved level, the coins and the verdicts given so far.</summary>
internal sealed class FrameworkDemoStatus : Component
{
    public Text? Status;

    protected override void Update()
    {
        if (Status is null || SaveData.Instance is not { } save)
        {
            return;
        }

        var manager = GameManager.Instance;
        Status.Value = string.Create(CultureInfo.InvariantCulture, $"Level {save.Level} | coins {save.Coins} | won {manager.LevelsWon}, lost {manager.LevelsLost}");
    }
}
