using System.Numerics;
using Vornhaus.Engine.Mathematics;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>The window-free maths of outline hulls and camera-facing beams.</summary>
internal static class EffectGeometry
{
    private const float MinAxis = 1e-4f;

    /// <summary>
    /// The world matrix of a part's outline hull: the mesh scaled about its bounds' centre so that each face
    /// of the box around it moves out by <paramref name="width"/> world units, whatever the part's own scale.
    /// Axes along which the mesh is flat stay as they are.
    /// </summary>
    public static Matrix4x4 Hull(Bounds local, Matrix4x4 world, float width)
    {
        // Row vectors: row i of the world matrix is the local axis i in world space.
        var lx = new Vector3(world.M11, world.M12, world.M13).Length();
        var ly = new Vector3(world.M21, world.M22, world.M23).Length();
        var lz = new Vector3(world.M31, world.M32, world.M33).Length();
        var size = local.Size;
        var k = new Vector3(Grow(size.X * lx, width), Grow(size.Y * ly, width), Grow(size.Z * lz, width));
        var c = local.Center;
        return Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(c) * world;
    }

    /// <summary>
    /// Half of a beam ribbon's width across at one point of the beam, facing the eye: perpendicular to the
    /// beam and to the line of sight there. False when the beam has no length or is seen end-on.
    /// </summary>
    public static bool RibbonSide(Vector3 along, Vector3 at, Vector3 eye, float halfWidth, out Vector3 side)
    {
        var s = Vector3.Cross(along, eye - at);
        if (along.LengthSquared() < 1e-12f || s.LengthSquared() < 1e-12f * along.LengthSquared())
        {
            side = Vector3.Zero;
            return false;
        }

        side = Vector3.Normalize(s) * halfWidth;
        return true;
    }

    private static float Grow(float extent, float width) => extent < MinAxis ? 1 : (extent + (2 * width)) / extent;
}
