using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis. It draws the objects whose layer is in
/// <see cref="CullingMask"/>, to the screen or into <see cref="TargetTexture"/>; cameras draw in
/// <see cref="Depth"/> order. Screen mapping works headless too (the scanner's ray needs it).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;

    /// <summary>Bit mask of the layers drawn (bit n is layer n); -1 draws all.</summary>
    public int CullingMask = -1;

    public RenderTexture? TargetTexture;

    /// <summary>Lower depths draw first.</summary>
    public float Depth;

    public CameraClearMode ClearMode = CameraClearMode.Sky;
    public Color BackgroundColor = new(0.55f, 0.75f, 0.95f);

    /// <summary>
    /// The main camera: the enabled screen camera tagged "MainCamera" with the lowest depth, else any enabled
    /// screen camera with the lowest depth. Read from the enabled-camera registry, so it is cheap every frame.
    /// </summary>
    public static Camera? Main(Core.GameRuntime runtime)
    {
        Camera? tagged = null;
        Camera? any = null;
        var cameras = RenderWorld.For(runtime).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.TargetTexture is not null)
            {
                continue;
            }

            if (c.SceneObject.Tag == "MainCamera" && (tagged is null || c.Depth < tagged.Depth))
            {
                tagged = c;
            }

            if (any is null || c.Depth < any.Depth)
            {
                any = c;
            }
        }

        return tagged ?? any;
    }

    /// <summary>Pixel size of what the camera draws to.</summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);

    public float Aspect => PixelSize.Y <= 0 ? 1 : PixelSize.X / PixelSize.Y;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    // The renderer reads cameras from the render world instead of searching the scene every frame.
    protected override void OnEnable() => RenderWorld.For(Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.For(Runtime).Remove(this);

    /// <summary>The ray from the camera through a pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var ndcX = (2 * screen.X / size.X) - 1;
        var ndcY = 1 - (2 * screen.Y / size.Y);
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, -1);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>The pixel a world point falls on, and its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var depth = -local.Z;
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var size = PixelSize;
        if (MathF.Abs(depth) < 1e-6f)
        {
            depth = 1e-6f;
        }

        var ndcX = local.X / (depth * tan * Aspect);
        var ndcY = local.Y / (depth * tan);
        return new Vector3((ndcX + 1) * 0.5f * size.X, (1 - ndcY) * 0.5f * size.Y, depth);
    }
}
