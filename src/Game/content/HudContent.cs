/*
 * Builds the play-time interface under a given panel and connects it to a 3D world that already
 * exists. Build creates the widgets first, hands references to the scenario, tools, tutorial and
 * hand-drag components as it goes, and adds the gameplay controller near the end, because the
 * controller needs nearly all of those objects. Button clicks then run from the widgets to the
 * tools manager or the controller, while the game's state comes back through the labels, fills and
 * objects they were given. Dialog makes the shared frame of the win, lose and pause screens.
 */
using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Content.Audio;
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.GamePlay;

namespace Vornhaus.Content;

/// <summary>
/// The gameplay panel: the level controller with its counter, dialogs and reward panel, and the game's
/// HUD (alien counter, countdown bar, blood overlay, tool buttons, tutorial hints).
/// </summary>
internal static class HudContent
{
    /// <summary>
    /// The array's length sets how many cards Build makes, and a hint's index is its card's
    /// position in TutorialPanels. Inserting or reordering a line therefore moves the tutorial's
    /// steps as well as the words.
    /// </summary>
    public static readonly string[] TutorialHints =
    [
        "Press on the scanner and drag it over people.\nIts screen shows what hides inside them.",
        "Found one! Tap the HAND button\nto switch to the laser hand.",
        "Point at the crate and hold the button:\nthe beam grabs it where the ring is.",
        "Aim the crate at the alien and let go to throw it!",
        "Got it! The others show themselves now:\ngrab each alien with the beam and throw it down.",
    ];

    /// <summary>
    /// Needs a world whose ToolsManager already has its ScannerObject and HandParent, as
    /// GameWorldContent.Build leaves it: both are read here without a null check. The controller
    /// returned is a component of the panel itself.
    /// </summary>
    public static Orx_GamePlay Build(TemplateContext ctx, SceneObject panel, GameWorldContent.World world)
    {
        var scenario = world.Scenario;

        // Level info and alien counter, top left and centre.
        var level = Ui.Label(ctx, panel, "Level Label", "LEVEL 1", 30, Ui.TopLeft, new Vector2(300, 44), new Vector2(28, 24), Palette.Cream, bold: true, align: TextAnchor.MiddleLeft);
        // Y grows downward in this layout, so a zero pivot is the top-left corner: the label's
        // corner lands 28 across and 24 down.
        level.RectTransform.Pivot = Vector2.Zero;
        level.Shadow = true;
        level.SceneObject.AddComponent<LevelLabel>(l => l.Label = level);

        var counterCard = Ui.Image(ctx, panel, "Alien Counter", Palette.Night.WithAlpha(0.7f), Ui.Top, new Vector2(190, 64), new Vector2(0, 50), radius: 32);
        Ui.Image(ctx, counterCard.SceneObject, "Icon", Color.White, Ui.Left, new Vector2(48, 48), new Vector2(36, 0), sprite: HudTextures.AlienHead()).RaycastTarget = false;
        var counter = Ui.Label(ctx, counterCard.SceneObject, "Count", "0", 40, Ui.Center, new Vector2(100, 60), new Vector2(25, 0), Palette.Gold, bold: true);
        // Graphics that only display give up RaycastTarget, so a press that falls on them is not
        // taken from whatever lies beneath.
        counterCard.RaycastTarget = false;

        // Under the counter pill with a gap, never across it.
        var timer = Ui.Image(ctx, panel, "Countdown", Palette.Night.WithAlpha(0.75f), Ui.Top, new Vector2(420, 26), new Vector2(0, 124), radius: 13);
        timer.RaycastTarget = false;
        // The fill is 8 units smaller than the bar both ways (412 of 420, 18 of 26), which leaves
        // an even rim of 4. Each radius is half its own height, so both keep round ends.
        var timerFill = Ui.Image(ctx, timer.SceneObject, "Fill", Palette.Coral, Ui.Center, new Vector2(412, 18), radius: 9);
        timerFill.Type = ImageType.Filled;
        timerFill.FillMethod = FillMethod.Horizontal;
        // Starts empty. The scenario manager receives this fill further down; its FillTime was set
        // to 10 when the world was built.
        timerFill.FillAmount = 0;
        timerFill.RaycastTarget = false;
        Ui.Label(ctx, timer.SceneObject, "Caption", "ALIENS REVEAL IN...", 16, Ui.Bottom, new Vector2(420, 22), new Vector2(0, 20), Palette.Cream, bold: true);

        var blood = Ui.Panel(ctx, panel, "Blood", Color.White, HudTextures.BloodVignette());
        // The vignette covers the whole panel, so while shown it would catch presses meant for the
        // HUD if it stayed a raycast target.
        blood.RaycastTarget = false;
        blood.SceneObject.SetActive(false);

        // Tool buttons, bottom right.
        var scanBtn = Ui.Button(ctx, panel, "Scanner Button", "SCAN", Ui.BottomRight, new Vector2(150, 76), new Vector2(-100, -70), Palette.Teal, 30);
        // Same anchor, size and offset as the scan button: the two share one spot, so only one of
        // them should be showing at a time. ToolsManager is given both objects below.
        var handBtn = Ui.Button(ctx, panel, "Hand Button", "HAND", Ui.BottomRight, new Vector2(150, 76), new Vector2(-100, -70), Palette.Coral, 30);
        scanBtn.OnClick += () => world.Tools.ScannerOn();
        handBtn.OnClick += () => world.Tools.FingerOn();
        world.Tools.ScannerButton = scanBtn.SceneObject;
        world.Tools.HandButton = handBtn.SceneObject;

        var crosshair = Ui.Image(ctx, panel, "Crosshair", Palette.Coral.WithAlpha(0.9f), Ui.TopLeft, new Vector2(36, 36), sprite: HudTextures.Ring());
        // Centred on the aim: the drag places the ring's pivot on the hand's screen point.
        crosshair.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        crosshair.RaycastTarget = false;
        crosshair.SceneObject.SetActive(false);
        world.HandDrag.crosshair = crosshair.SceneObject;

        // Tutorial hints, one at a time, low on the screen.
        var hints = Ui.Group(ctx, panel, "Tutorial", active: false);
        var panels = new List<SceneObject>();
        for (var i = 0; i < TutorialHints.Length; i++)
        {
            // Must match HintPlacement's starting state: anchored at the top with its TopOffset of
            // 190. That component moves the cards only when its low flag changes, and the flag
            // starts false, so a different offset here would last until the tool first rose and
            // then never return.
            var card = Ui.Image(ctx, hints, "Step " + i, Palette.Night.WithAlpha(0.82f), Ui.Top, new Vector2(640, 104), new Vector2(0, 190), radius: 22);
            card.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            card.RaycastTarget = false;
            Ui.Label(ctx, card.SceneObject, "Text", TutorialHints[i], 26, Ui.Center, new Vector2(600, 96), color: Palette.Cream, bold: true);
            // A hint has two switches, its own card and the group around it, and is visible only
            // when both are on.
            card.SceneObject.SetActive(false);
            panels.Add(card.SceneObject);
        }

        hints.AddComponent<HintPlacement>(h =>
        {
            h.Cards = panels.Select(p => p.GetComponent<RectTransform>()!).ToList();
            // Order matters when both tools are active: HintPlacement lets the last active entry
            // decide, so the hand would override the scanner.
            h.Tools = [world.Tools.ScannerObject!, world.Tools.HandParent!];
        });
        world.Tutorial.PanelsParent = hints;
        world.Tutorial.TutorialPanels = panels;

        // Start counter.
        var counterObj = Ui.Group(ctx, panel, "Start Counter", active: false);
        // Hung from the top like the hint cards, under the first one, so "GO" and the first hint (both shown at
        // once) keep apart on any window shape.
        var counterText = Ui.Label(ctx, counterObj, "Text", "3", 160, Ui.Top, new Vector2(500, 220), new Vector2(0, 260), Palette.Cream, bold: true);
        counterText.Shadow = true;
        counterText.RichText = true;

        // Pause.
        var pauseBtn = Ui.Button(ctx, panel, "Pause", "II", Ui.TopRight, new Vector2(72, 72), new Vector2(-66, 66), Palette.Violet, 30);

        var (win, winCard) = Dialog(ctx, panel, "Win Dialog", Palette.Gold);
        // The coin and its amount sit together, centred.
        var winTitle = Ui.Label(ctx, winCard, "Title", "LEVEL COMPLETE!", 54, Ui.Top, new Vector2(560, 70), new Vector2(0, 70), Palette.Gold, bold: true);
        // Takes the same rectangle as the title above. The controller gets them as separate
        // objects, and showing both would print one over the other.
        var subTitle = Ui.Label(ctx, winCard, "Stage Title", "STAGE CLEAR!", 54, Ui.Top, new Vector2(560, 70), new Vector2(0, 70), Palette.Sky, bold: true);
        var reward = Ui.Group(ctx, winCard, "Reward", active: false);
        var rewardText = Ui.Label(ctx, reward, "Amount", "0", 44, Ui.Center, new Vector2(200, 60), new Vector2(-8, -10), Palette.Orange, bold: true, align: TextAnchor.MiddleLeft);
        // With the pivot on its left edge the amount starts at x = -8 and grows to the right. The
        // coin, 46 wide and centred at -36, ends at -13, so the gap of 5 holds for any number of
        // digits.
        rewardText.RectTransform.Pivot = new Vector2(0, 0.5f);
        var rewardCoin = Ui.Image(ctx, reward, "Coin", Color.White, Ui.Center, new Vector2(46, 46), new Vector2(-36, -10), sprite: StoreIcons.Coin());
        rewardCoin.RaycastTarget = false;
        Ui.Label(ctx, reward, "Caption", "coins earned", 22, Ui.Center, new Vector2(300, 30), new Vector2(0, 34), Palette.Cream);
        // The wallet counter the reward's coins fly to; it shows the saved total, which already holds the reward.
        var wallet = Ui.Image(ctx, win, "Reward Wallet", Palette.Night.WithAlpha(0.8f), Ui.TopRight, new Vector2(170, 56), new Vector2(-40, 40), radius: 28);
        wallet.RaycastTarget = false;
        var walletCoin = Ui.Image(ctx, wallet.SceneObject, "Coin", Color.White, Ui.Left, new Vector2(40, 40), new Vector2(10, 0), sprite: StoreIcons.Coin());
        walletCoin.RaycastTarget = false;
        var walletAmount = Ui.Label(ctx, wallet.SceneObject, "Wallet Amount", "0", 30, Ui.Left, new Vector2(110, 50), new Vector2(56, 0), Palette.Cream, bold: true, align: TextAnchor.MiddleLeft);
        walletAmount.RaycastTarget = false;
        // Created under the dialog's root after the card and the wallet, so that coins flying from
        // one to the other are drawn above both.
        var flights = Ui.Group(ctx, win, "Reward Flights");
        var coinSound = flights.AddComponent<AudioSource>(a =>
        {
            a.Clip = AudioContent.Clip(ctx.Runtime, SoundBank.VirtualItemPurchase);
            a.OutputAudioMixerGroup = AudioContent.Mixer(ctx.Runtime).FindGroup(AudioContent.SfxGroup);
        });
        // Sits on the reward group, which is inactive until shown, so the burst belongs to the
        // reward's appearance and not to the scene's start.
        reward.AddComponent<CoinBurst>(c =>
        {
            c.From = rewardCoin.RectTransform;
            c.To = walletCoin.RectTransform;
            c.Layer = flights;
            c.Wallet = walletAmount;
            c.CoinSprite = StoreIcons.Coin();
            c.CoinSound = coinSound;
            c.ConfettiColors = [Palette.Gold, Palette.Orange, Palette.Sky, Palette.Coral, Palette.Violet, Palette.Cream];
        });
        var next = Ui.Button(ctx, winCard, "Next", "NEXT", Ui.Bottom, new Vector2(220, 74), new Vector2(120, -60), Palette.Orange, 32);
        var winMenu = Ui.Button(ctx, winCard, "Win Menu", "MENU", Ui.Bottom, new Vector2(180, 74), new Vector2(-130, -60), Palette.Violet, 30);

        var (lose, loseCard) = Dialog(ctx, panel, "Lose Dialog", Palette.Coral);
        Ui.Label(ctx, loseCard, "Title", "LEVEL FAILED", 54, Ui.Top, new Vector2(560, 70), new Vector2(0, 70), Palette.Coral, bold: true);
        var reason = Ui.Label(ctx, loseCard, "Reason", string.Empty, 28, Ui.Center, new Vector2(520, 90), new Vector2(0, -40), Palette.Cream, bold: true);
        var loseReward = Ui.Label(ctx, loseCard, "Consolation", string.Empty, 22, Ui.Center, new Vector2(520, 30), new Vector2(0, 30), Palette.Orange);
        var retry = Ui.Button(ctx, loseCard, "Retry", "RETRY", Ui.Bottom, new Vector2(220, 74), new Vector2(120, -60), Palette.Orange, 32);
        var loseMenu = Ui.Button(ctx, loseCard, "Lose Menu", "MENU", Ui.Bottom, new Vector2(180, 74), new Vector2(-130, -60), Palette.Violet, 30);

        var (pause, pauseCard) = Dialog(ctx, panel, "Pause Dialog", Palette.Violet);
        Ui.Label(ctx, pauseCard, "Title", "PAUSED", 60, Ui.Top, new Vector2(560, 80), new Vector2(0, 80), Palette.Cream, bold: true);
        var resume = Ui.Button(ctx, pauseCard, "Resume", "RESUME", Ui.Center, new Vector2(260, 80), new Vector2(0, 10), Palette.Gold, 34);
        var pauseMenu = Ui.Button(ctx, pauseCard, "Pause Menu", "MENU", Ui.Bottom, new Vector2(200, 70), new Vector2(0, -60), Palette.Violet, 30);

        // The revive offer stands on the panel, above the lose dialog: it appears with the loss, before the dialog.
        var revive = Ui.Button(ctx, panel, "Revive", "REVIVE", Ui.Center, new Vector2(200, 60), new Vector2(0, 30), Palette.Teal, 26);
        var reviveFill = Ui.Image(ctx, revive.SceneObject, "Fill", Color.White.WithAlpha(0.35f), Ui.Bottom, new Vector2(200, 8), new Vector2(0, 0), radius: 4);
        reviveFill.Type = ImageType.Filled;
        reviveFill.RaycastTarget = false;
        // A pivot y of 1 puts the strip's lower edge on the button's lower edge, keeping its 8
        // units of height inside the button.
        reviveFill.RectTransform.Pivot = new Vector2(0.5f, 1);
        revive.SceneObject.SetActive(false);

        // GameWorldContent creates the scenario manager without these references, since the HUD
        // does not exist yet; it is complete only after this block.
        scenario.AllienCounter = counter;
        scenario.DescriptionText = reason;
        scenario.bloodImage = blood;
        scenario.TimeFillerImage = timer.SceneObject;
        // The controls are separate: TimeFillerImage is the whole bar with its caption,
        // TimerFiller only the moving part inside it.
        scenario.TimerFiller = timerFill;

        var gp = panel.AddComponent<Orx_GamePlay>(g =>
        {
            g.DeactivateOnStart = true;
            // Keeps the order of HandSkins.All, so a player's index is also its skin's index. The
            // hand models are built inactive.
            g.Players = world.HandSkins.Select(s => new PlayerAttributes { PlayerObject = s }).ToArray();
            g.EnableStartCounter = true;
            g.EnableSceneReload = true;
            // Skin prices in HandSkins rest on the rate below. At 10 coins an alien, the 450-coin
            // skin takes 45 aliens; a BaseAmount of 10 would cut that to 23.
            g.EnableRewardSystem = true;
            // A loss pays 5 coins, a win 5 per point: 10 per alien thrown down (the curve is in docs/economy.md).
            g.GameReward = new RewardData { BaseAmount = 5, MultiplierCondition = Orxframe.Generic.RewardMultipliers.Score };
            g.levels = world.Levels;
            g.GameWinDelay = 1.5f;
            g.GameLooseDelay = 1.5f;
            g.StartCounterObject = counterObj;
            g.StartCounterText = counterText;
            g.PauseDialogue = pause;
            g.PauseButton = pauseBtn.SceneObject;
            g.RewardPanel = reward;
            g.RewardText = rewardText;
            g.GameWinDialogue = win;
            g.GameWinTitleObject = winTitle.SceneObject;
            g.SubLevelWinTitleObject = subTitle.SceneObject;
            g.GameWinMenuButton = winMenu.SceneObject;
            g.GameWinNextButton = next.SceneObject;
            g.GameLooseDialogue = lose;
            g.ReviveButton = revive;
            g.ReviveFill = reviveFill;
            g.EnableReviveSystem = true;
            g.ReviveCountdown = 5;
        });
        revive.SceneObject.AddComponent<ReviveWithRewardedVideo>(r => r.Controller = gp);
        // NEXT and RETRY do the same thing: the world build picks its level from
        // SaveData.LevelNumber, so the saved number, not the button, decides what is played.
        next.OnClick += gp.ReloadGame;
        retry.OnClick += gp.ReloadGame;
        winMenu.OnClick += gp.LoadMainMenu;
        loseMenu.OnClick += gp.LoadMainMenu;
        pauseMenu.OnClick += gp.LoadMainMenu;
        pauseBtn.OnClick += gp.PauseGame;
        resume.OnClick += gp.ResumeGame;
        // Escape pauses in play and resumes from the pause dialog.
        pauseBtn.SceneObject.AddComponent<BackKey>();
        // The raised priority makes Escape reach RESUME ahead of the pause button, which lies
        // under the open dialog.
        resume.SceneObject.AddComponent<BackKey>(b => b.Priority = 10);
        // The controller has a single RewardText, and it lives in the win dialog, out of sight
        // after a loss. This component gives the lose dialog its own label with that text as the
        // source.
        lose.AddComponent<ConsolationLabel>(c =>
        {
            c.Label = loseReward;
            c.Source = rewardText;
        });
        return gp;
    }

    /// <summary>A centred card over a dimmed screen, hidden until the controller shows it: the root and the card.</summary>
    private static (SceneObject Root, SceneObject Card) Dialog(TemplateContext ctx, SceneObject parent, string name, Color accent)
    {
        var dim = Ui.Panel(ctx, parent, name, new Color(0.02f, 0.03f, 0.08f, 0.6f));
        var card = Ui.Image(ctx, dim.SceneObject, "Card", Palette.Deep, Ui.Center, new Vector2(640, 420), radius: 30);
        Ui.Image(ctx, card.SceneObject, "Accent", accent, Ui.Top, new Vector2(600, 10), new Vector2(0, 8), radius: 5).RaycastTarget = false;
        Ui.Ease(dim.SceneObject, card.SceneObject);
        // Hidden before the callers fill the card, so whatever they add afterwards stays unseen
        // until the root is activated.
        dim.SceneObject.SetActive(false);
        // The root is what gets shown and hidden; the card is the parent for content. The win
        // dialog also hangs its wallet and coin layer on the root, to place them outside the card.
        return (dim.SceneObject, card.SceneObject);
    }
}
