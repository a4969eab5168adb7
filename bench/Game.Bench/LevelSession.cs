using Vornhaus.AlienSweep;
using Vornhaus.Autoplay;
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Orxframe;
using Vornhaus.Tidewell;
using Vornhaus.Video;

namespace Vornhaus.Game.Bench;

/// <summary>
/// A headless game session that opens one level directly and lets the autoplay pilot play it, with the
/// points of the level a benchmark cares about: the start ("GO") and the first reveal.
/// </summary>
internal sealed class LevelSession : IDisposable
{
    public const int LevelCount = 6;

    private LevelSession(HeadlessHost host, AutoplayPilot pilot, int level)
    {
        Host = host;
        Pilot = pilot;
        Level = level;
    }

    public HeadlessHost Host { get; }

    public AutoplayPilot Pilot { get; }

    public int Level { get; }

    /// <summary>Between "GO" and the win or lose verdict.</summary>
    public static bool InPlay => GameManager.Exists && GameManager.Instance.IsGameStarted;

    /// <summary>An alien has been revealed in this level: the crowd is frightened and aliens run.</summary>
    public static bool Revealed => currentScenarioManager.Instance?.OneTimeScare == true;

    public bool Finished => Pilot.Results.Count > 0;

    /// <summary>Builds the game scene with the given level chosen and the pilot attached; nothing has run yet.</summary>
    public static LevelSession Open(int level, int seed = 1)
    {
        // A fixed seed: the same aliens and the same play on every run.
        var host = new HeadlessHost(new RuntimeOptions { RandomSeed = seed, Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose() });
        GameSetup.Install(host.Runtime);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.LevelNumber = level;
        SaveData.Instance.isTutorial = level == 0;
        var pilot = AutoplayPilot.Attach(host.Runtime);
        host.Boot("GamePlay");
        return new LevelSession(host, pilot, level);
    }

    /// <summary>Opens the level and lets the pilot play until "GO".</summary>
    public static LevelSession OpenAtGo(int level, int seed = 1)
    {
        var session = Open(level, seed);
        if (!session.Host.RunUntil(() => InPlay, 60))
        {
            session.Dispose();
            throw new InvalidOperationException($"Level {level} never started under autoplay.");
        }

        return session;
    }

    /// <summary>Opens the level and plays it to the middle of play: past "GO" and the first reveal, plus <paramref name="settleFrames"/>.</summary>
    public static LevelSession OpenInPlay(int level, int settleFrames = 30, int seed = 1)
    {
        var session = Open(level, seed);
        if (!session.Host.RunUntil(() => InPlay && Revealed, 120))
        {
            session.Dispose();
            throw new InvalidOperationException($"Level {level} never reached its first reveal under autoplay.");
        }

        session.Host.Step(settleFrames);
        return session;
    }

    /// <summary>Writes a save file in <paramref name="dataFolder"/> that opens the game at the given level.</summary>
    public static void WriteSave(string dataFolder, int level)
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataFolder = dataFolder, Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose() });
        GameSetup.Install(host.Runtime);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.LevelNumber = level;
        SaveData.Instance.isTutorial = level == 0;
        Orx_SaveSystem.SaveProgress();
    }

    public void Dispose() => Host.Dispose();
}
