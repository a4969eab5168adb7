/*
 * Checks the occlusion that OcclusionBake computes around one prop, first at single sample points
 * and then over a whole plane mesh put through the same bake.
 */
using System.Numerics;
using Vornhaus.Content.Characters;
using Vornhaus.Content.Levels;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Game.Tests;

public class LevelLookTests
{
    [Fact]
    public void Baked_occlusion_darkens_the_ground_beside_a_prop_and_the_props_foot_but_not_the_open_ground()
    {
        OcclusionBake.Occluder[] props = [new(new Vector3(0, 0, 0), new Vector2(0.5f, 0.5f), 1.5f, 0)];

        // The ground samples move away from the prop along x, at 0.7, 1.1 and 4, so the strict
        // ordering below shows that the shade fades with distance.
        var beside = OcclusionBake.Light(new Vector3(0.7f, 0, 0), Vector3.UnitY, props, -1, onGround: true);
        var near = OcclusionBake.Light(new Vector3(1.1f, 0, 0), Vector3.UnitY, props, -1, onGround: true);
        var open = OcclusionBake.Light(new Vector3(4, 0, 0), Vector3.UnitY, props, -1, onGround: true);
        var foot = OcclusionBake.Light(new Vector3(0.5f, 0.05f, 0), Vector3.UnitX, props, 0, onGround: false);
        var top = OcclusionBake.Light(new Vector3(0.5f, 1.4f, 0), Vector3.UnitX, props, 0, onGround: false);

        Assert.Equal(1f, open);
        Assert.Equal(1f, top);
        Assert.True(beside < near && near < open, $"beside {beside}, near {near}, open {open}");
        Assert.True(foot < 0.8f, $"foot {foot}");
        Assert.True(beside >= 0.35f, "occlusion never blackens a vertex");

        // A baked copy keeps the mesh's own colours and multiplies them.
        var ground = MeshFactory.Plane(4, 4, 4);
        var baked = OcclusionBake.Baked(ground, Matrix4x4.Identity, props, -1, onGround: true);
        // The source mesh must still have no colours, because others may draw the same mesh
        // without this prop beside it.
        Assert.Null(ground.Colors);
        Assert.Equal(ground.VertexCount, baked.Colors!.Count);
        Assert.Contains(baked.Colors, c => c.R < 0.9f);
        // Requiring an untouched vertex as well makes an evenly tinted mesh fail.
        Assert.Contains(baked.Colors, c => c.R == 1f);
    }
}
