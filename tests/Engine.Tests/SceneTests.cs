/*
 * Checks scene loading, building from templates, object lookup, delayed destruction and the
 * handling of exceptions in callbacks. Each test boots a TestScene whose active scene is "S",
 * registers further scenes or templates where it needs them, and steps the host, because loads and
 * timed work take effect as frames run. Small private components record what they saw or how often
 * they were called, so the tests can check order as well as outcome.
 */
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public string Note = string.Empty;
        public string SeenAtCreate = string.Empty;

        /// <summary>
        /// Copies the note at the moment of creation, so a test can tell whether the builder had
        /// set it by then.
        /// </summary>
        protected override void OnCreate() => SeenAtCreate = Note;
    }

    [Fact]
    public void Loading_replaces_the_scene_keeps_persistent_objects_and_reports_the_change()
    {
        // The builder passed here becomes scene "S", so the Level object belongs to the scene that
        // is about to be replaced.
        using var s = new TestScene(ctx => ctx.Create("Level").AddComponent<Marker>());
        s.Runtime.Scenes.Register("Other", ctx => ctx.Create("Other"));
        var keeper = s.Create("Keeper");
        s.Runtime.Scenes.DontDestroyOnLoad(keeper);
        var changes = new List<(string, string)>();
        s.Runtime.Scenes.ActiveSceneChanged += (a, b) => changes.Add((a.Name, b.Name));

        s.Runtime.Scenes.LoadScene("Other");
        // LoadScene only requests the change: the old scene is still there until the next step, so
        // code after the call can still reach its objects.
        Assert.NotNull(s.Runtime.FindObject("Level"));
        s.Host.Step();

        Assert.Null(s.Runtime.FindObject("Level"));
        Assert.NotNull(s.Runtime.FindObject("Other"));
        // The persistent object must be the same instance, not a copy with the same name.
        Assert.Same(keeper, s.Runtime.FindObject("Keeper"));
        // One load raises one event, with the old scene first and the new one second.
        Assert.Equal([("S", "Other")], changes);
        Assert.True(s.Host.Log.Contains("Scene loaded: Other"));
    }

    [Fact]
    public void Background_load_waits_at_nine_tenths_until_activation_is_allowed()
    {
        using var s = new TestScene();
        s.Runtime.Scenes.Register("Next", ctx => ctx.Create("NextRoot"));
        var op = s.Runtime.Scenes.LoadSceneAsync("Next")!;
        // Must be set before the first step, or the load could activate the scene while the test
        // is still stepping.
        op.AllowSceneActivation = false;
        s.Host.Step(30);
        // Thirty frames give the load ample time, so a progress of 0.9 is the point where it is
        // held, not a passing value.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("S", s.Runtime.Scenes.ActiveScene.Name);
        op.AllowSceneActivation = true;
        // One frame is enough to finish once activation is allowed.
        s.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Next", s.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Builders_set_fields_before_creation_and_templates_build_fresh_trees()
    {
        using var s = new TestScene();
        s.Runtime.Resources.RegisterTemplate("T", ctx =>
        {
            var root = ctx.Create("Root");
            // Note is assigned after AddComponent has returned, yet OnCreate must see it. Creation
            // callbacks therefore have to wait until the builder is done.
            ctx.Create("Child", root).AddComponent<Marker>().Note = "configured";
            return root;
        });
        var template = s.Runtime.Resources.Load<ObjectTemplate>("T")!;
        var a = s.Runtime.Instantiate(template);
        var b = s.Runtime.Instantiate(template);
        var ma = a.GetComponentInChildren<Marker>()!;
        Assert.Equal("configured", ma.SeenAtCreate);
        // Two instances must not share components, or a change to one would show in the other.
        Assert.NotSame(ma, b.GetComponentInChildren<Marker>());
        // A name registered for another type gives null, as does an unknown name, instead of a
        // cast failure.
        Assert.Null(s.Runtime.Resources.Load<Rendering.Texture>("T"));
        Assert.Null(s.Runtime.Resources.Load<ObjectTemplate>("missing"));
    }

    [Fact]
    public void Find_first_of_type_skips_inactive_and_destroyed_objects()
    {
        using var s = new TestScene();
        var hidden = s.Create("hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var gone = s.Create("gone");
        gone.AddComponent<Marker>();
        // No step follows, so the lookup has to skip the object as soon as Destroy has been
        // called.
        Component.Destroy(gone);
        Assert.Null(s.Runtime.FindFirstObjectOfType<Marker>());
        Assert.NotNull(s.Runtime.FindFirstObjectOfType<Marker>(includeInactive: true));
        var live = s.Create("live").AddComponent<Marker>();
        Assert.Same(live, s.Runtime.FindFirstObjectOfType<Marker>());
    }

    [Fact]
    public void Destroy_with_delay_waits_game_time()
    {
        using var s = new TestScene();
        var o = s.Create("o");
        Component.Destroy(o, 1f);
        s.Host.RunSeconds(0.9f);
        Assert.False(o.IsDestroyed);
        // In total 1.1 s have now passed, beyond the one-second delay; at 0.9 s the object had to
        // be alive still.
        s.Host.RunSeconds(0.2f);
        Assert.True(o.IsDestroyed);
        Assert.Null(s.Runtime.FindObject("o"));
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_other_components_go_on()
    {
        using var s = new TestScene();
        s.Create("bad").AddComponent<Faulty>();
        var ok = s.Create("ok").AddComponent<Counter>();
        s.Host.Step(3);
        Assert.Equal(3, ok.Updates);
        // Three frames give three errors: the failing component stays in the update loop and is
        // logged each time, while the counter still gets its three updates.
        Assert.Equal(3, s.Host.Log.Entries.Count(e => e.Level == Logging.LogLevel.Error && e.Message.Contains("Faulty.Update")));
    }

    private sealed class Faulty : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken");
    }

    private sealed class Counter : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }
}
