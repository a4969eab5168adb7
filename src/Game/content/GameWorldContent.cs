using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Content.Characters;
using Vornhaus.Content.Levels;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;

namespace Vornhaus.Content;

/// <summary>
/// The 3D side of the game scene: sun, main camera with the two tools in front of it, the scanner's X-ray
/// camera, the six levels and the game's managers.
/// </summary>
internal static class GameWorldContent
{
    /// <summary>What the HUD needs to wire to.</summary>
    internal sealed record World(
        currentScenarioManager Scenario,
        ToolsManager Tools,
        TutorialManager Tutorial,
        List<SceneObject> Levels,
        ScannerMovementController HandDrag,
        SceneObject[] HandSkins);

    /// <summary>Throw strength: impulse = direction x frame time x this.</summary>
    public const int ThrowForce = 700;

    public static World Build(TemplateContext ctx)
    {
        var world = ctx.Create("World");
        var sun = ctx.Create("Sun", world);
        sun.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-50, -30, 0));
        var sunLight = sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.88f);
            l.Intensity = 1.1f;
        });

        var cameraObj = ctx.Create("Main Camera", world);
        cameraObj.Tag = "MainCamera";
        cameraObj.Transform.LocalPosition = new Vector3(0, 3.1f, 10.5f);
        var mainCamera = cameraObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.CullingMask = LayerMask.Everything & ~(1 << Layers.XRay) & ~(1 << Layers.UI) & ~(1 << Layers.Preview);
            c.Depth = 0;
        });

        // The level the scenario manager will choose: the saved one, brought into the cycle as it does.
        var playing = SaveData.Instance is { } save ? (int)((((long)save.LevelNumber % LevelLayouts.Count) + LevelLayouts.Count) % LevelLayouts.Count) : 0;
        var kits = LevelLayouts.BuildAll(ctx, world, playing);
        foreach (var k in kits)
        {
            k.Root.AddComponent<LevelLook>(l =>
            {
                l.Palette = k.Palette;
                l.Camera = mainCamera;
                l.Sun = sunLight;
            });
        }

        var tools = BuildTools(ctx, cameraObj, out var handDrag, out var skins);

        var managers = ctx.Create("Game Managers", world);
        var scenario = managers.AddComponent<currentScenarioManager>(m =>
        {
            m.levels = kits.Select(k => k.Root).ToList();
            m.SpawnPoints = kits.Select(k => k.Spawn).ToList();
            m.ForceToThrowObject = ThrowForce;
            m.FillTime = 10;
        });
        var toolsManager = managers.AddComponent<ToolsManager>(t =>
        {
            t.ScannerObject = tools.Scanner;
            t.HandParent = tools.Hand;
            t.InitlizePosition = tools.Start;
        });
        var tutorial = managers.AddComponent<TutorialManager>();
        managers.AddComponent<LevelWarmUp>();
        return new World(scenario, toolsManager, tutorial, kits.Select(k => k.Root).ToList(), handDrag, skins);
    }

    private sealed record ToolObjects(SceneObject Scanner, SceneObject Hand, Transform Start);

    private static ToolObjects BuildTools(TemplateContext ctx, SceneObject cameraObj, out ScannerMovementController handDrag, out SceneObject[] skins)
    {
        var rig = ctx.Create("Tools", cameraObj);
        var start = ctx.Create("Tool Start", rig).Transform;
        start.LocalPosition = new Vector3(0, -0.35f, -1.6f);

        // The scanner: a handheld frame whose screen shows what the X-ray camera sees through it.
        var scanner = ctx.Create("Scanner", rig);
        scanner.Transform.LocalPosition = start.LocalPosition;
        var xray = new RenderTexture(256, 192) { Name = "X-Ray View" };
        scanner.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CharacterBuilder.Cached("scanner-frame", () => CharacterBuilder.Part(
                (MeshFactory.Box(0.62f, 0.48f, 0.05f), CharacterBuilder.V(0, 0, 0.03f), Color.FromHex("#2C3E50")),
                (MeshFactory.Box(0.12f, 0.3f, 0.06f), CharacterBuilder.V(0, -0.36f, 0.03f), Color.FromHex("#1B2631")),
                (MeshFactory.Box(0.66f, 0.05f, 0.07f), CharacterBuilder.V(0, 0.25f, 0.03f), Palette.Teal),
                (MeshFactory.Box(0.66f, 0.05f, 0.07f), CharacterBuilder.V(0, -0.25f, 0.03f), Palette.Teal)));
            r.Material = new Material(Color.White);
        });
        var screen = ctx.Create("Screen", scanner);
        // The frame's front face is at +Z (toward the eye); the screen sits just in front of it.
        screen.Transform.LocalPosition = new Vector3(0, 0, 0.06f);
        screen.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CharacterBuilder.Cached("scanner-screen", () => MeshFactory.Quad(0.56f, 0.42f));
            r.Material = new Material(Color.White) { Texture = xray, Unlit = true };
        });
        var lines = ctx.Create("Scan Lines", scanner);
        lines.Transform.LocalPosition = new Vector3(0, 0, 0.064f);
        lines.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CharacterBuilder.Cached("scanner-lines", () => MeshFactory.Quad(0.56f, 0.42f));
            r.Material = new Material(new Color(1, 1, 1, 0.99f)) { Texture = LevelTextures.ScanLines(), Unlit = true, TextureScale = new Vector2(1, 2) };
        });
        lines.AddComponent<offsetTexture>();
        var lensObj = ctx.Create("X-Ray Camera", cameraObj);
        lensObj.AddComponent<Camera>(c =>
        {
            c.TargetTexture = xray;
            // Only what hides inside people: skeletons and aliens glow on a dark screen.
            c.CullingMask = (1 << Layers.XRay) | (1 << Layers.Revealed);
            c.ClearMode = CameraClearMode.SolidColor;
            c.BackgroundColor = Color.FromHex("#06251A");
            c.Depth = -1;
        });
        lensObj.AddComponent<XRayLens>(l => l.Screen = screen.Transform);
        scanner.AddComponent<ScannerMovementController>(m => m.SetBounds(-1.3f, 1.3f, -1.0f, 0.45f));
        scanner.AddComponent<ScannerMechanicalController>(m =>
        {
            m.layerMask = 1 << Layers.Characters;
            m.Distance = 100;
        });

        // The laser hand: a gloved hand with an emitter; the beam aims through the hand into the scene.
        var hand = ctx.Create("Hand", rig);
        hand.Transform.LocalPosition = start.LocalPosition;
        handDrag = hand.AddComponent<ScannerMovementController>(m =>
        {
            m.isHand = true;
            // The aim follows the pointer over the whole view (at this depth the view spans about 3 by 1.7).
            m.UnderPointer = true;
            m.SetBounds(-4f, 4f, -2f, 2f);
        });
        // The hand model sits low and to the right of the point the player drags; the beam is drawn from its
        // fingertips (the grab ray itself runs from the dragged point, along the eye's line).
        var grip = ctx.Create("Grip", hand);
        grip.Transform.LocalPosition = new Vector3(0.34f, -0.42f, 0.15f);
        skins = HandSkins.All.Select(s => HandSkin(ctx, grip, s)).ToArray();
        var laser = ctx.Create("Laser", hand);
        laser.Transform.LocalPosition = new Vector3(0, 0, -0.2f);
        var emitter = ctx.Create("Emitter", grip);
        emitter.Transform.LocalPosition = new Vector3(0, 0.085f, -0.2f);
        var target = ctx.Create("Aim Target", rig);
        target.Transform.LocalPosition = new Vector3(0, 0, -30);
        var grab = ctx.Create("Grab Point", laser);
        grab.Transform.LocalPosition = new Vector3(0, 0.6f, -4.5f);
        var beam = emitter.AddComponent<BeamLine>(b =>
        {
            b.Width = 0.035f;
            b.Color = new Color(1f, 0.3f, 0.25f);
        });
        var laserMask = (1 << Layers.Characters) | (1 << Layers.LaserOnly) | (1 << Layers.Environment);
        laser.AddComponent<LaserAim>(a =>
        {
            a.Hand = hand.Transform;
            a.Target = target.Transform;
        });
        laser.AddComponent<HandController>(h => h.Target = target.Transform);
        var beamHold = laser.AddComponent<laserController>(l =>
        {
            l.layerMask = laserMask;
            l.targetPosition = grab.Transform;
            l.Beam = beam;
        });
        grip.AddComponent<FingerFollowThrough>(f => f.Laser = beamHold);

        SetLayer(rig, Layers.Tools);
        return new ToolObjects(scanner, hand, start);
    }

    /// <summary>
    /// Sets the object and then, by recursion, its whole subtree, overwriting any layer set before.
    /// An object without children ends the recursion.
    /// </summary>
    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
        {
            SetLayer(child.SceneObject, layer);
        }
    }

    private static SceneObject HandSkin(TemplateContext ctx, SceneObject hand, HandSkin look)
    {
        var skin = HandModel.Build(ctx, hand, look);
        skin.Transform.LocalScale = new Vector3(1.3f);
        skin.SetActive(false);
        return skin;
    }
}
