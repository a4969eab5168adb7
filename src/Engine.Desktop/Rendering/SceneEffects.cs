using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Vornhaus.Engine.Rendering.Color;
using Transform = Vornhaus.Engine.Scenes.Transform;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// Outlines, beams and particle bursts in a camera's scene pass. Outlines draw each part's mesh again as a
/// slightly larger hull with front faces culled, after the opaque meshes: only the rim outside the part
/// survives the depth test. Beams and particles are camera-facing quads sent through raylib's reused vertex
/// batch with the glow shapes of <see cref="EffectShader"/>, depth tested without writing depth.
/// Nothing here allocates per frame.
/// </summary>
internal sealed unsafe class SceneEffects : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>A beam ribbon is this many times its width across: glow on both sides of the core.</summary>
    public const float BeamGlowScale = 3f;

    private readonly GpuResources gpu;
    private readonly EffectShader shader;
    private readonly List<Transform> walk = [];
    private Raylib_cs.Material material;

    public SceneEffects(GpuResources gpu)
    {
        this.gpu = gpu;
        shader = new EffectShader();
        material = RL.LoadMaterialDefault();
        if (shader.IsValid)
        {
            material.Shader = shader.Shader;
        }
    }

    public bool IsValid => shader.IsValid;

    /// <summary>Hull draws of the last frame.</summary>
    public int OutlineDraws { get; set; }

    /// <summary>Camera-facing quads of the last frame (beams, their end glows, particles).</summary>
    public int Quads { get; set; }

    /// <summary>Outlines farther than this from the camera are skipped.</summary>
    public float OutlineDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Blob shadows drawn in the last frame.</summary>
    public int Shadows { get; set; }

    /// <summary>
    /// Draws a soft disc on the static ground under each blob shadow's object, found by a ray cast down,
    /// faded and widened with height: one batched draw, depth tested without writing depth.
    /// Call after the opaque meshes.
    /// </summary>
    public void DrawShadows(GameRuntime runtime, RenderWorld world, Camera cam, in Frustum frustum)
    {
        var list = world.BlobShadows;
        var physics = runtime.ExistingService<PhysicsWorld>();
        if (list.Count == 0 || physics is null || !shader.IsValid)
        {
            return;
        }

        var begun = false;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!cam.DrawsLayer(s.SceneObject.Layer) || s.Strength <= 0 || s.Radius <= 0)
            {
                continue;
            }

            var p = s.Transform.Position;
            var fade = MathF.Max(s.FadeHeight, 0.01f);
            if (!physics.RaycastStatic(new Vornhaus.Engine.Mathematics.Ray(p + new Vector3(0, s.Lift, 0), -Vector3.UnitY), s.Lift + s.BaseHeight + fade, s.GroundMask, out var hit, s.SceneObject))
            {
                continue;
            }

            var height = MathF.Max(0, hit.Distance - s.Lift - s.BaseHeight);
            var k = 1 - (height / fade);
            if (k <= 0.01f)
            {
                continue;
            }

            var radius = s.Radius * (1 + (0.6f * (1 - k)));
            var centre = hit.Point + (hit.Normal * 0.02f);
            if (!frustum.Intersects(new Bounds(centre, new Vector3(radius, 0.05f, radius))))
            {
                continue;
            }

            if (!begun)
            {
                RL.BeginShaderMode(shader.Shader);
                shader.SetShape(EffectShader.Shadow);
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin((int)DrawMode.Quads);
                begun = true;
            }

            // A quad lying on the surface, whatever its slope.
            var n = hit.Normal;
            var side = Vector3.Normalize(MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitZ));
            var fwd = Vector3.Cross(side, n);
            Rlgl.CheckRenderBatchLimit(4);
            SetColor(new EngineColor(0.05f, 0.06f, 0.12f, s.Strength * k * k));
            var a = side * radius;
            var b = fwd * radius;
            Corner(centre - a - b, 0, 0);
            Corner(centre + a - b, 1, 0);
            Corner(centre + a + b, 1, 1);
            Corner(centre - a + b, 0, 1);
            Shadows++;
        }

        if (begun)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            RL.EndShaderMode();
        }
    }

    /// <summary>Draws the rims of every outline the camera sees; call after the opaque meshes.</summary>
    public void DrawOutlines(RenderWorld world, Camera cam, in Frustum frustum)
    {
        var outlines = world.Outlines;
        if (outlines.Count == 0 || !shader.IsValid)
        {
            return;
        }

        shader.SetShape(EffectShader.Solid);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
        for (var i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            if (o.Width <= 0 || o.Color.A <= 0
                || (float.IsFinite(OutlineDistance) && Vector3.DistanceSquared(o.Transform.Position, cam.Transform.Position) > OutlineDistance * OutlineDistance))
            {
                continue;
            }

            material.Maps[(int)MaterialMapIndex.Albedo].Color = o.Color.ToRaylib();

            // Walk only this subtree: there are one or two outlined characters, of a dozen parts each.
            walk.Clear();
            walk.Add(o.Transform);
            while (walk.Count > 0)
            {
                var t = walk[^1];
                walk.RemoveAt(walk.Count - 1);
                var components = t.SceneObject.Components;
                for (var c = 0; c < components.Count; c++)
                {
                    if (components[c] is MeshRenderer r)
                    {
                        DrawHull(r, o.Width, cam, frustum);
                    }
                }

                var children = t.Children;
                for (var c = 0; c < children.Count; c++)
                {
                    if (children[c].SceneObject.ActiveSelf)
                    {
                        walk.Add(children[c]);
                    }
                }
            }
        }

        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>Draws visible beams and live particles; call after every mesh of the camera.</summary>
    public void DrawGlows(GameRuntime runtime, RenderWorld world, Camera cam)
    {
        var beams = world.BeamLines;
        var bursts = world.ParticleBursts;
        var trails = world.Trails;
        if ((beams.Count == 0 && bursts.Count == 0 && trails.Count == 0) || !shader.IsValid)
        {
            return;
        }

        var eye = cam.Transform.Position;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var time = (float)(runtime.Clock.Time % 10000.0);
        var soft = false;
        RL.BeginShaderMode(shader.Shader);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());

        shader.SetShape(EffectShader.Ribbon);
        for (var i = 0; i < beams.Count; i++)
        {
            var b = beams[i];
            if (b.Visible && b.Width > 0 && cam.DrawsLayer(b.SceneObject.Layer))
            {
                DrawRibbon(b, eye);
            }
        }

        Rlgl.DrawRenderBatchActive();
        shader.SetShape(EffectShader.Round);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i < beams.Count; i++)
        {
            var b = beams[i];
            if (b.Visible && b.Width > 0 && cam.DrawsLayer(b.SceneObject.Layer))
            {
                // Soft glows where the beam leaves the hand and where it hits.
                var d = b.Width * BeamGlowScale * 1.4f;
                Billboard(b.Transform.Position, right, up, d, b.Color with { A = 1 });
                Billboard(b.End, right, up, d, b.Color with { A = 1 });
                Sparks(b, right, up, time);
            }
        }

        for (var i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (t.Count < 2 || !cam.DrawsLayer(t.SceneObject.Layer))
            {
                continue;
            }

            // Newest first: each older glow smaller and fainter, with one in between for a smooth streak.
            var n = t.Count;
            for (var a = 0; a < n; a++)
            {
                var k = 1 - ((float)a / n);
                Billboard(t.Point(a), right, up, t.Size * (0.35f + (0.65f * k)), t.Color with { A = t.Color.A * k * k });
                if (a + 1 < n)
                {
                    Billboard(Vector3.Lerp(t.Point(a), t.Point(a + 1), 0.5f), right, up, t.Size * (0.3f + (0.6f * k)), t.Color with { A = t.Color.A * k * k * 0.8f });
                }
            }
        }

        for (var i = 0; i < bursts.Count; i++)
        {
            var burst = bursts[i];
            if (burst.Style == ParticleBurst.ParticleStyle.Glow)
            {
                DrawBurst(burst, cam, right, up);
            }
            else
            {
                soft = true;
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (soft)
        {
            // Dust and confetti: flat soft discs, a second batch with the disc shape.
            shader.SetShape(EffectShader.Shadow);
            Rlgl.Begin((int)DrawMode.Quads);
            for (var i = 0; i < bursts.Count; i++)
            {
                if (bursts[i].Style == ParticleBurst.ParticleStyle.Soft)
                {
                    DrawBurst(bursts[i], cam, right, up);
                }
            }

            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.EndShaderMode();
    }

    public void Dispose()
    {
        // The shader is ours; the default texture is raylib's. Free only the maps array.
        RL.MemFree(material.Maps);
        material.Maps = null;
        shader.Dispose();
    }

    private void DrawBurst(ParticleBurst burst, Camera cam, Vector3 right, Vector3 up)
    {
        if (burst.IsFinished || !cam.DrawsLayer(burst.SceneObject.Layer))
        {
            return;
        }

        var life = burst.Lifetime;
        foreach (ref readonly var p in burst.Particles)
        {
            if (p.Age < life && p.Color.A > 0.004f && p.Size > 0)
            {
                Billboard(p.Position, right, up, p.Size, p.Color);
            }
        }
    }

    /// <summary>Number of sparks spraying from where a beam touches.</summary>
    public const int SparksPerBeam = 12;

    /// <summary>
    /// Sparks where the beam touches: each flies out on its own fixed path and starts again every cycle, a
    /// pure function of the clock, so nothing is simulated or kept.
    /// </summary>
    private void Sparks(BeamLine b, Vector3 right, Vector3 up, float time)
    {
        const float Cycle = 0.42f;
        var hot = EngineColor.Lerp(b.Color, EngineColor.White, 0.55f);
        for (var i = 0; i < SparksPerBeam; i++)
        {
            var h = (uint)(i * 2654435761u);
            var phase = ((h >> 8) & 1023) / 1023f;
            var age = ((time / Cycle) + phase) % 1f;
            var a = (((h >> 4) & 255) / 255f) * MathF.Tau;
            var lift = 0.35f + (0.65f * (((h >> 18) & 255) / 255f));
            var speed = 1.2f + (1.4f * (((h >> 26) & 63) / 63f));
            var dir = new Vector3(MathF.Cos(a) * (1 - (lift * 0.5f)), lift, MathF.Sin(a) * (1 - (lift * 0.5f)));
            var t = age * Cycle;
            var p = b.End + (dir * (speed * t)) + new Vector3(0, -4.5f * t * t, 0);
            var c = EngineColor.Lerp(hot, b.Color, age) with { A = 1 - age };
            Billboard(p, right, up, 0.06f * (1 - (0.6f * age)), c);
        }
    }

    private void DrawHull(MeshRenderer r, float width, Camera cam, in Frustum frustum)
    {
        if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh is not { VertexCount: > 0 } mesh || !cam.DrawsLayer(r.Layer))
        {
            return;
        }

        var hull = EffectGeometry.Hull(mesh.Bounds, r.DrawMatrix, width);
        if (!frustum.Intersects(mesh.Bounds.Transformed(hull)))
        {
            return;
        }

        RL.DrawMesh(gpu.Mesh(mesh).Mesh, material, Matrix4x4.Transpose(hull));
        OutlineDraws++;
    }

    private void DrawRibbon(BeamLine b, Vector3 eye)
    {
        var start = b.Transform.Position;
        var end = b.End;
        var along = end - start;
        var half = b.Width * BeamGlowScale * 0.5f;
        if (!EffectGeometry.RibbonSide(along, start, eye, half, out var s0) || !EffectGeometry.RibbonSide(along, end, eye, half, out var s1))
        {
            return;
        }

        // The core colour is a uniform: flush what an earlier beam left in the batch first.
        Rlgl.DrawRenderBatchActive();
        var core = b.CoreColor;
        shader.SetCoreColor(new Vector4(core.R, core.G, core.B, core.A));
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.CheckRenderBatchLimit(4);
        SetColor(b.Color);
        Corner(start - s0, 0, 0);
        Corner(start + s0, 0, 1);
        Corner(end + s1, 1, 1);
        Corner(end - s1, 1, 0);
        Rlgl.End();
        Quads++;
    }

    private void Billboard(Vector3 centre, Vector3 right, Vector3 up, float size, EngineColor color)
    {
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        Rlgl.CheckRenderBatchLimit(4);
        SetColor(color);
        Corner(centre - r - u, 0, 0);
        Corner(centre + r - u, 1, 0);
        Corner(centre + r + u, 1, 1);
        Corner(centre - r + u, 0, 1);
        Quads++;
    }

    private static void SetColor(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
