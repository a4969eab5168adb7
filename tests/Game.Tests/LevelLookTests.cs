using System.Numerics;
using Vornhaus.Content.Characters;
using Vornhaus.Content.Levels;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Game.Tests;

public class LevelLookTests
{
    /// <summary>Hue in degrees and saturation of a colour.</summary>
    private static (float Hue, float Saturation) Hsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        if (d <= 1e-5f)
        {
            return (0, 0);
        }

        var h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? ((c.B - c.R) / d) + 2 : ((c.R - c.G) / d) + 4;
        return ((h * 60 + 360) % 360, d / max);
    }

    public static TheoryData<string> Palettes => [.. LevelPalettes.All.Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(Palettes))]
    public void No_levels_greenery_or_ground_comes_near_the_aliens_own_green(string level)
    {
        var palette = LevelPalettes.All.Single(p => p.Name == level);
        var (alienHue, _) = Hsv(CharacterBuilder.AlienSkin);
        foreach (var c in palette.Foliage.Append(palette.GroundA).Append(palette.GroundB))
        {
            var (hue, saturation) = Hsv(c);
            var apart = MathF.Min(MathF.Abs(hue - alienHue), 360 - MathF.Abs(hue - alienHue));
            // A saturated colour within 35 degrees of the aliens' hue would read as one of them.
            Assert.True(apart > 35 || saturation < 0.35f, $"{level}: {c} is {apart:0} degrees from the aliens' green at saturation {saturation:0.00}");
        }
    }

    [Fact]
    public void Baked_occlusion_darkens_the_ground_beside_a_prop_and_the_props_foot_but_not_the_open_ground()
    {
        OcclusionBake.Occluder[] props = [new(new Vector3(0, 0, 0), new Vector2(0.5f, 0.5f), 1.5f, 0)];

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
        Assert.Null(ground.Colors);
        Assert.Equal(ground.VertexCount, baked.Colors!.Count);
        Assert.Contains(baked.Colors, c => c.R < 0.9f);
        Assert.Contains(baked.Colors, c => c.R == 1f);
    }
}
