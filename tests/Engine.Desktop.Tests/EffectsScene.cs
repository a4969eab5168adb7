/*
 * Builds a fixed scene for the effects: outline, beam, particles and textured quads. Register
 * stores Build under Name, and the runtime's scene registry calls it with the context in which the
 * objects are created. Positions, sizes and colours are public so that a test can work out where
 * to look in a picture and which colour to expect there. One render texture links the scanner
 * camera, which draws into it, to the quad that shows it.
 */
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>
/// A lit box whose parent carries an outline, a beam across the sky, a slow burst of particles, and two
/// quads: one showing a render texture (a second camera's blue sky over green ground), one a picture with
/// a red top half and a blue bottom half. Colours are picked so no other surface matches them.
/// </summary>
internal static class EffectsScene
{
    public const string Name = "Effects";

    /// <summary>
    /// The box is 1 high and centred at 0.6, so its underside is at 0.1, and a rim of 0.06 still
    /// ends 0.04 above the ground plane at 0.
    /// </summary>
    public static readonly Vector3 BoxPosition = new(-1.3f, 0.6f, 0);
    public const float BoxSize = 1f;
    public static readonly Color BoxColor = new(0.85f, 0.25f, 0.2f);
    public static readonly Color RimColor = new(1f, 0.92f, 0.1f);
    public const float RimWidth = 0.06f;

    public static readonly Vector3 BeamStart = new(-0.2f, 2.3f, -0.5f);
    public static readonly Vector3 BeamEnd = new(1.6f, 1.5f, -0.5f);
    public static readonly Color BeamColor = new(1f, 0.15f, 0.7f);
    public static readonly Color BeamCore = new(1f, 0.96f, 0.98f);

    public static readonly Vector3 BurstPosition = new(0.4f, 2.9f, -1f);
    public static readonly Color ParticleColor = new(0.25f, 1f, 0.3f);

    public static readonly Vector3 ScreenQuadPosition = new(2.3f, 0.9f, 0.2f);
    public static readonly Vector3 PictureQuadPosition = new(0.5f, 0.55f, 0.6f);
    public const float QuadSize = 0.9f;
    /// <summary>
    /// Differs from the main camera's background, so a blue pixel on the screen quad shows that the
    /// render texture was drawn and not that the sky shows through.
    /// </summary>
    public static readonly Color TargetSky = new(0f, 0.1f, 1f);

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(TemplateContext ctx)
    {
        var rt = ctx.Runtime;
        RenderWorld.For(rt).AmbientColor = new Color(0.3f, 0.32f, 0.38f);

        var cam = ctx.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 1.5f, 5f);
        cam.Transform.LookAt(new Vector3(0.2f, 1.2f, 0));
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.45f, 0.65f, 0.92f));

        var sun = ctx.Create("Sun");
        sun.Transform.LookAt(new Vector3(-0.5f, -1f, -0.7f));
        sun.AddComponent<Light>(l => l.Intensity = 1.1f);

        AddMesh(ctx, "Ground", null, MeshFactory.Plane(30, 30, 4), Vector3.Zero, new Material(new Color(0.35f, 0.6f, 0.3f)));

        // The outline sits on a parent: it must reach the mesh of the child.
        var root = ctx.Create("Box Root");
        root.Transform.Position = BoxPosition;
        root.AddComponent<Outline>(o =>
        {
            o.Color = RimColor;
            o.Width = RimWidth;
        });
        // The child sits at the parent's origin, so BoxPosition is also the box's centre in the
        // world.
        var box = AddMesh(ctx, "Box", root, MeshFactory.Box(BoxSize, BoxSize, BoxSize), Vector3.Zero, new Material(BoxColor));
        // A turn about the vertical axis through the box's own centre: it shows a second side face
        // without moving the centre or the underside.
        box.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

        var beam = ctx.Create("Beam");
        beam.Transform.Position = BeamStart;
        beam.AddComponent<BeamLine>(b =>
        {
            b.End = BeamEnd;
            b.Width = 0.06f;
            b.Color = BeamColor;
            b.CoreColor = BeamCore;
            b.Visible = true;
        });

        var burst = ctx.Create("Burst");
        burst.Transform.Position = BurstPosition;
        burst.AddComponent<ParticleBurst>(p =>
        {
            p.Count = 64;
            p.Speed = 1.6f;
            // The long life keeps the burst in view for a capture. No gravity and no upward push
            // leave it spread around BurstPosition.
            p.Lifetime = 30;
            p.Gravity = 0;
            p.Drag = 2.5f;
            p.Size = 0.16f;
            p.Upward = 0;
            // Equal start and end colours make the expected colour independent of a particle's
            // age.
            p.StartColor = ParticleColor;
            p.EndColor = ParticleColor;
        });

        // The scanner's screen: a second camera into a render texture, shown on a quad in the world.
        var target = new RenderTexture(128, 128) { Name = "Scanner" };
        var scanCam = ctx.Create("Scanner Camera");
        scanCam.Transform.Position = new Vector3(0, 0.6f, 9f);
        // Eye and aim are both at height 0.6, so the view is level and the horizon crosses the
        // middle of the texture: sky in the upper half, ground in the lower.
        scanCam.Transform.LookAt(new Vector3(0, 0.6f, 0));
        scanCam.AddComponent<Camera>(c =>
        {
            c.TargetTexture = target;
            c.Depth = -1;
            c.FieldOfView = 50;
            // A solid clear gives one flat colour, so the sky half can be compared with TargetSky
            // directly.
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = TargetSky;
        });
        // Unlit keeps the sun and the ambient light from changing the texture's colours, which a
        // test compares by value.
        AddMesh(ctx, "Scanner Screen", null, MeshFactory.Quad(QuadSize, QuadSize), ScreenQuadPosition, new Material { Texture = target, Unlit = true });
        AddMesh(ctx, "Picture", null, MeshFactory.Quad(QuadSize, QuadSize), PictureQuadPosition, new Material { Texture = HalvesTexture(), Unlit = true });
    }

    /// <summary>Red top half, blue bottom half.</summary>
    private static Texture2D HalvesTexture()
    {
        // Without bilinear filtering the red and blue rows keep a hard edge when four texels are
        // stretched over the quad.
        var t = new Texture2D(4, 4) { Bilinear = false };
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Row 0 is the top of the picture: rows 0 and 1 are red, rows 2 and 3 blue. A
                // picture drawn upside down would swap them.
                t.SetPixel(x, y, y < 2 ? new Color(1, 0, 0) : new Color(0, 0, 1));
            }
        }

        t.Apply();
        return t;
    }

    private static SceneObject AddMesh(TemplateContext ctx, string name, SceneObject? parent, Mesh mesh, Vector3 position, Material material)
    {
        var o = ctx.Create(name, parent);
        // Local to the parent when there is one; with a null parent it is the world position.
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
        return o;
    }
}
