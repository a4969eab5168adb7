using Vornhaus.Engine.Desktop.Rendering;

namespace Vornhaus.Engine.Desktop.Tests;

public class QualityGovernorTests
{
    private const float Budget = 1f / 60;

    /// <summary>Feeds frames of one length; returns the level after them.</summary>
    private static int Run(QualityGovernor g, float frameMs, double seconds)
    {
        var n = (int)(seconds / Budget);
        for (var i = 0; i < n; i++)
        {
            g.Frame(frameMs / 1000f, Budget);
        }

        return g.Current.Index;
    }

    [Fact]
    public void Long_frames_step_quality_down_one_level_at_a_time_to_the_lowest_and_no_further()
    {
        var g = new QualityGovernor();
        var moves = new List<int>();
        g.Changed += (q, _) => moves.Add(q.Index);

        // Warm-up frames are not judged however slow they are.
        Assert.Equal(0, Run(g, 80, 2));
        Run(g, 25, 60);

        Assert.Equal([1, 2, 3, 4], moves);
        Assert.Equal(QualityGovernor.LowestLevel, g.Current.Index);
        Assert.True(g.Current.RenderScale < 1);
        Assert.False(g.Current.Shadows);
    }

    [Fact]
    public void Room_steps_back_up_and_a_step_up_that_does_not_hold_is_undone_and_retried_later()
    {
        var g = new QualityGovernor();
        Run(g, 16.7f, 2.5);
        Run(g, 24, 1.2);
        Assert.Equal(1, g.Current.Index);

        // At budget: back to full after a few seconds.
        Assert.Equal(0, Run(g, 16.7f, 4.6));

        // Over budget again at once: the step up is taken back after one window, not two...
        Run(g, 24, 0.6);
        Assert.Equal(1, g.Current.Index);

        // ...and the next try waits twice as long as the first.
        Assert.Equal(1, Run(g, 16.7f, 6));
        Assert.Equal(0, Run(g, 16.7f, 3));
    }

    [Fact]
    public void Frames_at_budget_or_a_single_long_frame_leave_full_quality_alone()
    {
        var g = new QualityGovernor();
        Run(g, 16.7f, 3);
        for (var i = 0; i < 600; i++)
        {
            g.Frame(i % 100 == 0 ? 0.08f : Budget, Budget);
        }

        Assert.Equal(0, g.Current.Index);
    }
}
