/*
 * Checks frustum culling with boxes placed around a known camera, from view and projection matrix
 * to the Intersects answer.
 */
using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Desktop.Rendering;

namespace Vornhaus.Engine.Desktop.Tests;

public class FrustumTests
{
    [Theory]
    [InlineData(0, 0, -10, true)]
    [InlineData(0, 0, 10, false)]
    [InlineData(-40, 0, -10, false)]
    [InlineData(0, 30, -10, false)]
    [InlineData(0, 0, -600, false)]
    [InlineData(0, 0, -0.05, true)]
    [InlineData(6.5, 0, -10, true)]
    public void Boxes_wholly_outside_any_plane_are_culled(float x, float y, float z, bool visible)
    {
        // Camera at the origin looking down -Z, 60 degrees, 16:9, clip 0.1..500.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9, 0.1f, 500);
        var frustum = new Frustum(view * proj);
        // The vector of ones is a half size. At z -0.05 the box spans -1.05 to 0.95, so it crosses
        // the near plane and must stay visible.
        Assert.Equal(visible, frustum.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(1, 1, 1))));
    }
}
