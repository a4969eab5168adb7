/*
 * Builds one fixed scene that touches both 3D and UI drawing, for a quick check of the whole
 * renderer. Register stores Build under Name, and the runtime's scene registry runs it. Build sets
 * up the main camera, light and meshes, then a second camera with its render texture, then the
 * canvas whose images and text use the public rectangles. The helpers AddMesh, AddImage and Place
 * keep each object to one line.
 */
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>
/// A small scene that uses every drawing path: lit meshes on a ground under a sky, a second camera drawing
/// into a render texture shown by a raw image, and a canvas with a plain panel, a half-filled bar, a radial
/// fill, a rounded textured image, a rounded frame and rich text. The rectangles are public so tests can sample them.
/// </summary>
internal static class SmokeScene
{
    public const string Name = "Smoke";

    public static readonly Color PanelColor = Color.FromHex("#FF8800");
    public static readonly Color BarBack = Color.FromHex("#202020");
    public static readonly Color BarFill = Color.FromHex("#20D040");
    public static readonly Color RadialColor = Color.FromHex("#E03090");
    public static readonly Color FrameColor = Color.FromHex("#F0E020");
    public const float FrameWidth = 10;
    public const float FrameRadius = 24;

    // Screen rectangles at 1280x720 (the canvas matches its reference resolution there).
    public static readonly UiRect Panel = new(20, 20, 200, 100);
    /// <summary>
    /// Shared by the bar's back and its fill.
    /// </summary>
    public static readonly UiRect Bar = new(20, 140, 400, 40);
    public static readonly UiRect Radial = new(240, 20, 100, 100);
    public static readonly UiRect Checker = new(360, 20, 100, 100);
    public static readonly UiRect Frame = new(480, 20, 160, 100);
    public static readonly UiRect Scanner = new(1000, 20, 260, 260);
    public static readonly UiRect Label = new(20, 600, 900, 100);

    /// <summary>World positions of the meshes.</summary>
    public static readonly Vector3 SpherePosition = new(0, 0.8f, 0);
    /// <summary>
    /// Equal to the height of SpherePosition, so the sphere touches the ground at 0.
    /// </summary>
    public const float SphereRadius = 0.8f;

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(TemplateContext ctx)
    {
        var rt = ctx.Runtime;
        // Ambient light keeps the faces turned away from the sun from going black.
        RenderWorld.For(rt).AmbientColor = new Color(0.3f, 0.32f, 0.38f);

        var cam = ctx.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 1.6f, 5f);
        cam.Transform.LookAt(new Vector3(0, 0.7f, 0));
        cam.AddComponent<Camera>(c => c.BackgroundColor = new Color(0.45f, 0.65f, 0.92f));

        var sun = ctx.Create("Sun");
        sun.Transform.LookAt(new Vector3(-0.5f, -1f, -0.7f));
        sun.AddComponent<Light>(l => l.Intensity = 1.1f);

        // The Y of each solid is half its height, for example 0.8 for the 1.6 tall capsule, so
        // that it stands on the ground.
        AddMesh(ctx, "Ground", MeshFactory.Plane(30, 30, 4), Vector3.Zero, new Color(0.35f, 0.6f, 0.3f));
        AddMesh(ctx, "Box", MeshFactory.Box(1, 1, 1), new Vector3(-2f, 0.5f, 0), new Color(0.85f, 0.25f, 0.2f));
        AddMesh(ctx, "Sphere", MeshFactory.Sphere(SphereRadius), SpherePosition, new Color(0.25f, 0.4f, 0.95f));
        AddMesh(ctx, "Capsule", MeshFactory.Capsule(0.35f, 1.6f), new Vector3(2f, 0.8f, 0), new Color(0.95f, 0.85f, 0.2f));
        AddMesh(ctx, "Cone", MeshFactory.Cone(0.4f, 0.9f), new Vector3(-0.9f, 0.45f, 1.4f), new Color(0.7f, 0.3f, 0.9f));
        AddMesh(ctx, "Cylinder", MeshFactory.Cylinder(0.3f, 0.6f), new Vector3(1f, 0.3f, 1.4f), new Color(0.2f, 0.8f, 0.8f));

        // The scanner: a second camera into a render texture, level with the horizon so sky is above ground.
        var target = new RenderTexture(256, 256) { Name = "Scanner" };
        var scanCam = ctx.Create("Scanner Camera");
        scanCam.Transform.Position = new Vector3(0, 0.6f, 9f);
        scanCam.Transform.LookAt(new Vector3(0, 0.6f, 0));
        scanCam.AddComponent<Camera>(c =>
        {
            c.TargetTexture = target;
            c.Depth = -1;
            c.FieldOfView = 50;
            c.BackgroundColor = new Color(0.2f, 0.3f, 0.9f);
        });

        // Created before the UI objects because they take it as their parent.
        var canvasObj = ctx.Create("Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();

        AddImage(ctx, canvasObj, "Panel", Panel, PanelColor);
        AddImage(ctx, canvasObj, "Bar Back", Bar, BarBack);
        // Covers the same rectangle as the back, so it has to come second for its filled half to
        // be seen.
        AddImage(ctx, canvasObj, "Bar Fill", Bar, BarFill, i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            // Half of 400 is 200, so the fill ends at x 220 and the back shows to the right of it.
            i.FillAmount = 0.5f;
            i.CornerRadius = 12;
        });
        AddImage(ctx, canvasObj, "Radial", Radial, RadialColor, i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            // A quarter turn clockwise from the top covers the upper right quarter: x 290 to 340,
            // y 20 to 70.
            i.FillAmount = 0.25f;
        });
        AddImage(ctx, canvasObj, "Checker", Checker, Color.White, i => i.Sprite = CheckerTexture());
        AddImage(ctx, canvasObj, "Frame", Frame, FrameColor, i =>
        {
            i.CornerRadius = FrameRadius;
            i.FrameWidth = FrameWidth;
        });

        var scanner = ctx.Create("Scanner View", canvasObj);
        Place(scanner, Scanner);
        scanner.AddComponent<RawImage>(r => r.Texture = target);

        var label = ctx.Create("Label", canvasObj);
        Place(label, Label);
        label.AddComponent<Text>(t =>
        {
            // Mixes plain, bold, coloured and smaller words, so one label passes through several
            // styles and sizes on a shared baseline.
            t.Value = "Aliens left: <b>12</b>  <color=#FF3030>Danger</color> <size=24>small print</size>";
            t.RichText = true;
            t.FontSize = 44;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Shadow = true;
        });
    }

    /// <summary>An 8x8 checker of white and black squares, 2x2 cells.</summary>
    public static Texture2D CheckerTexture()
    {
        // Nearest sampling keeps the cells pure black and white when 8 texels are stretched over
        // 100 pixels.
        var t = new Texture2D(8, 8) { Bilinear = false };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Integer halves number the cells, and an even sum is white: (0, 0) gives 0,
                // white; (2, 0) gives 1, black; (3, 3) gives 2, white.
                t.SetPixel(x, y, ((x / 2) + (y / 2)) % 2 == 0 ? Color.White : Color.Black);
            }
        }

        // Called once after all pixels are set, so the finished pattern is what gets used.
        t.Apply();
        return t;
    }

    private static void AddMesh(TemplateContext ctx, string name, Mesh mesh, Vector3 position, Color color)
    {
        var o = ctx.Create(name);
        // The object has no parent, so this is its world position.
        o.Transform.Position = position;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            // Each mesh gets a material of its own, so changing one colour leaves the others
            // alone.
            r.Material = new Material(color);
        });
    }

    private static void AddImage(TemplateContext ctx, SceneObject canvas, string name, UiRect rect, Color color, Action<Image>? configure = null)
    {
        var o = ctx.Create(name, canvas);
        Place(o, rect);
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            // Runs after the colour is set, so a caller can add to or override it; plain images
            // pass nothing.
            configure?.Invoke(i);
        });
    }

    /// <summary>
    /// Adds the RectTransform, so call it once per object; callers do so before adding the graphic.
    /// The rectangle's numbers go in unscaled, and they equal screen pixels only while the canvas
    /// is at its reference resolution.
    /// </summary>
    private static void Place(SceneObject o, UiRect r) =>
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(r.Width, r.Height), new Vector2(r.X, r.Y), Vector2.Zero);
}
