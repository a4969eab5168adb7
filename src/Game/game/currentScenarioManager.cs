using System.Globalization;
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Tweening;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Shared;

namespace Vornhaus.AlienSweep;

/// <summary>
/// Runs one level: picks it from the saved level number, decides who the aliens are, counts them, scares
/// the crowd on the first reveal, runs the countdown that reveals the rest, and reports the outcome.
/// </summary>
public partial class currentScenarioManager : Singleton<currentScenarioManager>
{
    public List<CharacterParentController> charactersPack = [];
    public List<SceneObject> AlliensSpecifically = [];
    public Text? AllienCounter;
    public int ForceToThrowObject;
    public int TotalAlliensCount;
    public Text? DescriptionText;
    public Image? bloodImage;
    public Transform? currentPlayerObj;
    public bool testing;
    public int NumberLevel;
    public List<SceneObject> levels = [];
    public List<Transform> SpawnPoints = [];
    public bool OneTimeScare;
    public SceneObject? currentLevel;
    public SceneObject? TimeFillerImage;
    public Image? TimerFiller;
    public float FillTime = 10;

    /// <summary>After the scanner reveals an alien it examines nobody for this long, so one sweep finds one alien.</summary>
    public float RevealSpacing = 3f;

    /// <summary>When the countdown reveals the rest, each alien sets off this much later than the one before it.</summary>
    public float CountdownSpacing = 2.5f;

    private double scannerRestsUntil = double.NegativeInfinity;

    /// <summary>True while the scanner rests after a reveal.</summary>
    internal bool ScannerResting => Time.Time < scannerRestsUntil;

    /// <summary>The scanner has just revealed an alien.</summary>
    internal void ScannerRevealed() => scannerRestsUntil = Time.Time + RevealSpacing;
    public bool isCalledForOne;
    public CharacterParentController? DetectedAlienTemp;

    private List<CharacterParentController> characters = [];

    protected override void Start()
    {
        TimeFillerImage?.SetActive(false);
        currentPlayerObj = Camera.Main(Runtime)?.Transform;
        GameManager.Instance.OnGameRevived += TakeBackLoss;
        LevelSelection();
        SpawnPlayer();
    }

    private int LevelIndex => testing ? NumberLevel : SaveData.Instance?.LevelNumber ?? 0;

    public void LevelSelection()
    {
        BringLevelIntoCycle();
        var index = LevelIndex;
        for (var i = 0; i < levels.Count; i++)
        {
            if (i == index)
            {
                currentLevel = levels[i];
                currentLevel.SetActive(true);
                InitlizeLevelCharacters();
            }
            else
            {
                levels[i].SetActive(false);
            }
        }
    }

    /// <summary>
    /// A saved level number outside the levels (a build with fewer levels, an edited file) would activate
    /// none and the game could never be won: it wraps round into the cycle instead.
    /// </summary>
    private void BringLevelIntoCycle()
    {
        if (testing || levels.Count == 0 || SaveData.Instance is not { } save || (save.LevelNumber >= 0 && save.LevelNumber < levels.Count))
        {
            return;
        }

        var saved = save.LevelNumber;
        save.LevelNumber = (int)(((long)saved % levels.Count + levels.Count) % levels.Count);
        Runtime.Log.Warning("Saved level number " + saved.ToString(CultureInfo.InvariantCulture) + " is outside the " + levels.Count.ToString(CultureInfo.InvariantCulture)
            + " levels; playing level number " + save.LevelNumber.ToString(CultureInfo.InvariantCulture) + ".");
    }

    public void InitlizeLevelCharacters()
    {
        characters = currentLevel?.GetComponent<TempLevelController>()?.LevelCharacters ?? [];
        for (var i = 0; i < characters.Count; i++)
        {
            switch (i)
            {
                case 0:
                    characters[i].SpecificAlienOn();
                    break;
                case 1:
                    characters[i].SpecificSkeltonOn();
                    break;
                default:
                    characters[i].RandomlyOn();
                    break;
            }
        }
    }

    public void SpawnPlayer()
    {
        var index = LevelIndex;
        if (currentPlayerObj is null || index < 0 || index >= SpawnPoints.Count)
        {
            return;
        }

        currentPlayerObj.SetPositionAndRotation(SpawnPoints[index].Position, SpawnPoints[index].Rotation);
    }

    public void AddInAliensList(SceneObject currentAlien)
    {
        TotalAlliensCount += 1;
        AlliensSpecifically.Add(currentAlien);
        ShowCount();
    }

    /// <summary>The score of one alien removed.</summary>
    public const int PointsPerAlien = 2;

    public void RemoveFromTotalAliensList(CharacterParentController currentAlien)
    {
        // Every alien removed scores, and a win pays by the score: so a win always pays more than a loss.
        GameManager.Instance.UpdateScore(PointsPerAlien);
        TotalAlliensCount -= 1;
        ShowCount();
        charactersPack.Remove(currentAlien);
        if (TotalAlliensCount > 0)
        {
            return;
        }

        foreach (var c in charactersPack)
        {
            if (Component.IsAlive(c))
            {
                c.Human?.GetComponent<PlayerStatsHandler>()?.changeAnimation(Behaviours.Dancing);
            }
        }

        GameManager.Instance.GameWin();
        GameManager.Instance.IsGameStarted = false;
    }

    public void ScareAllCharacters()
    {
        if (OneTimeScare)
        {
            return;
        }

        OneTimeScare = true;
        foreach (var c in charactersPack)
        {
            if (!Component.IsAlive(c))
            {
                continue;
            }

            foreach (var child in c.Transform.Children)
            {
                if (child.SceneObject.Name != "Allien")
                {
                    child.SceneObject.GetComponent<PlayerStatsHandler>()?.changeAnimation(Behaviours.Terrified);
                }
            }
        }

        if (SaveData.Instance?.isTutorial == false)
        {
            ShowAndStartTimer();
        }
    }

    public void ShowAndStartTimer()
    {
        TimeFillerImage?.SetActive(true);
        if (TimerFiller is null)
        {
            return;
        }

        Tweens.Fill(TimerFiller, 1, FillTime).OnComplete(RevelAlliens);
    }

    /// <summary>The tutorial's last step: every hidden alien shows itself at once, with no countdown.</summary>
    public void RevealTheRest() => RevelAlliens();

    private void RevelAlliens()
    {
        TimeFillerImage?.SetActive(false);
        // Every alien shows itself now, but they set off one after another rather than all at once.
        var delay = 0.5f;
        foreach (var c in charactersPack.ToArray())
        {
            if (Component.IsAlive(c))
            {
                var hidden = c.IsAlien && !c.isOneTimeCall;
                c.DetectedAlien(delay);
                if (hidden)
                {
                    delay += CountdownSpacing;
                }
            }
        }
    }

    public void BloodImageOn()
    {
        bloodImage?.SceneObject.SetActive(true);
        if (Camera.Main(Runtime) is { } cam)
        {
            Tweens.PunchPosition(cam.Transform, new Vector3(0.1f, 0.1f, 0.1f), 1, 10, 1);
        }

        if (GameManager.Instance.IsGameStarted)
        {
            GameManager.Instance.IsGameStarted = false;
            GameManager.Instance.GameLoose();
            if (DescriptionText is not null)
            {
                DescriptionText.Value = "You Have Been Hit By an Alien!";
            }
        }
    }

    private void ShowCount()
    {
        if (AllienCounter is not null)
        {
            AllienCounter.Value = TotalAlliensCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
