using System.Numerics;
using System.Runtime.InteropServices;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Vornhaus.Engine.Rendering.Color;
using EngineMesh = Vornhaus.Engine.Rendering.Mesh;
using EngineMaterial = Vornhaus.Engine.Rendering.Material;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// Draws what the cameras of a runtime see: cameras with a target texture first, then the screen's cameras,
/// each group in depth order. Each camera clears (colour or depth only), then draws its visible meshes with
/// the lit shader: opaque geometry nearest first, the ground and its decals, the sky gradient behind them
/// all, then blended meshes far to near.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const uint GlDepthBufferBit = 0x00000100;
    private readonly GameRuntime runtime;
    private readonly GpuResources gpu;
    private readonly LitShader shader;
    private readonly SceneEffects effects;
    private readonly List<Camera> cameras = [];
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = [];
    private readonly List<OpaqueDraw> opaque = [];
    private readonly List<OpaqueDraw> ground = [];
    private Raylib_cs.Material material;
    private EngineMesh? rehearsalBox;
    private Vornhaus.Engine.Rendering.Texture2D? rehearsalPicture;

    public SceneRenderer(GameRuntime runtime, GpuResources gpu)
    {
        this.runtime = runtime;
        this.gpu = gpu;
        shader = new LitShader();
        if (!shader.IsValid)
        {
            runtime.Log.Error("The lit mesh shader did not compile; meshes are drawn with raylib's default shader.");
        }

        material = RL.LoadMaterialDefault();
        if (shader.IsValid)
        {
            material.Shader = shader.Shader;
        }

        effects = new SceneEffects(gpu);
        if (!effects.IsValid)
        {
            runtime.Log.Error("The effect shader did not compile; outlines, beams and particles are not drawn.");
        }
    }

    /// <summary>Whether blob shadows are drawn (the quality governor turns them off first when frames run long).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Outlines farther than this from the camera are not drawn.</summary>
    public float OutlineDistance
    {
        get => effects.OutlineDistance;
        set => effects.OutlineDistance = value;
    }

    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes skipped as off screen in the last frame.</summary>
    public int Culled { get; private set; }

    /// <summary>Outline hulls drawn in the last frame, over all cameras.</summary>
    public int OutlineDraws => effects.OutlineDraws;

    /// <summary>Blob shadows drawn in the last frame, over all cameras.</summary>
    public int ShadowQuads => effects.Shadows;

    /// <summary>Beam and particle quads drawn in the last frame, over all cameras.</summary>
    public int EffectQuads => effects.Quads;

    /// <summary>Draws every render-texture camera; call before the screen is drawn.</summary>
    public void RenderTargets()
    {
        DrawCalls = 0;
        Culled = 0;
        effects.OutlineDraws = 0;
        effects.Quads = 0;
        effects.Shadows = 0;
        var world = RenderWorld.For(runtime);
        world.CamerasInDrawOrder(cameras);
        if (world.ShakeTrauma > 0)
        {
            world.ShakeTrauma = MathF.Max(0, world.ShakeTrauma - (runtime.Clock.UnscaledDeltaTime * 2.5f));
        }

        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is { } rt && cam.IsActiveAndEnabled)
            {
                var target = gpu.Target(rt);
                RL.BeginTextureMode(target.Target);
                Clear(cam);
                DrawMeshes(cam, rt.Width, rt.Height, shake: false);
                RL.EndTextureMode();
                rt.MarkRendered();
            }
        }
    }

    /// <summary>How many calls of <see cref="Rehearse"/> it takes to draw every kind of surface once.</summary>
    public const int RehearsalSteps = 10;

    /// <summary>
    /// Draws a small box with one kind of surface the scenes use (plain, textured with either filter, unlit;
    /// opaque or blended), by <paramref name="step"/>, then clears the screen of it. The software driver
    /// builds a shader variant the first time a kind of surface is drawn (several milliseconds each): drawn
    /// one a frame in a scene with no camera (the splash), the first frame of the first 3D scene does not
    /// pay for them. Call between BeginDrawing and the screen's drawing.
    /// </summary>
    public void Rehearse(int step)
    {
        rehearsalBox ??= MeshFactory.Box(1, 1, 1);
        if (rehearsalPicture is null)
        {
            var pixels = new byte[4 * 4 * 4];
            Array.Fill(pixels, (byte)255);
            rehearsalPicture = new Vornhaus.Engine.Rendering.Texture2D(4, 4, pixels) { Name = "Rehearsal" };
        }

        var kind = step % 5;
        var surface = new EngineMaterial(step < 5 ? EngineColor.White : new EngineColor(1, 1, 1, 0.5f))
        {
            Texture = kind is 1 or 2 or 4 ? rehearsalPicture : null,
            Unlit = kind >= 3,
        };
        rehearsalPicture.Bilinear = kind != 2;
        var eye = new Vector3(0, 0, 4);
        RL.BeginMode3D(new Camera3D(eye, Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective));
        shader.SetLight(Vector3.Normalize(new Vector3(-1, -2, -1)), EngineColor.White, EngineColor.Black);
        shader.SetView(eye, EngineColor.Black, 0);
        if (surface.IsTransparent)
        {
            Rlgl.DisableDepthMask();
        }

        Draw(rehearsalBox, surface, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
        RL.ClearBackground(Raylib_cs.Color.Black);
        GlClear(GlDepthBufferBit);
        DrawCalls = 0;
        if (step == RehearsalSteps - 1)
        {
            rehearsalBox = null;
            rehearsalPicture = null;
        }
    }

    /// <summary>Draws the screen's cameras; with none, the screen is cleared to black.</summary>
    public void RenderScreen(int width, int height)
    {
        var any = false;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is null && cam.IsActiveAndEnabled)
            {
                if (!any && cam.ClearMode == CameraClearMode.DepthOnly)
                {
                    RL.ClearBackground(Raylib_cs.Color.Black);
                }

                any = true;
                Clear(cam);
                DrawMeshes(cam, width, height, shake: true);
            }
        }

        if (!any)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
        }

        gpu.Sweep();
    }

    public void Dispose()
    {
        // The material's shader is ours; its default texture is raylib's. Free only the maps array.
        RL.MemFree(material.Maps);
        material.Maps = null;
        shader.Dispose();
        effects.Dispose();
    }

    /// <summary>The top and horizon colours of the sky gradient for a camera's background colour.</summary>
    internal static (EngineColor Top, EngineColor Horizon) SkyColors(EngineColor background) =>
        ((background * 0.78f) with { A = 1 }, EngineColor.Lerp(background, EngineColor.White, 0.45f) with { A = 1 });

    private static void Clear(Camera cam)
    {
        switch (cam.ClearMode)
        {
            case CameraClearMode.Sky:
                // The gradient itself is drawn after the opaque meshes, only where they left the far depth.
                RL.ClearBackground(SkyColors(cam.BackgroundColor).Horizon.ToRaylib());
                break;
            case CameraClearMode.SolidColor:
                RL.ClearBackground(cam.BackgroundColor.ToRaylib());
                break;
            default:
                Rlgl.DrawRenderBatchActive();
                GlClear(GlDepthBufferBit);
                break;
        }
    }

    private void DrawMeshes(Camera cam, int width, int height, bool shake)
    {
        var world = RenderWorld.For(runtime);
        var view = cam.ViewMatrix;
        if (shake && world.ShakeTrauma > 0)
        {
            view *= ShakeOffset(world.ShakeTrauma, runtime.Clock.RealTime);
        }

        var frustum = new Frustum(view * cam.ProjectionMatrix);
        var camPos = cam.Transform.Position;

        // Any camera will do for BeginMode3D; its matrices are replaced with the engine camera's own.
        RL.BeginMode3D(new Camera3D(camPos, camPos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective));
        var projection = Raymath.MatrixPerspective(cam.FieldOfView * MathUtil.Deg2Rad, cam.Aspect, cam.NearClip, cam.FarClip);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var (dir, color) = world.Sun();
        shader.SetLight(dir, color, world.AmbientColor);
        shader.SetView(camPos, world.RimColor, world.ToonBands);
        transparent.Clear();
        opaque.Clear();
        ground.Clear();
        var list = world.MeshRenderers;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.Visible || r.Mesh is null || r.Mesh.VertexCount == 0 || !cam.DrawsLayer(r.Layer))
            {
                continue;
            }

            var m = r.DrawMatrix;
            var box = r.Mesh.Bounds.Transformed(m);
            if (!frustum.Intersects(box))
            {
                Culled++;
                continue;
            }

            if (r.Material is { IsTransparent: true })
            {
                transparent.Add((r, Vector3.DistanceSquared(camPos, m.Translation)));
                continue;
            }

            if (r.Queue == RenderQueue.Ground)
            {
                ground.Add(new OpaqueDraw(r, m, 0, ground.Count));
            }
            else
            {
                opaque.Add(new OpaqueDraw(r, m, NearestDistanceSquared(box, camPos), opaque.Count));
            }
        }

        // The software rasteriser tests depth before shading: near meshes first, then the ground under
        // them, leave the hidden pixels of what lies behind unshaded. Only depth ties (coplanar faces)
        // depend on the order, so the ground's decals keep theirs after the ground.
        opaque.Sort(OpaqueDraw.NearestFirst);
        foreach (var d in opaque)
        {
            Draw(d.Renderer.Mesh!, d.Renderer.Material, d.Matrix);
        }

        foreach (var d in ground)
        {
            Draw(d.Renderer.Mesh!, d.Renderer.Material, d.Matrix);
        }

        if (cam.ClearMode == CameraClearMode.Sky)
        {
            DrawSky(cam, width, height, projection, view);
        }

        if (Shadows)
        {
            effects.DrawShadows(runtime, world, cam, frustum);
        }

        effects.DrawOutlines(world, cam, frustum);

        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
            {
                Draw(r.Mesh!, r.Material, r.DrawMatrix);
            }

            Rlgl.EnableDepthMask();
        }

        effects.DrawGlows(runtime, world, cam);
        RL.EndMode3D();
    }

    /// <summary>
    /// The sky's gradient over the whole target at the far depth, depth tested: only pixels no mesh covered
    /// are filled, so the sky costs what shows of it. Drawn before anything blended.
    /// </summary>
    private static void DrawSky(Camera cam, int width, int height, Matrix4x4 projection, Matrix4x4 view)
    {
        var (top, horizon) = SkyColors(cam.BackgroundColor);
        var t = top.ToRaylib();
        var h = horizon.ToRaylib();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        // Eye depth -1 is the orthographic far plane: depth 1, which the clear left and every mesh lies before.
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex3f(0, 0, -1);
        Rlgl.Color4ub(h.R, h.G, h.B, h.A);
        Rlgl.Vertex3f(0, height, -1);
        Rlgl.Vertex3f(width, height, -1);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex3f(width, 0, -1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>The squared distance from a point to the nearest point of a box (0 inside it).</summary>
    internal static float NearestDistanceSquared(Bounds box, Vector3 point) =>
        Vector3.DistanceSquared(point, Vector3.Clamp(point, box.Min, box.Max));

    internal readonly record struct OpaqueDraw(MeshRenderer Renderer, Matrix4x4 Matrix, float Distance, int Order)
    {
        /// <summary>Nearest first; equal distances keep the order they were collected in.</summary>
        public static readonly Comparison<OpaqueDraw> NearestFirst = static (a, b) =>
        {
            var c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        };
    }

    /// <summary>A small view-space jolt and roll for a shake, from smooth wobbles of the clock (no random numbers).</summary>
    internal static Matrix4x4 ShakeOffset(float trauma, double time)
    {
        var k = trauma * trauma;
        var t = (float)(time % 1000.0);
        var x = (MathF.Sin(t * 71f) + (0.5f * MathF.Sin(t * 113f))) * 0.06f * k;
        var y = (MathF.Sin((t * 83f) + 1.3f) + (0.5f * MathF.Sin(t * 127f))) * 0.05f * k;
        var roll = MathF.Sin((t * 61f) + 0.7f) * 0.012f * k;
        return Matrix4x4.CreateRotationZ(roll) * Matrix4x4.CreateTranslation(x, y, 0);
    }

    private void Draw(EngineMesh mesh, EngineMaterial? mat, Matrix4x4 world)
    {
        mat ??= DefaultMaterial;
        var g = gpu.Mesh(mesh);
        var tex = mat.Texture is null ? null : gpu.Texture(mat.Texture);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex?.Texture ?? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[(int)MaterialMapIndex.Albedo].Color = mat.Color.ToRaylib();
        shader.SetSurface(mat, flipY: tex is { IsTarget: true });
        RL.DrawMesh(g.Mesh, material, Matrix4x4.Transpose(world));
        DrawCalls++;
    }

    private static readonly EngineMaterial DefaultMaterial = new(new EngineColor(0.8f, 0.8f, 0.8f));

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
