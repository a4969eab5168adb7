/*
 * Checks ray queries against small scenes with known geometry, so each expected distance can be
 * worked out from positions and sizes. Row and Column each build a fresh fixture per test. The
 * tests step the host where they need to, cast through the static physics API and compare the
 * object, distance and point that come back. The first class covers layer masks, triggers, hit
 * order, moved objects and child colliders; the second covers the query that sees static geometry
 * alone.
 */
using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;
using PhysicsApi = Vornhaus.Engine.Physics.Physics;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

public class RaycastTests
{
    /// <summary>A row of targets along +X: near (layer 0), trigger (layer 2), middle (layer 8), far (layer 10).</summary>
    private static PhysicsFixture Row() => new((ctx, _) =>
    {
        // The tests cast at height 1 from x = 0, so a hit distance is the target's near face: 3 -
        // 2.6 puts this capsule's side 0.4 from its axis.
        PhysicsFixture.Capsule(ctx, "Near", new Vector3(3, 0, 0), layer: 0);
        var t = PhysicsFixture.Box(ctx, "Trigger", new Vector3(5, 1, 0), new Vector3(1, 2, 1), body: false, layer: 2);
        // Set after the box is built; the ray enters it at 5 - 0.5 = 4.5, ahead of Middle, so a
        // query that includes triggers must report it first.
        t.GetComponent<BoxCollider>()!.IsTrigger = true;
        PhysicsFixture.Capsule(ctx, "Middle", new Vector3(7, 0, 0), layer: 8);
        // Gravity is off so that stepping the host does not pull the sphere off the ray's height;
        // its near point is at 9 - 0.5 = 8.5.
        PhysicsFixture.Sphere(ctx, "Far", new Vector3(9, 1, 0), 0.5f, layer: 10).GetComponent<Rigidbody>()!.UseGravity = false;
    });

    /// <summary>
    /// GetMask takes layer numbers, not bits. The row with a limit of 6 misses because Middle's
    /// surface is 6.6 away, and layers 1, 3 and 31 hold no object in the row.
    /// </summary>
    public static TheoryData<int, bool, float, string?, float> MaskCases => new()
    {
        // mask, include triggers, max distance, expected hit, expected distance
        { LayerMask.Everything, false, 100, "Near", 2.6f },
        { LayerMask.GetMask(8, 10), false, 100, "Middle", 6.6f },
        { LayerMask.GetMask(10), false, 100, "Far", 8.5f },
        { LayerMask.GetMask(2, 8), false, 100, "Middle", 6.6f },
        { LayerMask.GetMask(2, 8), true, 100, "Trigger", 4.5f },
        { LayerMask.GetMask(8), false, 6f, null, 0 },
        { LayerMask.GetMask(1, 3, 31), false, 100, null, 0 },
        { LayerMask.Nothing, true, 100, null, 0 },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Layer_masked_rays_hit_only_allowed_layers_and_skip_triggers_unless_asked(int mask, bool triggers, float max, string? expected, float distance)
    {
        using var f = Row();
        f.Host.Step();
        var ray = new Ray(new Vector3(0, 1, 0), Vector3.UnitX);

        var any = PhysicsApi.Raycast(f.Host.Runtime, ray, max, mask, out var hit, triggers);

        Assert.Equal(expected is not null, any);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.SceneObject.Name);
            Assert.Equal(distance, hit.Distance, 2);
            // The ray starts at x = 0 with a unit direction, so the x of the hit point equals the
            // distance.
            Assert.Equal(new Vector3(distance, 1, 0).X, hit.Point.X, 2);
            Assert.True(hit.Normal.X < -0.99f, $"normal {hit.Normal}");
        }
    }

    [Fact]
    public void Ray_all_returns_every_allowed_hit_nearest_first_and_names_the_rigid_body()
    {
        using var f = Row();
        f.Host.Step();
        // The direction has length 2, so callers need not pass a unit vector to get the hits in
        // order. Triggers are not asked for, which is why the box at x = 5 is missing from the
        // result.
        var hits = PhysicsApi.RaycastAll(f.Host.Runtime, new Ray(new Vector3(0, 1, 0), new Vector3(2, 0, 0)), 100, LayerMask.Everything);

        Assert.Equal(["Near", "Middle", "Far"], hits.Select(h => h.SceneObject.Name));
        // Near was built without a rigid body, so its hit carries null there; Far has one, and the
        // hit must hand back that same component.
        Assert.Null(hits[0].Rigidbody);
        Assert.Same(f.Host.Runtime.FindObject("Far")!.GetComponent<Rigidbody>(), hits[2].Rigidbody);
    }

    [Fact]
    public void A_ray_sees_a_collider_where_game_code_moved_it_this_frame()
    {
        using var f = Row();
        f.Host.Step();
        var near = f.Host.Runtime.FindObject("Near")!;
        // No step follows the move: the query itself has to take up the new transform.
        near.Transform.Position = new Vector3(3, 0, 20);

        // GetMask(0) selects layer 0, which is not an empty mask. It leaves Near as the one
        // possible target, since Middle and Far still stand on this line.
        Assert.True(PhysicsApi.Raycast(f.Host.Runtime, new Ray(new Vector3(0, 1, 0), Vector3.UnitX), 100, LayerMask.GetMask(0), out _) is false);
        Assert.True(PhysicsApi.Raycast(f.Host.Runtime, new Ray(new Vector3(0, 1, 20), Vector3.UnitX), 100, LayerMask.GetMask(0), out var hit));
        Assert.Same(near, hit.SceneObject);

        // And the layer game code just set counts at once.
        near.Layer = 12;
        Assert.False(PhysicsApi.Raycast(f.Host.Runtime, new Ray(new Vector3(0, 1, 20), Vector3.UnitX), 100, LayerMask.GetMask(0), out _));
    }

    [Fact]
    public void A_ray_into_a_child_collider_reports_that_collider_and_a_runtime_without_physics_hits_nothing()
    {
        // The block disposes this fixture before the host without physics is created below.
        using (var f = new PhysicsFixture((ctx, _) =>
        {
            var root = ctx.Create("Character");
            root.Transform.Position = new Vector3(0, 0, -5);
            var model = ctx.Create("Model", root);
            model.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(1, 2, 1);
                b.Center = new Vector3(0, 1, 0);
            });
        }))
        {
            // The parent's z of -5 carries the box with it, and its half depth of 0.5 brings the
            // front face to z = -4.5, hence the distance of 4.5.
            Assert.True(PhysicsApi.Raycast(f.Host.Runtime, new Ray(new Vector3(0, 1, 0), -Vector3.UnitZ), 50, LayerMask.Everything, out var hit));
            Assert.Equal("Model", hit.SceneObject.Name);
            Assert.Equal("Character", hit.Transform.Root.SceneObject.Name);
            Assert.Equal(4.5f, hit.Distance, 2);
        }

        using var bare = new Vornhaus.Engine.Hosting.HeadlessHost();
        // With no physics in the runtime the query answers false instead of throwing.
        Assert.False(PhysicsApi.Raycast(bare.Runtime, new Ray(Vector3.Zero, Vector3.UnitX), 10, LayerMask.Everything, out _));
    }
}

public class StaticRaycastTests
{
    /// <summary>A ground slab (top at 0), a static post standing on it (top at 1.5), a floating rigid box above both.</summary>
    private static PhysicsFixture Column() => new((ctx, _) =>
    {
        // All three boxes share layer 11, so a mask cannot tell them apart; what separates them is
        // the rigid body and the ignored object.
        PhysicsFixture.Box(ctx, "Ground", new Vector3(0, -1, 0), new Vector3(10, 2, 10), body: false, layer: 11);
        PhysicsFixture.Box(ctx, "Post", new Vector3(0, 0.75f, 0), new Vector3(0.5f, 1.5f, 0.5f), body: false, layer: 11);
        // Spans heights 2.5 to 3.5, between the ray's start at 6 and the post's top at 1.5.
        PhysicsFixture.Box(ctx, "Floating", new Vector3(0, 3, 0), new Vector3(1, 1, 1), body: true, layer: 11).GetComponent<Rigidbody>()!.UseGravity = false;
    });

    public static TheoryData<bool, string, float> Cases => new()
    {
        // ignore the post, expected hit, expected height of the hit
        { false, "Post", 1.5f },
        { true, "Ground", 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_static_ray_passes_rigid_bodies_and_the_ignored_object(bool ignorePost, string expected, float height)
    {
        using var f = Column();
        f.Host.Step();
        var ray = new Ray(new Vector3(0, 6, 0), -Vector3.UnitY);
        var post = f.Host.Runtime.FindObject("Post");

        // The ordinary query on the same ray proves that the floating box really is in the way
        // before the static one passes through it.
        Assert.True(PhysicsApi.Raycast(f.Host.Runtime, ray, 20, LayerMask.Everything, out var any));
        Assert.Equal("Floating", any.SceneObject.Name);
        Assert.True(PhysicsApi.RaycastStatic(f.Host.Runtime, ray, 20, LayerMask.Everything, out var hit, ignorePost ? post : null));
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(height, hit.Point.Y, 2);
        // Nothing in the column is on layer 3, so the static query must respect the mask as well.
        Assert.False(PhysicsApi.RaycastStatic(f.Host.Runtime, ray, 20, LayerMask.GetMask(3), out _));
    }
}
