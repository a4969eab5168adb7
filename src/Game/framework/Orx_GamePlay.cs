using System.Collections;
using System.Globalization;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe.GamePlay;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// The controller of one level, on the gameplay panel: each time the panel is enabled it starts a level
/// (start counter, chosen player), and it turns the game's first verdict into the win or lose dialog with
/// its delay, sub-levels, reward, save and revive offer. It also owns pause, resume, menu and replay.
/// </summary>
public class Orx_GamePlay : Component
{
    internal bool DeactivateOnStart;
    internal PlayerAttributes[] Players = [];
    internal bool EnableStartCounter;
    internal bool EnableScoring;
    internal bool EnableSceneReload;
    internal bool EnableSublevelSystem;
    /// <summary>
    /// Wins needed to finish one level when sub-levels are on: with 3, the saved sub-level goes 0,
    /// 1, 2, 3, and the third win raises the level and puts it back to 0.
    /// </summary>
    internal int TotalSubLevels = 3;
    internal bool EnableRewardSystem;
    internal RewardData GameReward = new();
    /// <summary>
    /// Only the count is used here, as the bound at which the saved LevelNumber wraps to 0.
    /// </summary>
    internal List<SceneObject> levels = [];

    public bool EnableReviveSystem;
    public int ReviveCountdown;
    public int RateCounter;
    public int FirstRateDisplayInterval = 2;
    public int AfterRatingDisplayInterval = 10;
    /// <summary>
    /// Seconds between the verdict and the win dialog, with the reward, the level advance and the
    /// ad held back as long.
    /// </summary>
    public float GameWinDelay;
    public float GameLooseDelay;

    public SceneObject? ScorePanel;
    public Text? ScoreText;
    public SceneObject? SubLevelPanel;
    public Text? SubCurrentLevel;
    public Text? SubNextLevel;
    public Image? SubLevelProgress;
    public SceneObject? StartCounterObject;
    public Text? StartCounterText;
    public SceneObject? PauseDialogue;

    /// <summary>The button that pauses; shown from "GO" (at once without the start counter), hidden once a verdict is given.</summary>
    public SceneObject? PauseButton;
    public SceneObject? ExitDialogue;
    public SceneObject? RewardPanel;
    public Text? RewardText;
    public SceneObject? GameWinDialogue;
    public SceneObject? GameWinTitleObject;
    public SceneObject? SubLevelWinTitleObject;
    public SceneObject? GameWinMenuButton;
    public SceneObject? GameWinNextButton;
    public SceneObject? GameLooseDialogue;
    public Button? ReviveButton;
    public Image? ReviveFill;

    private int currentLevel;
    private int currentSublevel;
    private SceneObject? currentPlayerObj;
    private int currentPlayer;
    private int startCounter = 3;
    private int reviveCounter;
    private int rewardAmount;
    private bool GameEnded;

    // A loss with the revive offer still open is not yet a loss: its count, its analytics event and its
    // reward wait until the offer closes without a revive (or the level is left), so a revived level
    // reports and pays one outcome.
    private bool lossOpen;
    private bool loseDialogShown;
    /// <summary>
    /// Held so that Revive can stop the lose dialog during its delay; LooseRoutine sets it back to
    /// null once the dialog is up.
    /// </summary>
    private Routine? looseRoutine;
    private Routine? reviveRoutine;
    private bool paused;

    internal int RewardAmount => rewardAmount;

    /// <summary>True while a loss can still be taken back by a revive.</summary>
    internal bool IsLossOpen => lossOpen;

    /// <summary>True while the pause dialog is up: presses belong to it, not to the tools.</summary>
    public bool IsPaused => paused;

    protected override void OnEnable()
    {
        var manager = GameManager.Instance;
        manager.OnGameInitialized += InitializeController;
        manager.InitializeGame();
        manager.InitializeGC(Runtime);
        AdsManager.HideBanner();
        if (manager.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.CrossFadeMusicLoop(Generic.SoundType.GamePlayMusic);
        }

        AdsManager.LevelStartEvent(currentLevel);
        AdsManager.SceneLoadEvent(Generic.Scenes.GamePlay.ToString(), currentLevel);
    }

    private void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        var save = SaveData.Instance!;
        GameManager.Instance.Score = 0;
        startCounter = 3;
        rewardAmount = 0;
        GameEnded = false;
        lossOpen = false;
        loseDialogShown = false;
        paused = false;
        currentLevel = save.Level;
        currentSublevel = save.SubLevel;
        currentPlayer = GameManager.Instance.CurrentPlayer;

        PauseDialogue?.SetActive(false);
        // The start counter runs on real time and a pause would not hold it, so the button comes with "GO".
        PauseButton?.SetActive(!EnableStartCounter);
        ExitDialogue?.SetActive(false);
        GameLooseDialogue?.SetActive(false);
        GameWinDialogue?.SetActive(false);
        ReviveButton?.SceneObject.SetActive(false);
        RewardPanel?.SetActive(false);
        GameWinTitleObject?.SetActive(false);
        SubLevelWinTitleObject?.SetActive(false);
        if (EnableSublevelSystem)
        {
            UpdateSubLevelUI();
            SubLevelPanel?.SetActive(true);
        }
        else
        {
            SubLevelPanel?.SetActive(false);
        }

        GameWinMenuButton?.SetActive(true);
        GameWinNextButton?.SetActive(true);
        if (EnableStartCounter)
        {
            StartCounterObject?.SetActive(true);
            StartRoutine(StartCounter());
        }
        else
        {
            StartCounterObject?.SetActive(false);
        }

        ScorePanel?.SetActive(EnableScoring);
        if (EnableScoring)
        {
            // The new level's 0, not the last level's score.
            UpdateScore();
        }

        if (Players.Length == 0)
        {
            Log.Error("No Players have been assigned in the inspector !");
            return;
        }

        if (DeactivateOnStart)
        {
            foreach (var p in Players)
            {
                p.PlayerObject?.SetActive(false);
            }
        }

        currentPlayerObj = Players[currentPlayer].PlayerObject;
        currentPlayerObj?.SetActive(true);
    }

    /// <summary>
    /// Shows 3, 2 and 1 for a real second each, then "GO". Play is marked as started at "GO", about
    /// 3 seconds in, while StartCounterComplete follows a second later, when the counter is hidden.
    /// </summary>
    private IEnumerator StartCounter()
    {
        startCounter = 3;
        SetCounter(startCounter.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForRealSeconds(1);
        startCounter--;
        SetCounter(startCounter.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForRealSeconds(1);
        startCounter--;
        SetCounter(startCounter.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForRealSeconds(1);
        startCounter--;
        SetCounter("GO");
        ToolsManager.Instance?.ScannerOn();
        GameManager.Instance.IsGameStarted = true;
        // A verdict may fall while the counter is still running; the button must then stay hidden.
        PauseButton?.SetActive(!GameEnded);
        TutorialManager.Instance?.Initlize();
        yield return new WaitForRealSeconds(1);
        StartCounterObject?.SetActive(false);
        GameManager.Instance.StartCounterComplete();
    }

    private void SetCounter(string text)
    {
        if (StartCounterText is not null)
        {
            StartCounterText.Value = text;
        }
    }

    public void GameWin()
    {
        if (GameEnded)
        {
            return;
        }

        GameEnded = true;
        GameManager.Instance.LevelsWon++;
        TutorialManager.Instance?.HideHints();
        EndPause();
        if (EnableSublevelSystem)
        {
            var next = currentSublevel + 1;
            if (next > TotalSubLevels)
            {
                return;
            }

            currentSublevel = next;
            SaveData.Instance!.SubLevel = next;
            UpdateSubLevelUI();
        }

        if (!GameManager.Instance.dontShowRateUsInSession)
        {
            GameManager.Instance.PlayCount += 1;
        }

        AdsManager.LevelCompletedEvent(currentLevel);
        StartRoutine(WinRoutine());
    }

    private IEnumerator WinRoutine()
    {
        yield return new WaitForSeconds(GameWinDelay);
        GameWinDialogue?.SetActive(true);
        var save = SaveData.Instance!;
        // GameWin has already moved currentSublevel on, so equality with TotalSubLevels means the
        // last sub-level was just won. Anything else shows the sub-level title and leaves the
        // saved level alone.
        if (EnableSublevelSystem && currentSublevel != TotalSubLevels)
        {
            SubLevelWinTitleObject?.SetActive(true);
        }
        else
        {
            if (EnableSublevelSystem)
            {
                save.SubLevel = 0;
            }

            save.Level = SaveData.Saturating(save.Level, 1);
            GameWinTitleObject?.SetActive(true);
        }

        if (EnableRewardSystem)
        {
            CalculateRewards(win: true);
        }

        // Moves on after a sub-level win too, and wraps at the end of the list: with 10 levels, 8
        // becomes 9 and 9 becomes 0. CalculateRewards has saved before this point, so the save
        // below is needed to keep the new number.
        save.LevelNumber = save.LevelNumber < levels.Count - 1 ? save.LevelNumber + 1 : 0;
        save.isTutorial = false;
        Orx_SaveSystem.SaveProgress();
        AdsManager.ShowAds(PlacementNames.LevelComplete);
    }

    public void GameLoose()
    {
        if (GameEnded)
        {
            return;
        }

        GameEnded = true;
        EndPause();
        looseRoutine = StartRoutine(LooseRoutine());
        if (EnableReviveSystem && AdsManager.IsRewardVideoAvailable())
        {
            lossOpen = true;
            ReviveButton?.SceneObject.SetActive(true);
            reviveRoutine = StartRoutine(ReviveCountdownRoutine());
        }
        else
        {
            ReviveButton?.SceneObject.SetActive(false);
            RecordLoss();
        }
    }

    private IEnumerator LooseRoutine()
    {
        yield return new WaitForSeconds(GameLooseDelay);
        GameLooseDialogue?.SetActive(true);
        loseDialogShown = true;
        if (EnableRewardSystem && !lossOpen)
        {
            CalculateRewards(win: false);
        }

        looseRoutine = null;
        AdsManager.ShowAds(PlacementNames.LevelFailed);
    }

    /// <summary>The loss stands: it is counted and reported once, and its reward is paid once its dialog is up.</summary>
    private void RecordLoss()
    {
        lossOpen = false;
        GameManager.Instance.LevelsLost++;
        GameManager.Instance.PlayCount += 1;
        AdsManager.LevelFailedEvent(currentLevel);
        if (EnableRewardSystem && loseDialogShown)
        {
            CalculateRewards(win: false);
        }
    }

    /// <summary>
    /// Takes the revive button off the screen once it was pressed. The offer's time runs on (still while the
    /// video holds the game), so a video skipped or never rewarded lets the loss stand when it runs out.
    /// </summary>
    public void StopReviveOffer() => ReviveButton?.SceneObject.SetActive(false);

    protected override void OnDisable()
    {
        // Leaving the level (menu, replay, a scene change) with the offer still open: the loss stands.
        if (lossOpen)
        {
            RecordLoss();
        }
    }

    /// <summary>
    /// Takes a loss back after a watched rewarded video: the lose dialog goes (or never comes, with its ad),
    /// the verdict is cleared so play goes on with pause available, and the game removes what caused the loss.
    /// The only way a verdict is ever undone.
    /// </summary>
    public void Revive()
    {
        if (!lossOpen)
        {
            return;
        }

        lossOpen = false;
        loseDialogShown = false;
        StopRoutine(looseRoutine);
        looseRoutine = null;
        StopRoutine(reviveRoutine);
        reviveRoutine = null;
        StopReviveOffer();
        GameLooseDialogue?.SetActive(false);
        RewardPanel?.SetActive(false);
        GameEnded = false;
        PauseButton?.SetActive(true);
        Time.TimeScale = OrxSettings.GetDefaultTimeScale();
        GameManager.Instance.Revived();
    }

    /// <summary>Shows the revive button for <see cref="ReviveCountdown"/> + 1 seconds, its fill running down.</summary>
    internal IEnumerator ReviveCountdownRoutine()
    {
        reviveCounter = ReviveCountdown;
        if (ReviveFill is not null)
        {
            ReviveFill.FillAmount = 1;
        }

        while (true)
        {
            yield return new WaitForSeconds(1);
            reviveCounter -= 1;
            if (ReviveFill is not null && ReviveCountdown > 0)
            {
                ReviveFill.FillAmount = (float)reviveCounter / ReviveCountdown;
            }

            if (reviveCounter <= -1)
            {
                ReviveButton?.SceneObject.SetActive(false);
                reviveRoutine = null;
                if (lossOpen)
                {
                    RecordLoss();
                }

                yield break;
            }
        }
    }

    /// <summary>
    /// A win pays the base amount times the level played or the score, a loss the base amount
    /// alone. With a base of 50, winning level 4 by the level rule pays 200, and losing it pays 50.
    /// The coins are saved before the panel shows.
    /// </summary>
    private void CalculateRewards(bool win)
    {
        if (win)
        {
            rewardAmount = GameReward.MultiplierCondition == Generic.RewardMultipliers.Level
                ? currentLevel * GameReward.BaseAmount
                : GameManager.Instance.Score * GameReward.BaseAmount;
        }
        else
        {
            rewardAmount = GameReward.BaseAmount;
        }

        SaveData.Instance!.Coins = SaveData.Saturating(SaveData.Instance.Coins, rewardAmount);
        Orx_SaveSystem.SaveProgress();
        if (RewardText is not null)
        {
            RewardText.Value = rewardAmount.ToString(CultureInfo.InvariantCulture);
        }

        RewardPanel?.SetActive(true);
    }

    public void UpdateScore()
    {
        if (ScoreText is not null)
        {
            ScoreText.Value = GameManager.Instance.Score.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The labels come from the saved level and the bar from currentSublevel. GameWin calls this
    /// before WinRoutine raises the level, so after the last sub-level the bar is full under the
    /// old number.
    /// </summary>
    public void UpdateSubLevelUI()
    {
        var save = SaveData.Instance!;
        if (SubCurrentLevel is not null)
        {
            SubCurrentLevel.Value = save.Level.ToString(CultureInfo.InvariantCulture);
        }

        if (SubNextLevel is not null)
        {
            SubNextLevel.Value = (save.Level + 1).ToString(CultureInfo.InvariantCulture);
        }

        // The zero check avoids a division by zero, and the cast keeps 1 of 3 from being cut to 0
        // by integer division.
        if (SubLevelProgress is not null && TotalSubLevels != 0)
        {
            SubLevelProgress.FillAmount = (float)currentSublevel / TotalSubLevels;
        }
    }

    /// <summary>
    /// Changes the displayed text only: rewardAmount and the saved coins keep their values.
    /// </summary>
    public void OverrideRewardsValue(int rewardVal)
    {
        if (RewardText is not null)
        {
            RewardText.Value = rewardVal.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void PauseGame()
    {
        // Once a verdict is given there is nothing left to pause, and the dialog must not cover its result.
        if (GameEnded || paused)
        {
            return;
        }

        AdsManager.ShowAds(PlacementNames.PauseScreen);

        paused = true;
        ButtonPressedSFX();
        PauseDialogue?.SetActive(true);
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PauseMusicLoop();
        }

        Time.TimeScale = OrxSettings.GetPauseTimeScale();
    }

    /// <summary>
    /// Has no check of its own, so a call without a pause still sets the default time scale and
    /// plays the button sound.
    /// </summary>
    public void ResumeGame()
    {
        paused = false;
        Time.TimeScale = OrxSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        PauseDialogue?.SetActive(false);
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.ResumMusicLoop();
        }
    }

    /// <summary>A verdict closes the pause for good: the dialog, the slow time and the quiet music go, and so does the button.</summary>
    private void EndPause()
    {
        // Hidden even when no pause is on; the steps after the check undo a pause and are skipped
        // without one, so music that was never paused is not resumed.
        PauseButton?.SetActive(false);
        if (!paused)
        {
            return;
        }

        paused = false;
        Time.TimeScale = OrxSettings.GetDefaultTimeScale();
        PauseDialogue?.SetActive(false);
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.ResumMusicLoop();
        }
    }

    private void ButtonPressedSFX()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlaySingleSFX(Generic.SoundType.ButtonPressed);
        }
    }

    public void LoadMainMenu() => Orx_InterfaceController.Instance?.ReloadMainMenu(EnableSceneReload);

    public void ReloadGame()
    {
        // Raised before the reload is requested, so code run by that reload already sees it.
        GameManager.Instance.ReloadGame = true;
        Orx_InterfaceController.Instance?.ReloadGamePlay(EnableSceneReload);
    }

    private void UserRatedApp()
    {
        // Sets the counter in the save record, not the RateCounter field of this component, and
        // saves at once.
        SaveData.Instance!.RateCounter = AfterRatingDisplayInterval;
        Orx_SaveSystem.SaveProgress();
    }

    internal void MarkRated() => UserRatedApp();
}
