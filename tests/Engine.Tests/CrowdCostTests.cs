using System.Numerics;
using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Navigation;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests;

/// <summary>What keeps a large crowd cheap: writes that do not walk the hierarchy, unseen figures left unposed, paths planned a few a frame.</summary>
public class CrowdCostTests
{
    [Fact]
    public void Every_write_to_an_ancestor_changes_a_descendants_version_and_world_pose_also_when_it_is_already_dirty()
    {
        using var s = new TestScene(_ => { });
        var root = s.Create("Root");
        var mid = s.Create("Mid");
        var leaf = s.Create("Leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Add returns false for a version already in the set, so each later check demands a value
        // different from the starting one and from those after earlier writes, not merely from the
        // last.
        var seen = new HashSet<long> { leaf.Transform.Version };
        for (var i = 1; i <= 3; i++)
        {
            // Two writes in a row without a read between them: the second must still show.
            root.Transform.LocalPosition = new Vector3(i, 0, 0);
            Assert.True(seen.Add(leaf.Transform.Version));
            // The leaf's position has not been read since the root moved, so this write reaches a
            // leaf that is still out of date; a shortcut that skips dirty descendants would leave
            // the version unchanged.
            mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.1f);
            Assert.True(seen.Add(leaf.Transform.Version));
            // The leaf's offset is turned by the middle object and then shifted by the root. For i
            // = 1 that is about (-0.100, 0.995, 0) + (1, 0, 0) = (0.900, 0.995, 0).
            var expected = Vector3.Transform(new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.1f)) + new Vector3(i, 0, 0);
            Assert.True(Vector3.Distance(expected, leaf.Transform.Position) < 1e-5f);
        }

        // Changes travel downward only: a write to the leaf must leave its ancestor's version
        // alone.
        var before = root.Transform.Version;
        leaf.Transform.LocalPosition = new Vector3(0, 2, 0);
        Assert.Equal(before, root.Transform.Version);
    }

    /// <summary>Activity in the hierarchy is cached: every change above a leaf, of any kind, must still reach it once it has been read.</summary>
    [Fact]
    public void A_leafs_cached_activity_follows_every_change_above_it()
    {
        using var s = new TestScene(_ => { });
        var root = s.Create("Root");
        var mid = s.Create("Mid");
        var leaf = s.Create("Leaf");
        var other = s.Create("Other");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        Assert.True(leaf.ActiveInHierarchy);

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        // Moving the middle object under an inactive one, and back out.
        other.SetActive(false);
        Assert.True(leaf.ActiveInHierarchy);
        mid.Transform.SetParent(other.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        mid.Transform.SetParent(root.Transform);
        Assert.True(leaf.ActiveInHierarchy);

        // A deactivated leaf stays off when its ancestors come and go.
        leaf.SetActive(false);
        root.SetActive(false);
        root.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        Component.Destroy(mid);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(root.ActiveInHierarchy);
    }

    [Fact]
    public void A_figure_out_of_every_cameras_view_keeps_its_time_but_is_posed_only_once_seen()
    {
        using var s = new TestScene(_ => { });
        var eye = s.Create("Eye");
        eye.AddComponent<Camera>();
        eye.Transform.Position = Vector3.Zero;
        var figure = s.Create("Figure");
        var arm = s.Create("Arm");
        arm.Transform.SetParent(figure.Transform);
        // The arm rises 2 units in 2 seconds, so its height equals the clip time in seconds and
        // can be read as a clock below.
        var clip = new AnimationClip("swing", 2, loop: true).Track("Arm", TrackKind.Position, new Keyframe(0, Vector3.Zero), new Keyframe(2, new Vector3(0, 2, 0)));
        var animator = figure.AddComponent<Animator>(a =>
        {
            a.Controller = new AnimatorControllerAsset("c").State(new AnimatorState("Swing", clip), isDefault: true);
            a.CullWhenUnseen = true;
        });

        // Behind the camera (it looks along -Z): time runs, the arm stays put.
        figure.Transform.Position = new Vector3(0, 0, 20);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, arm.Transform.LocalPosition);

        // In front: the pose is caught up at once, to the clip's time so far.
        figure.Transform.Position = new Vector3(0, 0, -20);
        s.Host.RunSeconds(0.5f);
        // Half a second unseen plus half a second seen gives a height near 1. Had time stood still
        // behind the camera it would be near 0.5.
        Assert.InRange(arm.Transform.LocalPosition.Y, 0.95f, 1.05f);

        // An animator that does not cull poses wherever it is.
        animator.CullWhenUnseen = false;
        figure.Transform.Position = new Vector3(0, 0, 20);
        s.Host.RunSeconds(0.25f);
        // A further quarter second brings the height to about 1.25; a figure still culled would
        // have stayed near 1.
        Assert.InRange(arm.Transform.LocalPosition.Y, 1.2f, 1.3f);
    }

    /// <summary>Far figures are updated in turns, near ones every frame; each turn advances by the time since the last, so no time is lost.</summary>
    [Theory]
    [InlineData(10f, 16)]
    [InlineData(45f, 8)]
    [InlineData(200f, 2)]
    public void A_figure_in_view_is_posed_less_often_the_further_it_is(float distance, int posesIn16Frames)
    {
        using var s = new TestScene(_ => { });
        var eye = s.Create("Eye");
        eye.AddComponent<Camera>();
        var figure = s.Create("Figure");
        var arm = s.Create("Arm");
        arm.Transform.SetParent(figure.Transform);
        var clip = new AnimationClip("rise", 100, loop: false).Track("Arm", TrackKind.Position, new Keyframe(0, Vector3.Zero), new Keyframe(100, new Vector3(0, 100, 0)));
        var animator = figure.AddComponent<Animator>(a =>
        {
            a.Controller = new AnimatorControllerAsset("c").State(new AnimatorState("Rise", clip), isDefault: true);
            a.CullWhenUnseen = true;
        });
        figure.Transform.Position = new Vector3(0, 0, -distance);
        var start = s.Runtime.Clock.Time;
        s.Host.Step();

        var poses = 0;
        var last = arm.Transform.LocalPosition.Y;
        for (var f = 0; f < 16; f++)
        {
            s.Host.Step();
            var y = arm.Transform.LocalPosition.Y;
            poses += y != last ? 1 : 0;
            last = y;
        }

        Assert.Equal(posesIn16Frames, poses);

        // Brought close, it is updated every frame again, its clip at the time an every-frame figure's would be.
        figure.Transform.Position = new Vector3(0, 0, -5);
        for (var f = 0; f < AnimationSystem.For(s.Runtime).FarPoseInterval; f++)
        {
            s.Host.Step();
        }

        var elapsed = (float)(s.Runtime.Clock.Time - start);
        Assert.Equal(elapsed, animator.NormalizedTime * 100, 3);
        Assert.Equal(elapsed, arm.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Paths_asked_for_together_are_planned_a_few_a_frame_in_the_order_asked()
    {
        using var s = new TestScene(ctx =>
        {
            ctx.Create("Level").AddComponent<NavMeshSurface>(n =>
            {
                n.CollectColliders = false;
                n.Areas.Add(NavMeshArea.FromCenter(Vector3.Zero, new Vector2(40, 40)));
            });
        });
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 10; i++)
        {
            var o = s.Create("Walker " + i);
            o.Transform.Position = new Vector3(i - 5, 0, 10);
            agents.Add(o.AddComponent<NavMeshAgent>());
        }

        s.Host.Step();
        foreach (var a in agents)
        {
            a.RequestDestination(new Vector3(0, 0, -10));
        }

        var planner = NavPathPlanner.For(s.Host.Runtime);
        // Zero means not planned yet, which is why the frame count below starts at 1.
        var plannedAt = new int[agents.Count];
        for (var frame = 1; frame <= 6; frame++)
        {
            s.Host.Step();
            for (var i = 0; i < agents.Count; i++)
            {
                if (plannedAt[i] == 0 && !agents[i].PathPending)
                {
                    Assert.True(agents[i].HasPath);
                    plannedAt[i] = frame;
                }
            }
        }

        // Three paths a frame in request order place ten agents as 3 + 3 + 3 + 1. The loop runs
        // two frames longer than needed, so a path that was late or missing shows up as another
        // number or as 0.
        Assert.Equal([1, 1, 1, 2, 2, 2, 3, 3, 3, 4], plannedAt);
        Assert.Equal(0, planner.Pending);
        // Spreading the planning must not lose a request: each walker has to cover at least 18 of
        // the 20 units between its start and the goal line.
        s.Host.RunSeconds(8);
        Assert.All(agents, a => Assert.True(a.Transform.Position.Z < -8, a.Name + " " + a.Transform.Position));
    }
}
