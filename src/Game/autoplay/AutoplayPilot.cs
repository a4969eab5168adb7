using System.Collections;
using System.Globalization;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Input;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Autoplay;

/// <summary>
/// Plays the game as a player would, through the same pointer a person uses: presses Play, drags the
/// scanner across the crowd, picks the hand, grabs each revealed alien and throws it onto the ground,
/// and presses Next (or Retry). It reads the scene to decide where to point, never calls the game.
/// Logs one line per finished level. Used as an end-to-end test, an attract mode and a benchmark load.
/// </summary>
public sealed partial class AutoplayPilot : Component
{
    /// <summary>Real seconds a level may go without progress (a scan, a reveal, a kill, a verdict) before it counts as stuck.</summary>
    public const float StuckAfterSeconds = 40;

    private readonly ScriptedPointer pointer = new();
    private PlayerGestures gestures = null!;
    private ThrowWatch throws = null!;
    private double levelStart;

    /// <summary>Levels finished so far: won, lost, or left because they were stuck.</summary>
    public List<AutoplayLevel> Results { get; } = [];

    public int Won => Results.Count(r => r.Outcome == AutoplayOutcome.Won);

    public int Lost => Results.Count(r => r.Outcome == AutoplayOutcome.Lost);

    public int Stuck => Results.Count(r => r.Outcome == AutoplayOutcome.Stuck);

    /// <summary>Creates the pilot on its own persistent object and hands it the runtime's pointer.</summary>
    public static AutoplayPilot Attach(GameRuntime runtime)
    {
        var obj = runtime.CreateObject("Autoplay");
        runtime.Scenes.DontDestroyOnLoad(obj);
        return obj.AddComponent<AutoplayPilot>();
    }

    private void LogThrow(ThrowWatch.Outcome o)
    {
        if (o.Thrown)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: throw flew {o.Distance:0.0} m, ragdoll peak {o.RagdollPeak:0.0} m"));
        }
        else if (!float.IsNaN(o.RagdollPeak))
        {
            // A body killed in the hold by the previous throw: it never flew, but its ragdoll still falls.
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: held body struck by a throw, ragdoll peak {o.RagdollPeak:0.0} m"));
        }
    }

    /// <summary>The pilot attached to the runtime, if any.</summary>
    public static AutoplayPilot? Of(GameRuntime runtime) => runtime.FindFirstObjectOfType<AutoplayPilot>();

    protected override void Start()
    {
        gestures = new PlayerGestures(Runtime, pointer);
        throws = SceneObject.AddComponent<ThrowWatch>();
        throws.Finished += LogThrow;
        Runtime.PointerSource = pointer;
        pointer.MoveTo(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
        StartRoutine(Pilot());
        StartRoutine(PlayThroughAds());
    }

    private IEnumerator Pilot()
    {
        while (true)
        {
            yield return WaitFor(() => Visible("Play") || GameManager.Exists && GameManager.Instance.IsGameStarted || Visible("Start Counter"), 60);
            if (Visible("Play"))
            {
                // The menu fades in, and a first start's reminder prompt comes up over it: look before tapping.
                if (Named("Play")?.GetComponent<Button>() is { } play)
                {
                    yield return WaitFor(() => Modals.IsShowing || gestures.IsUncovered(play), 3);
                    if (Modals.IsShowing)
                    {
                        yield return AnswerDialogs();
                        yield return new WaitForRealSeconds(0.3f);
                    }
                }

                yield return MenuErrands();
                yield return Click("Play");
                yield return new WaitForRealSeconds(1.5f);
                if (Modals.IsShowing && Visible("Play"))
                {
                    // A dialog came up as PLAY was tapped and took the tap: answer it and tap again.
                    yield return AnswerDialogs();
                    yield return Click("Play");
                    yield return new WaitForRealSeconds(1.5f);
                }
            }

            yield return WaitFor(() => GameManager.Instance.IsGameStarted, 20);
            if (!GameManager.Instance.IsGameStarted)
            {
                continue;
            }

            var levelNumber = SaveData.Instance?.LevelNumber ?? 0;
            var levelName = HudLevelName();
            levelStart = Time.Time;
            var coinsAtStart = SaveData.Instance?.Coins ?? 0;
            ForgetLevel();
            revivedThisLevel = false;
            yield return PlayLevel();
            if (stuckOn is null)
            {
                yield return WaitFor(() => Visible("Win Dialog") || Visible("Lose Dialog") || RevivedAndPlaying, 20);
                if (RevivedAndPlaying)
                {
                    Log.Info("Autoplay: revived; the level goes on");
                    continue;
                }

                if (!Visible("Win Dialog") && !Visible("Lose Dialog"))
                {
                    stuckOn = GameManager.Instance.IsGameStarted ? "a verdict: the level is still in play" : "the verdict's dialog, which never showed";
                }
            }

            var seconds = Time.Time - levelStart;
            if (stuckOn is { } what)
            {
                Results.Add(new AutoplayLevel(levelNumber, levelName, AutoplayOutcome.Stuck, seconds));
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Autoplay: level {levelNumber} stuck after {seconds:0.0} s: {what}"));
                stuckOn = null;
                yield return LeaveToMenu();
                continue;
            }

            var won = Visible("Win Dialog");
            Results.Add(new AutoplayLevel(levelNumber, levelName, won ? AutoplayOutcome.Won : AutoplayOutcome.Lost, seconds));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: level {levelNumber} {(won ? "won" : "lost")} in {seconds:0.0} s ({levelName})"));
            if (!won && currentScenarioManager.Instance?.DescriptionText?.Value is { Length: > 0 } reason)
            {
                Log.Info("Autoplay: " + reason.Replace("\n", " ", StringComparison.Ordinal).Trim());
            }

            yield return new WaitForRealSeconds(0.8f);
            // What the level paid, as the dialog's reward shows it, and the balance the menu will show.
            var coins = SaveData.Instance?.Coins ?? 0;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: paid {coins - coinsAtStart} coins, {coins} in all"));
            yield return Click(AfterLevelButton(won));
            yield return new WaitForRealSeconds(1.5f);
        }
    }

    /// <summary>What the HUD calls the level in play ("TUTORIAL", "LEVEL 3").</summary>
    private string HudLevelName() =>
        Named("Level Label")?.GetComponent<Text>()?.Value is { Length: > 0 } shown ? shown : "?";

    /// <summary>Gets out of a level that goes nowhere as a player would: pause, then the menu.</summary>
    private IEnumerator LeaveToMenu()
    {
        yield return gestures.Release();
        if (Visible("Pause"))
        {
            yield return Click("Pause");
            yield return WaitFor(() => Visible("Pause Dialog"), 5);
        }

        if (Visible("Pause Menu"))
        {
            yield return Click("Pause Menu");
        }
        else if (Visible("Lose Menu"))
        {
            yield return Click("Lose Menu");
        }
        else if (Visible("Win Menu"))
        {
            yield return Click("Win Menu");
        }

        yield return new WaitForRealSeconds(1.5f);
    }

    private bool RevivedAndPlaying => revivedThisLevel && !AdsInTheWay && GameManager.Instance.IsGameStarted;

    private IEnumerator Click(string buttonName)
    {
        yield return WaitForAdsToClear();
        if (Named(buttonName)?.GetComponent<Button>() is { } button)
        {
            yield return gestures.Click(button);
        }
    }

    private bool Visible(string name) => Named(name) is { } o && o.ActiveInHierarchy;

    private readonly Dictionary<string, SceneObject> named = [];
    private Scene? namedIn;

    /// <summary>
    /// The screen element of that name, found once per scene load: searching the whole scene every frame
    /// would cost more than the game's own frame.
    /// </summary>
    private SceneObject? Named(string name)
    {
        if (namedIn != Runtime.Scenes.ActiveScene)
        {
            named.Clear();
            namedIn = Runtime.Scenes.ActiveScene;
        }

        if (named.TryGetValue(name, out var found) && !found.IsDestroyed)
        {
            return found;
        }

        found = FindAnywhere(name);
        if (found is not null)
        {
            named[name] = found;
        }

        return found;
    }

    private SceneObject? FindAnywhere(string name)
    {
        foreach (var scene in Runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == name)
                {
                    return root;
                }

                if (root.Transform.FindDeep(name) is { } t)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private IEnumerator WaitFor(Func<bool> condition, float maxRealSeconds)
    {
        var t = 0f;
        while (!condition() && t < maxRealSeconds)
        {
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
    }
}

/// <summary>How a level the pilot played ended.</summary>
public enum AutoplayOutcome
{
    Won,
    Lost,

    /// <summary>Nothing moved on for too long; the pilot left through the pause menu.</summary>
    Stuck,
}

/// <summary>One level the pilot played: its number counted from 0, the HUD's name for it, how it ended and how long it took.</summary>
public readonly record struct AutoplayLevel(int LevelNumber, string LevelName, AutoplayOutcome Outcome, double Seconds)
{
    public bool Won => Outcome == AutoplayOutcome.Won;
}
