/*
 * Checks how RenderWorld tracks the components a renderer draws and how it picks cameras and
 * light. Each test boots a TestScene, obtains the world with RenderWorld.For, and then changes
 * components or their objects and reads the world's lists again. Membership has to follow
 * enabling, activation of parent objects and destruction without leaving duplicates. The last test
 * stands apart and checks how Bounds behaves under a matrix.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests;

public class RenderWorldTests
{
    [Fact]
    public void Mesh_renderers_join_while_enabled_and_leave_when_disabled_deactivated_or_destroyed()
    {
        using var s = new TestScene();
        var world = RenderWorld.For(s.Runtime);
        var parent = s.Create("parent");
        // ToArray runs the lazy Select at once, so the four child renderers exist before the count
        // is taken; with the loose one that makes five.
        var renderers = Enumerable.Range(0, 4).Select(i =>
        {
            var o = s.Runtime.CreateObject("part" + i, parent.Transform);
            return o.AddComponent<MeshRenderer>();
        }).ToArray();
        var loose = s.Create("loose").AddComponent<MeshRenderer>();
        Assert.Equal(5, world.MeshRenderers.Count);

        renderers[1].Enabled = false;
        Assert.DoesNotContain(renderers[1], world.MeshRenderers);
        Assert.Equal(4, world.MeshRenderers.Count);

        renderers[1].Enabled = true;
        // Enabling twice must not add the renderer a second time.
        renderers[1].Enabled = true;
        Assert.Equal(5, world.MeshRenderers.Count);

        parent.SetActive(false);
        // Deactivating the parent takes out its four children although their own Enabled flags are
        // untouched.
        Assert.Equal([loose], world.MeshRenderers);

        parent.SetActive(true);
        Assert.Equal(5, world.MeshRenderers.Count);
        // The count of five alone could hide one renderer listed twice and another missing.
        Assert.Equal(5, world.MeshRenderers.Distinct().Count());

        Component.Destroy(parent);
        // The list is read after a frame, so the test does not demand that renderers leave during
        // the Destroy call itself.
        s.Host.Step();
        Assert.Equal([loose], world.MeshRenderers);
    }

    [Fact]
    public void Cameras_come_in_depth_order_and_the_brightest_light_is_the_sun()
    {
        using var s = new TestScene();
        var world = RenderWorld.For(s.Runtime);
        var far = s.Create("a").AddComponent<Camera>(c => c.Depth = 5);
        var main = s.Create("b").AddComponent<Camera>(c => c.Depth = 0);
        var scanner = s.Create("c").AddComponent<Camera>(c => c.Depth = -1);
        var sameAsMain = s.Create("d").AddComponent<Camera>(c => c.Depth = 0);
        var order = new List<Camera>();
        world.CamerasInDrawOrder(order);
        // Lower depth draws first: -1, 0, 0, 5. The two cameras at depth 0 keep the order in which
        // they were created.
        Assert.Equal([scanner, main, sameAsMain, far], order);

        far.Depth = -2;
        // The same list is passed again and must end with four entries, not eight, so the call
        // replaces its contents. The new depth of -2 moves the camera from last to first.
        world.CamerasInDrawOrder(order);
        Assert.Equal([far, scanner, main, sameAsMain], order);

        Assert.Null(world.MainLight);
        // With no light in the scene Sun still returns a value, whose black color adds nothing.
        Assert.Equal(Color.Black, world.Sun().Color);
        // The dim light is created first, so picking the first light instead of the brightest
        // would fail below.
        var dim = s.Create("dim").AddComponent<Light>(l => l.Intensity = 0.3f);
        var sunObj = s.Create("sun");
        sunObj.Transform.LookAt(new Vector3(0, -1, 0));
        var sun = sunObj.AddComponent<Light>(l =>
        {
            l.Intensity = 2;
            l.Color = new Color(1, 0.5f, 0.25f);
        });
        Assert.Same(sun, world.MainLight);
        var (dir, color) = world.Sun();
        Assert.Equal(-1, dir.Y, 4);
        // Intensity is multiplied into the color without clamping to 1: (1, 0.5, 0.25) times 2 is
        // (2, 1, 0.5).
        Assert.Equal(new Color(2, 1, 0.5f), color);

        sun.Enabled = false;
        Assert.Same(dim, world.MainLight);
    }

    public static TheoryData<string> EffectKinds => ["outline", "burst", "beam"];

    [Theory]
    [MemberData(nameof(EffectKinds))]
    public void Effects_join_while_enabled_and_leave_when_disabled_deactivated_or_destroyed(string kind)
    {
        using var s = new TestScene();
        var world = RenderWorld.For(s.Runtime);
        // A delegate fetches the list anew at each check, and the covariant IReadOnlyList lets one
        // test body serve three component types.
        Func<IReadOnlyList<Component>> list = kind switch
        {
            "outline" => () => world.Outlines,
            "burst" => () => world.ParticleBursts,
            _ => () => world.BeamLines,
        };
        // The kinds must map as in the switch above; a mismatch would add one component type and
        // watch the list of another.
        Component Add(SceneObject o) => kind switch
        {
            "outline" => o.AddComponent<Outline>(),
            "burst" => o.AddComponent<ParticleBurst>(),
            _ => o.AddComponent<BeamLine>(),
        };

        var parent = s.Create("parent");
        var child = s.Runtime.CreateObject("child", parent.Transform);
        var a = Add(child);
        var b = Add(s.Create("other"));
        Assert.Equal([a, b], list());

        a.Enabled = false;
        Assert.Equal([b], list());
        a.Enabled = true;
        // The repeated assignment checks that an enabled effect is not listed twice.
        a.Enabled = true;
        Assert.Equal(2, list().Count);

        parent.SetActive(false);
        Assert.Equal([b], list());
        parent.SetActive(true);
        Assert.Equal(2, list().Count);

        Component.Destroy(parent);
        s.Host.Step();
        Assert.Equal([b], list());
    }

    [Fact]
    public void Each_runtime_has_its_own_world()
    {
        using var a = new TestScene();
        using var b = new TestScene();
        RenderWorld.For(a.Runtime).AmbientColor = Color.Red;
        a.Create("m").AddComponent<MeshRenderer>();
        Assert.NotEqual(Color.Red, RenderWorld.For(b.Runtime).AmbientColor);
        Assert.Empty(RenderWorld.For(b.Runtime).MeshRenderers);
        // Repeated calls for one runtime must return the same object, or settings such as
        // AmbientColor would be lost between calls.
        Assert.Same(RenderWorld.For(a.Runtime), RenderWorld.For(a.Runtime));
    }

    [Fact]
    public void Bounds_transform_to_the_box_around_the_moved_box()
    {
        var local = new Mathematics.Bounds(new Vector3(0, 1, 0), new Vector3(1, 1, 0.5f));
        // The box turns about the Y axis first and then moves, so its center, which lies on that
        // axis, ends at (10, 1, 0). In the other order the offset would be rotated as well.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var world = local.Transformed(m);
        Assert.Equal(10, world.Center.X, 4);
        Assert.Equal(1, world.Center.Y, 4);
        // A quarter turn swaps the half sizes on X and Z: (1, 1, 0.5) becomes (0.5, 1, 1).
        Assert.Equal(0.5f, world.Extents.X, 4);
        Assert.Equal(1f, world.Extents.Z, 4);
    }
}
