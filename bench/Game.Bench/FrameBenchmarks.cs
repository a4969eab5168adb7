using BenchmarkDotNet.Attributes;
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Scenes;
using Vornhaus.Tidewell;
using Vornhaus.Video;

namespace Vornhaus.Game.Bench;

/// <summary>Engine cost of one headless frame: the game scene at rest, and the per-frame call overhead.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost gamePlay = null!;
    private HeadlessHost crowd = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        gamePlay = new HeadlessHost(new RuntimeOptions { Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose() });
        gamePlay.NetworkWait = TimeSpan.Zero;
        GameSetup.Install(gamePlay.Runtime);
        gamePlay.Boot("GamePlay");
        gamePlay.Step(120);

        crowd = new HeadlessHost();
        crowd.Runtime.Scenes.Register("Bench", ctx =>
        {
            for (var i = 0; i < Components; i++)
            {
                ctx.Create("o" + i).AddComponent<Ticker>();
            }
        });
        crowd.Boot("Bench");
        crowd.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        gamePlay.Dispose();
        crowd.Dispose();
    }

    /// <summary>One frame of the game scene with the main menu up.</summary>
    [Benchmark]
    public void GamePlaySceneFrame() => gamePlay.Step();

    /// <summary>One frame with <see cref="Components"/> components that each do a little work every frame.</summary>
    [Benchmark]
    public void EveryFrameComponents() => crowd.Step();

    public sealed class Ticker : Component
    {
        public float Value { get; private set; }

        protected override void Update() => Value += Time.DeltaTime;
    }
}
