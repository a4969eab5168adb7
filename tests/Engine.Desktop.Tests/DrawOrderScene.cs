using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>
/// A ground with a decal lying exactly on one of its cells (the same triangles, so equal depths: the one
/// drawn later shows), a far box enabled before a near box that hides part
/// of it, and a half-transparent quad against the sky. Unlit colours, so pixels can be compared exactly.
/// </summary>
internal static class DrawOrderScene
{
    public const string Name = "DrawOrder";

    public static readonly Color Sky = new(0.45f, 0.65f, 0.92f);
    public static readonly Color GroundColor = new(0.5f, 0.5f, 0.5f);
    public static readonly Color DecalColor = new(1f, 0f, 1f);
    public static readonly Vector3 DecalPosition = new(-2.5f, 0, 2.5f);
    public static readonly Vector3 FarBoxPosition = new(1.6f, 0.8f, -2f);
    public static readonly Vector3 NearBoxPosition = new(1.2f, 0.6f, 1f);
    public static readonly Vector3 GlassPosition = new(-1.8f, 3.2f, 0);
    public const float GlassAlpha = 0.5f;

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(TemplateContext ctx)
    {
        var cam = ctx.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 2f, 6f);
        cam.Transform.LookAt(new Vector3(0, 1f, 0));
        cam.AddComponent<Camera>(c => c.BackgroundColor = Sky);

        // Registry order: ground, then the decal in its plane, then the far box before the near one.
        AddMesh(ctx, "Ground", MeshFactory.Plane(40, 40, 8), Vector3.Zero, GroundColor, RenderQueue.Ground);
        AddMesh(ctx, "Decal", MeshFactory.Plane(5, 5), DecalPosition, DecalColor, RenderQueue.Ground);
        AddMesh(ctx, "Far Box", MeshFactory.Box(1.4f, 1.6f, 1.4f), FarBoxPosition, new Color(0, 0, 1), RenderQueue.Geometry);
        AddMesh(ctx, "Near Box", MeshFactory.Box(0.7f, 0.7f, 0.7f), NearBoxPosition, new Color(1, 0, 0), RenderQueue.Geometry);
        var glass = AddMesh(ctx, "Glass", MeshFactory.Quad(0.8f, 0.8f), GlassPosition, new Color(1, 1, 1, GlassAlpha), RenderQueue.Geometry);
        // The quad's front (+Z) to the eye: its forward (-Z) looks away from it.
        glass.Transform.LookAt((2 * GlassPosition) - cam.Transform.Position);
    }

    private static SceneObject AddMesh(TemplateContext ctx, string name, Mesh mesh, Vector3 position, Color color, RenderQueue queue)
    {
        var o = ctx.Create(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(color) { Unlit = true };
            r.Queue = queue;
        });
        return o;
    }
}
