using Vornhaus.Engine.Core;
using Vornhaus.Orxframe.Generic;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Orxframe;

/// <summary>
/// The process-wide game state: created on first use, it creates the persistent fade system and
/// mediation objects, loads the save file once and tells its subscribers when the game is initialised.
/// </summary>
public class GameManager
{
    private static readonly ProcessSlot<GameManager> slot = new();

    /// <summary>Raised by every call of <see cref="InitializeGame"/>.</summary>
    public Action? OnGameInitialized;

    /// <summary>Raised when the gameplay start counter has finished.</summary>
    public Action? OnStartCounterCompleted;

    /// <summary>Raised when a loss was taken back (a rewarded video was watched): the game removes its cause.</summary>
    public Action? OnGameRevived;

    public bool IsGameStarted;

    /// <summary>Verdicts given since the game started: levels won and lost.</summary>
    public int LevelsWon { get; internal set; }

    public int LevelsLost { get; internal set; }

    public int CurrentLevel = 1;
    public int CurrentPlayer;
    public int Score;
    public int PlayCount;
    public bool dontShowRateUsInSession;
    public bool ReloadGame;
    public Scenes NextSceneToLoad = Scenes.SplashScreen;

    private Orx_GamePlay? GC;

    private GameManager()
    {
        CurrentLevel = 1;
    }

    public static GameManager Instance
    {
        get
        {
            if (slot.Value is null)
            {
                // Cached before the scene objects exist, so their creation can reach the manager.
                slot.Value = new GameManager();
                slot.Value.CreateSceneObjects();
            }

            return slot.Value;
        }
    }

    /// <summary>Whether the game state has been made (a run that never reached the game has none).</summary>
    public static bool Exists => slot.Value is not null;

    /// <summary>Creates and loads the save record once, then raises <see cref="OnGameInitialized"/>.</summary>
    public void InitializeGame()
    {
        if (SaveData.Instance is null)
        {
            SaveData.Instance = new SaveData();
            Orx_SaveSystem.LoadProgress();
        }

        OnGameInitialized?.Invoke();
    }

    /// <summary>Creates the persistent "FadeSystem" object and, if none exists, the "Tidewell" object.</summary>
    public void CreateSceneObjects()
    {
#pragma warning disable RS0030 // A process-wide facade with no runtime of its own: it works on the installed game.
        var runtime = InstalledGame.Runtime ?? throw new InvalidOperationException("No runtime to create the framework's objects in.");
#pragma warning restore RS0030
        runtime.CreateObject("FadeSystem").AddComponent<FadeSystem>();
        if (runtime.FindFirstObjectOfType<Tidewell.Tidewell>() is null)
        {
            runtime.CreateObject("Tidewell").AddComponent<Tidewell.Tidewell>();
        }
    }

    /// <summary>True when the sound controller exists and is alive; callers skip their sounds otherwise.</summary>
    public bool IsSFXControllerAvailable() => Orx_SFXController.InstanceAvailable;

    /// <summary>Finds the gameplay controller of the current game scene.</summary>
    public void InitializeGC(GameRuntime runtime) => GC = runtime?.FindFirstObjectOfType<Orx_GamePlay>();

    /// <summary>True while the level's pause dialog is up; the tools leave the pointer to it.</summary>
    public bool IsPaused => GC is { } gc && Engine.Scenes.Component.IsAlive(gc) && gc.IsPaused;

    public void StartCounterComplete() => OnStartCounterCompleted?.Invoke();

    /// <summary>Play goes on after a revived loss.</summary>
    public void Revived()
    {
        IsGameStarted = true;
        OnGameRevived?.Invoke();
    }

    public void UpdateScore(int ScoreValue)
    {
        Score += ScoreValue;
        GC?.UpdateScore();
    }

    /// <summary>The game's "won" verdict, forwarded to the gameplay controller.</summary>
    public void GameWin() => GC?.GameWin();

    /// <summary>The game's "lost" verdict, forwarded to the gameplay controller.</summary>
    public void GameLoose() => GC?.GameLoose();
}
