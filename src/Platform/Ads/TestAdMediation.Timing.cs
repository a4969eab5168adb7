using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Ads;

/// <summary>The test SDK's clock: answers and loads due later, run in order each frame, and held while the application is away.</summary>
public sealed partial class TestAdMediation
{
    private readonly List<(double Due, long Order, Action Run)> scheduled = [];
    private long order;
    private bool paused;
    private double pausedAt;

    public void OnApplicationPause(bool paused)
    {
        calls.Add("OnApplicationPause(" + paused + ")");
        if (paused == this.paused)
        {
            return;
        }

        // While the application is away, loads and countdowns stand still.
        this.paused = paused;
        if (paused)
        {
            pausedAt = runtime.Clock.RealTime;
            return;
        }

        var away = runtime.Clock.RealTime - pausedAt;
        for (var i = 0; i < scheduled.Count; i++)
        {
            scheduled[i] = scheduled[i] with { Due = scheduled[i].Due + away };
        }

        ShiftViews(away);
    }

    void IFrameSystem.RunFrame(GameRuntime rt)
    {
        if (paused)
        {
            return;
        }

        var now = runtime.Clock.RealTime;
        while (true)
        {
            var next = -1;
            for (var i = 0; i < scheduled.Count; i++)
            {
                if (scheduled[i].Due <= now && (next < 0 || scheduled[i].Order < scheduled[next].Order))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                break;
            }

            var run = scheduled[next].Run;
            scheduled.RemoveAt(next);
            try
            {
                run();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, "A test ad event handler failed");
            }
        }

        UpdateViews(now);
    }

    private float Delay(float min, float max) => max <= min ? Math.Max(0, min) : min + ((float)runtime.Random.NextDouble() * (max - min));

    private void After(float seconds, Action run) => scheduled.Add((runtime.Clock.RealTime + seconds, order++, run));

    // An answer to a call comes in a later frame, as from a real SDK.
    private void RaiseLater(Action run) => After(0, run);
}
