using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content.Characters;

/// <summary>
/// Builds a person of the crowd: a root with the collider the tools hit and the character controller,
/// and below it the human disguise ("Human"), the alien ("Allien") and the skeleton ("Skeleton"), each a
/// low-poly figure on the shared rig with its own animator. The inner models sit on the X-ray layer, so
/// only the scanner's camera sees them until an alien is revealed.
/// </summary>
internal static class CharacterBuilder
{
    public static readonly Color AlienSkin = Color.FromHex("#5BD15B");
    public static readonly Color AlienDark = Color.FromHex("#2E8B3A");
    private static readonly Color Bone = Color.FromHex("#F4F1E6");
    private static readonly Color Eye = Color.FromHex("#101010");

    private static readonly Lazy<Material> HumanMaterial = new(() => new Material(Color.White) { Name = "Human" });
    private static readonly Lazy<Material> AlienXRay = new(() => new Material(new Color(0.45f, 1f, 0.55f)) { Name = "Alien X-Ray", Unlit = true });
    private static readonly Lazy<Material> AlienOriginal = new(() => new Material(Color.White) { Name = "Alien", Emission = new Color(0.05f, 0.12f, 0.05f) });
    private static readonly Lazy<Material> BoneXRay = new(() => new Material(new Color(0.92f, 0.97f, 1f)) { Name = "Bone X-Ray", Unlit = true });

    private static readonly Dictionary<string, Mesh> MeshCache = [];

    /// <summary>Height of a character's root above its feet: the running agents' base offset.</summary>
    public const float PivotHeight = 1.6f;

    public static CharacterParentController Create(TemplateContext ctx, SceneObject parent, string name, CharacterLook look, Behaviours behaviour, Vector3 position, float yawDegrees)
    {
        var root = ctx.Create(name, parent);
        root.Tag = "Human";
        root.Layer = Layers.Characters;
        // The root (the point the tools and the navigation agent move) rides at the agent's base offset above
        // the feet; the figures hang below it.
        root.Transform.LocalPosition = position + new Vector3(0, PivotHeight, 0);
        root.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.32f;
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f - PivotHeight, 0);
        });

        root.AddComponent<BlobShadow>(s =>
        {
            s.Radius = 0.42f;
            s.Strength = 0.55f;
            s.BaseHeight = PivotHeight;
            s.Lift = 0.1f;
            s.GroundMask = 1 << Layers.Environment;
        });
        var human = Model(ctx, root, "Human", Layers.Characters, behaviour, HumanParts(look), HumanMaterial.Value, 1f);
        human.AddComponent<CharactersItselfController>();
        var alien = Model(ctx, root, CharacterParentController.AlienName, Layers.XRay, behaviour, AlienParts(), AlienXRay.Value, 0.94f);
        alien.AddComponent<CharactersItselfController>(c =>
        {
            c.AlienOriginalMaterial = AlienOriginal.Value;
            c.RevealLayer = Layers.Revealed;
        });
        var skeleton = Model(ctx, root, "Skeleton", Layers.XRay, behaviour, SkeletonParts(), BoneXRay.Value, 0.97f);

        var ragdollName = name + " Ragdoll";
        return root.AddComponent<CharacterParentController>(c =>
        {
            c.Human = human;
            c.AlienSkelton = [alien, skeleton];
            c.Ragdoll = new ObjectTemplate(ragdollName, t => RagdollBuilder.Build(t, ragdollName, look, c));
        });
    }

    /// <summary>One figure: the rig's joints, each carrying its body part, driven by the shared controller.</summary>
    private static SceneObject Model(TemplateContext ctx, SceneObject root, string name, int layer, Behaviours behaviour, Dictionary<string, Mesh> parts, Material material, float scale)
    {
        var model = ctx.Create(name, root);
        model.Layer = layer;
        model.Transform.LocalPosition = new Vector3(0, -PivotHeight, 0);
        model.Transform.LocalScale = new Vector3(scale);
        var joints = new Dictionary<string, SceneObject> { [string.Empty] = model };
        foreach (var (path, offset) in Rig.Joints)
        {
            var joint = ctx.Create(Rig.NameOf(path), joints[Rig.ParentOf(path)]);
            joint.Layer = layer;
            joint.Transform.LocalPosition = offset;
            joints[path] = joint;
            if (parts.TryGetValue(path, out var mesh))
            {
                joint.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = mesh;
                    r.Material = material;
                });
            }
        }

        // The outline sits on the first renderer's object and rims everything below it.
        joints[Rig.Hips].AddComponent<Outline>(o => o.Enabled = false);
        // Crowds are large: a figure nobody sees (off screen, or inside someone while no scanner looks) is not posed.
        model.AddComponent<Animator>(a =>
        {
            a.Controller = CharacterAnimations.Controller;
            a.CullWhenUnseen = true;
        });
        model.AddComponent<PlayerStatsHandler>(p => p.currentBehaviour = behaviour);
        model.AddComponent<AnimationTrigger>();
        return model;
    }

    private static Dictionary<string, Mesh> HumanParts(CharacterLook l)
    {
        var key = l.ToString();
        return new()
        {
            [Rig.Hips] = Cached("pelvis" + l.Pants, () => Part((MeshFactory.Box(0.36f, 0.2f, 0.23f), V(0, -0.02f), l.Pants))),
            [Rig.Spine] = Cached("belly" + l.Shirt, () => Part((MeshFactory.Box(0.35f, 0.22f, 0.22f), V(0, 0.03f), l.Shirt))),
            [Rig.Chest] = Cached("chest" + l.Shirt + l.Skin, () => Part(
                (MeshFactory.Box(0.42f, 0.34f, 0.25f), V(0, 0.07f), l.Shirt),
                (MeshFactory.Cylinder(0.06f, 0.1f), V(0, 0.26f), l.Skin))),
            [Rig.Head] = Cached("head" + key, () => Part(
                (MeshFactory.Sphere(0.13f), V(0, 0.12f), l.Skin),
                (MeshFactory.Box(0.27f, 0.1f, 0.26f), V(0, 0.22f, 0.02f), l.Hair),
                (MeshFactory.Box(0.27f, l.LongHair ? 0.3f : 0.12f, 0.1f), V(0, l.LongHair ? 0.1f : 0.17f, 0.09f), l.Hair),
                (MeshFactory.Sphere(0.02f, 6, 4), V(-0.045f, 0.14f, -0.12f), Eye),
                (MeshFactory.Sphere(0.02f, 6, 4), V(0.045f, 0.14f, -0.12f), Eye))),
            [Rig.UpperArmL] = Cached("uarm" + l.Shirt, () => Part((MeshFactory.Capsule(0.06f, 0.34f), V(0, -0.14f), l.Shirt))),
            [Rig.UpperArmR] = Cached("uarm" + l.Shirt, () => Part((MeshFactory.Capsule(0.06f, 0.34f), V(0, -0.14f), l.Shirt))),
            [Rig.LowerArmL] = Cached("larm" + l.Skin, () => Part((MeshFactory.Capsule(0.05f, 0.3f), V(0, -0.13f), l.Skin), (MeshFactory.Sphere(0.055f, 8, 6), V(0, -0.3f), l.Skin))),
            [Rig.LowerArmR] = Cached("larm" + l.Skin, () => Part((MeshFactory.Capsule(0.05f, 0.3f), V(0, -0.13f), l.Skin), (MeshFactory.Sphere(0.055f, 8, 6), V(0, -0.3f), l.Skin))),
            [Rig.UpperLegL] = Cached("uleg" + l.Pants, () => Part((MeshFactory.Capsule(0.08f, 0.48f), V(0, -0.21f), l.Pants))),
            [Rig.UpperLegR] = Cached("uleg" + l.Pants, () => Part((MeshFactory.Capsule(0.08f, 0.48f), V(0, -0.21f), l.Pants))),
            [Rig.LowerLegL] = Cached("lleg" + l.Pants + l.Shoes, () => Part((MeshFactory.Capsule(0.07f, 0.44f), V(0, -0.2f), l.Pants), (MeshFactory.Box(0.12f, 0.08f, 0.24f), V(0, -0.42f, -0.05f), l.Shoes))),
            [Rig.LowerLegR] = Cached("lleg" + l.Pants + l.Shoes, () => Part((MeshFactory.Capsule(0.07f, 0.44f), V(0, -0.2f), l.Pants), (MeshFactory.Box(0.12f, 0.08f, 0.24f), V(0, -0.42f, -0.05f), l.Shoes))),
        };
    }

    private static Dictionary<string, Mesh> AlienParts() => new()
    {
        [Rig.Hips] = Cached("alien-pelvis", () => Part((MeshFactory.Box(0.28f, 0.18f, 0.2f), V(0, -0.02f), AlienDark))),
        [Rig.Spine] = Cached("alien-belly", () => Part((MeshFactory.Capsule(0.13f, 0.3f), V(0, 0.05f), AlienSkin))),
        [Rig.Chest] = Cached("alien-chest", () => Part((MeshFactory.Box(0.36f, 0.3f, 0.22f), V(0, 0.07f), AlienSkin), (MeshFactory.Cylinder(0.04f, 0.14f), V(0, 0.25f), AlienSkin))),
        [Rig.Head] = Cached("alien-head", () => Part(
            (MeshFactory.Sphere(0.16f), V(0, 0.16f), AlienSkin),
            (MeshFactory.Sphere(0.05f, 8, 6), V(-0.065f, 0.17f, -0.12f), Eye),
            (MeshFactory.Sphere(0.05f, 8, 6), V(0.065f, 0.17f, -0.12f), Eye),
            (MeshFactory.Cylinder(0.012f, 0.14f), V(-0.06f, 0.35f), AlienDark),
            (MeshFactory.Cylinder(0.012f, 0.14f), V(0.06f, 0.35f), AlienDark),
            (MeshFactory.Sphere(0.03f, 6, 4), V(-0.06f, 0.43f), Palette.Orange),
            (MeshFactory.Sphere(0.03f, 6, 4), V(0.06f, 0.43f), Palette.Orange))),
        [Rig.UpperArmL] = Cached("alien-uarm", () => Part((MeshFactory.Capsule(0.04f, 0.34f), V(0, -0.14f), AlienSkin))),
        [Rig.UpperArmR] = Cached("alien-uarm", () => Part((MeshFactory.Capsule(0.04f, 0.34f), V(0, -0.14f), AlienSkin))),
        [Rig.LowerArmL] = Cached("alien-larm", () => Part((MeshFactory.Capsule(0.035f, 0.32f), V(0, -0.14f), AlienSkin), (MeshFactory.Cone(0.05f, 0.12f), V(0, -0.33f), AlienDark))),
        [Rig.LowerArmR] = Cached("alien-larm", () => Part((MeshFactory.Capsule(0.035f, 0.32f), V(0, -0.14f), AlienSkin), (MeshFactory.Cone(0.05f, 0.12f), V(0, -0.33f), AlienDark))),
        [Rig.UpperLegL] = Cached("alien-uleg", () => Part((MeshFactory.Capsule(0.06f, 0.48f), V(0, -0.21f), AlienSkin))),
        [Rig.UpperLegR] = Cached("alien-uleg", () => Part((MeshFactory.Capsule(0.06f, 0.48f), V(0, -0.21f), AlienSkin))),
        [Rig.LowerLegL] = Cached("alien-lleg", () => Part((MeshFactory.Capsule(0.05f, 0.44f), V(0, -0.2f), AlienSkin), (MeshFactory.Box(0.1f, 0.05f, 0.2f), V(0, -0.42f, -0.05f), AlienDark))),
        [Rig.LowerLegR] = Cached("alien-lleg", () => Part((MeshFactory.Capsule(0.05f, 0.44f), V(0, -0.2f), AlienSkin), (MeshFactory.Box(0.1f, 0.05f, 0.2f), V(0, -0.42f, -0.05f), AlienDark))),
    };

    private static Dictionary<string, Mesh> SkeletonParts() => new()
    {
        [Rig.Hips] = Cached("bone-pelvis", () => Part((MeshFactory.Box(0.26f, 0.1f, 0.12f), V(0, -0.02f), Bone))),
        [Rig.Spine] = Cached("bone-spine", () => Part((MeshFactory.Cylinder(0.025f, 0.3f), V(0, 0.06f), Bone))),
        [Rig.Chest] = Cached("bone-ribs", () => Part(
            (MeshFactory.Box(0.3f, 0.04f, 0.16f), V(0, 0.16f), Bone),
            (MeshFactory.Box(0.28f, 0.04f, 0.15f), V(0, 0.08f), Bone),
            (MeshFactory.Box(0.24f, 0.04f, 0.14f), V(0, 0f), Bone),
            (MeshFactory.Box(0.42f, 0.04f, 0.06f), V(0, 0.21f), Bone),
            (MeshFactory.Cylinder(0.025f, 0.3f), V(0, 0.1f), Bone))),
        [Rig.Head] = Cached("bone-skull", () => Part(
            (MeshFactory.Sphere(0.11f), V(0, 0.13f), Bone),
            (MeshFactory.Sphere(0.03f, 6, 4), V(-0.04f, 0.14f, -0.09f), Eye),
            (MeshFactory.Sphere(0.03f, 6, 4), V(0.04f, 0.14f, -0.09f), Eye))),
        [Rig.UpperArmL] = Cached("bone-uarm", () => Part((MeshFactory.Cylinder(0.022f, 0.3f), V(0, -0.15f), Bone))),
        [Rig.UpperArmR] = Cached("bone-uarm", () => Part((MeshFactory.Cylinder(0.022f, 0.3f), V(0, -0.15f), Bone))),
        [Rig.LowerArmL] = Cached("bone-larm", () => Part((MeshFactory.Cylinder(0.018f, 0.28f), V(0, -0.14f), Bone))),
        [Rig.LowerArmR] = Cached("bone-larm", () => Part((MeshFactory.Cylinder(0.018f, 0.28f), V(0, -0.14f), Bone))),
        [Rig.UpperLegL] = Cached("bone-uleg", () => Part((MeshFactory.Cylinder(0.028f, 0.44f), V(0, -0.22f), Bone))),
        [Rig.UpperLegR] = Cached("bone-uleg", () => Part((MeshFactory.Cylinder(0.028f, 0.44f), V(0, -0.22f), Bone))),
        [Rig.LowerLegL] = Cached("bone-lleg", () => Part((MeshFactory.Cylinder(0.024f, 0.42f), V(0, -0.21f), Bone))),
        [Rig.LowerLegR] = Cached("bone-lleg", () => Part((MeshFactory.Cylinder(0.024f, 0.42f), V(0, -0.21f), Bone))),
    };

    internal static Matrix4x4 V(float x, float y, float z = 0) => Matrix4x4.CreateTranslation(x, y, z);

    internal static Mesh Part(params (Mesh Mesh, Matrix4x4 At, Color Color)[] pieces) => MeshFactory.Combine(pieces);

    internal static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (MeshCache)
        {
            if (!MeshCache.TryGetValue(key, out var mesh))
            {
                mesh = make();
                mesh.Name = key;
                MeshCache[key] = mesh;
            }

            return mesh;
        }
    }
}
