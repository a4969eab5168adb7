/*
 * Checks the shape maths behind outlines and beams without opening a window. The hull tests feed a
 * part's local bounds and world matrix to EffectGeometry.Hull, then measure transformed points to
 * see how far the surface moved. The ribbon tests check the sideways vector that turns a beam into
 * a strip facing the eye, and the cases where no such vector exists.
 */
using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Desktop.Rendering;

namespace Vornhaus.Engine.Desktop.Tests;

public class EffectGeometryTests
{
    [Theory]
    // centre, size, part scale, yaw (radians), rim width
    [InlineData(0, 0, 0, 1, 1, 1, 1, 0, 0.05)]
    [InlineData(0, 0.3, 0, 0.1, 0.6, 0.1, 2, 0.7, 0.04)]
    [InlineData(0.5, -1, 2, 0.4, 0.2, 1.5, 0.5, 2.1, 0.1)]
    public void Hull_moves_each_face_of_the_part_out_by_the_rim_width(float cx, float cy, float cz, float sx, float sy, float sz, float scale, float yaw, float width)
    {
        var local = new Bounds(new Vector3(cx, cy, cz), new Vector3(sx, sy, sz) / 2);
        // Row-vector order: the part is scaled first, then turned, then moved, so the rim width
        // must hold in world units whatever the scale.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(3, 1, -2);
        var hull = EffectGeometry.Hull(local, world, width);

        // The centre stays put; along each local axis the part's world extent grows by twice the width.
        Assert.True(Vector3.Distance(Vector3.Transform(local.Center, world), Vector3.Transform(local.Center, hull)) < 1e-4f);
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var half = local.Extents * axis;
            var before = Vector3.Distance(Vector3.Transform(local.Center - half, world), Vector3.Transform(local.Center + half, world));
            var after = Vector3.Distance(Vector3.Transform(local.Center - half, hull), Vector3.Transform(local.Center + half, hull));
            // In the second case the X size 0.1 at scale 2 spans 0.2 in the world, and a rim of
            // 0.04 on both sides makes it 0.28.
            Assert.Equal(before + (2 * width), after, 4);
        }
    }

    [Fact]
    public void Hull_leaves_a_flat_axis_flat()
    {
        var local = new Bounds(Vector3.Zero, new Vector3(0.5f, 0, 0.5f));
        var hull = EffectGeometry.Hull(local, Matrix4x4.Identity, 0.1f);
        // A zero extent gives no ratio to stretch by, so Y must stay 0 and not turn into NaN or
        // infinity.
        Assert.Equal(0, Vector3.Transform(new Vector3(0.3f, 0, 0.2f), hull).Y, 5);
        Assert.Equal(1.2f / 2, Vector3.Transform(new Vector3(0.5f, 0, 0), hull).X, 4);
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 0, 5)]
    [InlineData(1, 1, 0, 2, 3, 4)]
    [InlineData(0, 0, -4, 3, 0, 1)]
    public void Ribbon_side_is_across_the_beam_and_the_line_of_sight(float ax, float ay, float az, float ex, float ey, float ez)
    {
        var along = new Vector3(ax, ay, az);
        var at = new Vector3(0.5f, 0.2f, 0);
        var eye = new Vector3(ex, ey, ez);
        Assert.True(EffectGeometry.RibbonSide(along, at, eye, 0.3f, out var side));
        Assert.Equal(0.3f, side.Length(), 4);
        Assert.Equal(0, Vector3.Dot(side, along), 4);
        Assert.Equal(0, Vector3.Dot(side, eye - at), 4);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 5)]
    [InlineData(0, 0, -1, 0.5, 0.2, 5)]
    public void Ribbon_side_is_refused_without_length_or_seen_end_on(float ax, float ay, float az, float ex, float ey, float ez)
    {
        // The first beam has no length. The second runs along Z with the eye straight in front of
        // it, so beam and line of sight are parallel and no single direction is across both.
        Assert.False(EffectGeometry.RibbonSide(new Vector3(ax, ay, az), new Vector3(0.5f, 0.2f, 0), new Vector3(ex, ey, ez), 0.3f, out _));
    }
}
