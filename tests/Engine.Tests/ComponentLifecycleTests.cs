/*
 * Runs one recording component through creation, a frame, deactivation, reactivation and
 * destruction in a headless host, then compares the callback names it collected with one fixed
 * sequence.
 */
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests;

public class ComponentLifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("update");

        protected override void LateUpdate() => Calls.Add("late");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("S", _ => { });
        host.Boot("S");
        var obj = host.Runtime.CreateObject("o");
        var r = obj.AddComponent<Recorder>();
        host.Step();
        // Both switches happen between two steps, so disable and enable must each be recorded,
        // while start must not appear a second time.
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step();
        // The list is read after one more step, so the test accepts disable and destroy either at
        // the call or during that step, but no third update.
        Component.Destroy(obj);
        host.Step();

        Assert.Equal(
            ["create", "enable", "start", "update", "late", "disable", "enable", "update", "late", "disable", "destroy"],
            r.Calls);
    }
}
