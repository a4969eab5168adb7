/*
 * Checks routines, the iterators that a component starts and the host resumes frame by frame.
 * Runner supplies the iterators and writes an event at each stage, often with the frame number, so
 * the tests can read order and timing from its list. The host is advanced by hand with Step or
 * RunSeconds, and nothing resumes between those calls. Covered are waits in game and real time,
 * exceptions, stopping, nesting, background jobs and delayed calls by name.
 */
using System.Collections;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// Yields whatever it is given, so one iterator serves for every kind of wait, null
        /// included.
        /// </summary>
        public IEnumerator Waits(object wait, string tag)
        {
            Events.Add(tag + ":start");
            yield return wait;
            Events.Add(tag + ":end@" + Time.FrameCount);
        }

        public IEnumerator Throws()
        {
            Events.Add("before");
            // The pause moves the exception out of StartRoutine and into a later frame.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        public IEnumerator Nested()
        {
            // Yielding another iterator makes this one wait until the inner one has finished.
            yield return Waits(new WaitForSeconds(0.5f), "inner");
            Events.Add("outer:end");
        }

        public void Ping() => Events.Add("ping@" + Time.FrameCount);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_on_a_later_frame()
    {
        using var s = new TestScene();
        var r = s.Create("o").AddComponent<Runner>();
        // A null wait means "go on next frame"; the start event is already there before any step.
        r.StartRoutine(r.Waits(null!, "n"));
        Assert.Equal(["n:start"], r.Events);
        s.Host.Step();
        Assert.Equal(["n:start", "n:end@1"], r.Events);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_ignore_it()
    {
        using var s = new TestScene();
        var r = s.Create("o").AddComponent<Runner>();
        s.Runtime.Clock.TimeScale = 0.5f;
        var game = r.StartRoutine(r.Waits(new WaitForSeconds(1), "game"));
        var real = r.StartRoutine(r.Waits(new WaitForRealSeconds(1), "real"));
        // At half speed 1.05 real seconds are 0.525 game seconds, so only the real-time wait is
        // over. After the second run game time stands at about 1.05, just past its 1 second.
        s.Host.RunSeconds(1.05f);
        Assert.True(real.IsDone);
        Assert.False(game.IsDone);
        s.Host.RunSeconds(1.05f);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void An_exception_ends_only_its_routine_and_is_logged_with_its_stack()
    {
        using var s = new TestScene();
        var r = s.Create("o").AddComponent<Runner>();
        var bad = r.StartRoutine(r.Throws());
        // Started after the failing routine and still waiting when that one throws, so its end
        // event shows that the other routines carry on.
        var good = r.StartRoutine(r.Waits(new WaitForSeconds(0.2f), "good"));
        s.Host.RunSeconds(0.5f);
        Assert.True(bad.IsDone);
        Assert.Contains("good:end@", string.Join(",", r.Events));
        var error = Assert.Single(s.Host.Log.Entries, e => e.Level == Logging.LogLevel.Error);
        Assert.Contains("boom", error.Message);
        // The iterator's name is not part of "boom"; it can only come from the stack in the logged
        // message.
        Assert.Contains(nameof(Runner.Throws), error.Message);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        using var s = new TestScene();
        var a = s.Create("a").AddComponent<Runner>();
        var b = s.Create("b").AddComponent<Runner>();
        var ra = a.StartRoutine(a.Waits(new WaitForSeconds(0.1f), "a"));
        var rb = b.StartRoutine(b.Waits(new WaitForSeconds(0.1f), "b"));
        // Both routines have run to their first wait by now, and 0.5 seconds would be ample for
        // the 0.1 they still need, so a missing end event means that they were stopped.
        a.SceneObject.SetActive(false);
        Component.Destroy(b.SceneObject);
        s.Host.RunSeconds(0.5f);
        // IsDone is also true for a stopped routine, so it does not prove that the body ran to its
        // end.
        Assert.True(ra.IsDone && rb.IsDone);
        Assert.Equal(["a:start"], a.Events);
        Assert.Equal(["b:start"], b.Events);
    }

    [Fact]
    public void Nested_iterators_run_in_place()
    {
        using var s = new TestScene();
        var r = s.Create("o").AddComponent<Runner>();
        r.StartRoutine(r.Nested());
        s.Host.RunSeconds(0.6f);
        // The inner end must come directly before the outer one: the outer routine resumes only
        // after the inner has finished.
        Assert.Equal("outer:end", r.Events[^1]);
        Assert.StartsWith("inner:end@", r.Events[^2]);
    }

    [Fact]
    public void A_background_job_runs_off_the_game_thread_and_ends_at_the_next_frame_however_slow_it_is()
    {
        using var s = new TestScene();
        var r = s.Create("o").AddComponent<Runner>();
        var gameThread = Environment.CurrentManagedThreadId;
        var slow = BackgroundJob<int>.Run(s.Runtime, () =>
        {
            // Slower than a frame: the headless host waits for it, so it still ends with frame 1.
            Thread.Sleep(200);
            return Environment.CurrentManagedThreadId;
        });
        // The exception is kept in the job's Error and not thrown into the waiting routine, which
        // resumes as usual.
        var failing = BackgroundJob<int>.Run(s.Runtime, () => throw new IOException("disk gone"));
        r.StartRoutine(r.Waits(slow, "slow"));
        r.StartRoutine(r.Waits(failing, "failing"));
        // Still running at this point, since the job sleeps for 200 ms on another thread.
        Assert.False(slow.IsDone);

        s.Host.Step();
        Assert.Contains("slow:end@1", r.Events);
        Assert.Contains("failing:end@1", r.Events);
        Assert.NotEqual(gameThread, slow.Result);
        Assert.Null(slow.Error);
        Assert.IsType<IOException>(failing.Error);
        // The failed job has to be counted off too, or the runtime would go on holding a request
        // as open.
        Assert.Equal(0, s.Runtime.RequestsInFlight);
    }

    [Fact]
    public void Delayed_calls_by_name_run_after_game_time_and_can_be_cancelled()
    {
        using var s = new TestScene();
        var r = s.Create("o").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Ping), 0.5f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        // 0.4 seconds is short of the 0.5 delay; the next 0.2 take it past, and the call comes
        // exactly once.
        s.Host.RunSeconds(0.4f);
        Assert.Empty(r.Events);
        s.Host.RunSeconds(0.2f);
        Assert.Single(r.Events);
        r.Invoke(nameof(Runner.Ping), 0.1f);
        // Cancelled before its 0.1 seconds have passed, so the list keeps the single earlier
        // event.
        r.CancelInvoke(nameof(Runner.Ping));
        s.Host.RunSeconds(0.3f);
        Assert.Single(r.Events);
    }
}
