/*
 * Assembles a crowd character from cached low-poly meshes and the shared rig. Create makes the
 * root and its helper components, then has Model build three figures from the tables of
 * HumanParts, AlienParts and SkeletonParts, which map rig paths to meshes. LoosePart hangs hair or
 * antennae on a head, so it can run only after Model has made that figure's joints. Every mesh
 * goes through Cached, whose dictionary is shared by all characters and guarded by a lock. Prepare
 * fills that dictionary ahead of time, so that a later Create finds body parts and faces ready.
 */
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
    private static readonly Color AlienBelly = Color.FromHex("#A6EFA0");
    private static readonly Color AlienGlow = new(0.45f, 1f, 0.55f);
    private static readonly Color Eye = Color.FromHex("#101010");
    private static readonly Color EyeWhite = Color.FromHex("#FBFBF6");
    private static readonly Color Mouth = Color.FromHex("#5A1E24");
    private static readonly Color Coral = Color.FromHex("#F2545B");

    /// <summary>
    /// Colours travel with the pieces handed to Part, so one material serves every human whatever
    /// the look. Each Lazy here makes its material at the first use of Value and then hands out
    /// that same instance, so a change to it shows on every figure that wears it.
    /// </summary>
    private static readonly Lazy<Material> HumanMaterial = new(() => new Material(Color.White) { Name = "Human" });
    private static readonly Lazy<Material> AlienXRay = new(() => new Material(AlienGlow) { Name = "Alien X-Ray", Unlit = true });
    /// <summary>
    /// Not worn at the start: the alien is built in AlienXRay, and this one is passed to its
    /// CharactersItselfController together with the Revealed layer.
    /// </summary>
    private static readonly Lazy<Material> AlienOriginal = new(() => new Material(Color.White) { Name = "Alien", Emission = new Color(0.05f, 0.12f, 0.05f) });
    private static readonly Lazy<Material> BoneXRay = new(() => new Material(new Color(0.92f, 0.97f, 1f)) { Name = "Bone X-Ray", Unlit = true });

    /// <summary>
    /// Finished meshes by key. Only Cached touches it, under its lock, and nothing is removed, so
    /// each distinct key costs one mesh for the life of the process.
    /// </summary>
    private static readonly Dictionary<string, Mesh> MeshCache = [];

    /// <summary>The aliens' own greens (skin, dark parts, belly, the X-ray glow): no other colour of the game comes near them.</summary>
    internal static IReadOnlyList<Color> AlienGreens => [AlienSkin, AlienDark, AlienBelly, AlienGlow];

    /// <summary>Height of a character's root above its feet: the running agents' base offset.</summary>
    public const float PivotHeight = 1.6f;

    /// <summary>
    /// The given position is where the feet stand, not where the root ends up: the root is lifted
    /// by PivotHeight and Model lowers each figure by the same amount. The returned controller
    /// holds the human, the alien and skeleton pair, and the template for the ragdoll.
    /// </summary>
    public static CharacterParentController Create(TemplateContext ctx, SceneObject parent, string name, CharacterLook look, Behaviours behaviour, Vector3 position, float yawDegrees)
    {
        var root = ctx.Create(name, parent);
        root.Tag = "Human";
        root.Layer = Layers.Characters;
        // The root (the point the tools and the navigation agent move) rides at the agent's base offset above
        // the feet; the figures hang below it.
        root.Transform.LocalPosition = position + new Vector3(0, PivotHeight, 0);
        // Only the yaw is taken, so a character starts upright whichever way it faces.
        root.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.32f;
            c.Height = 1.8f;
            // Relative to the lifted root: 0.9 - 1.6 = -0.7, which is 0.9 above the feet, half of
            // the 1.8 height. Writing it through PivotHeight keeps the capsule on the body if the
            // pivot moves.
            c.Center = new Vector3(0, 0.9f - PivotHeight, 0);
        });

        root.AddComponent<BlobShadow>(s =>
        {
            s.Radius = 0.42f;
            s.Strength = 0.55f;
            // The shadow sits on the root, which is already 1.6 above the feet when the character
            // stands on the ground.
            s.BaseHeight = PivotHeight;
            s.Lift = 0.1f;
            // A layer is a number while the mask holds one bit per layer, hence the shift: layer
            // 3, say, would give the mask 8.
            s.GroundMask = 1 << Layers.Environment;
        });
        // The streak behind a thrown body; switched on by the throw.
        root.AddComponent<Trail>(t =>
        {
            t.Enabled = false;
            t.Color = new Color(1f, 0.95f, 0.8f, 0.45f);
            t.Size = 0.5f;
        });
        // Squash and stretch for the picture only, about the feet; off until a grab, a throw or a reveal wakes it.
        root.AddComponent<SquashStretch>(s =>
        {
            s.PivotOffset = new Vector3(0, -PivotHeight, 0);
            s.Enabled = false;
        });
        root.AddComponent<FlightStretch>(f => f.Enabled = false);
        // The face delegate captures the look, so each later expression change asks HumanFace for
        // this person's own colours and normally gets a cached mesh.
        var human = Model(ctx, root, "Human", Layers.Characters, behaviour, HumanParts(look), HumanMaterial.Value, 1f, e => HumanFace(look, e));
        // A sun hat or long hair may swing up to 14 degrees, everything else only 8. The hair
        // shares the human material because its colours are in the mesh.
        LoosePart(ctx, human, "Hair", HairPivot, HairPiece(look), HumanMaterial.Value, new Vector3(0, 0.16f, 0.02f), maxAngle: look.Hat == HatStyle.SunHat || look.HairStyle == HairStyle.Long ? 14 : 8, frequency: 2.4f, damping: 0.3f);
        human.AddComponent<CharactersItselfController>();
        // Built at 0.94 of full size, and the skeleton at 0.97, while the human has scale 1. All
        // three get the same behaviour and animation controller.
        var alien = Model(ctx, root, CharacterParentController.AlienName, Layers.XRay, behaviour, AlienParts(), AlienXRay.Value, 0.94f, AlienFace);
        LoosePart(ctx, alien, "Antennae", AntennaPivot, Antennae(), AlienXRay.Value, new Vector3(0, 0.16f, 0), maxAngle: 28, frequency: 2f, damping: 0.18f);
        alien.AddComponent<CharactersItselfController>(c =>
        {
            c.AlienOriginalMaterial = AlienOriginal.Value;
            c.RevealLayer = Layers.Revealed;
        });
        // No face delegate is passed, so the skull gets no FaceController and keeps its single
        // mesh.
        var skeleton = Model(ctx, root, "Skeleton", Layers.XRay, behaviour, SkeletonParts(), BoneXRay.Value, 0.97f);

        var ragdollName = name + " Ragdoll";
        return root.AddComponent<CharacterParentController>(c =>
        {
            c.Human = human;
            c.AlienSkelton = [alien, skeleton];
            // The delegate captures both the look, so the ragdoll can be dressed like this person,
            // and the controller being configured here, which RagdollBuilder receives as its
            // owner.
            c.Ragdoll = new ObjectTemplate(ragdollName, t => RagdollBuilder.Build(t, ragdollName, look, c));
        });
    }

    /// <summary>Where the hair and hats turn (the skull's centre), and where the antennae stand, in the head's space.</summary>
    private static readonly Vector3 HairPivot = new(0, 0.12f, 0);
    /// <summary>
    /// The antennae's lower ends meet at this height. Antennae shifts its mesh down by this vector
    /// and LoosePart puts the part back up at it, so the two must use the same value or the
    /// antennae would float or sink.
    /// </summary>
    private static readonly Vector3 AntennaPivot = new(0, 0.335f, 0);

    /// <summary>A loose part on a figure's head that lags and overshoots its moves (drawn only; no collider below it).</summary>
    private static void LoosePart(TemplateContext ctx, SceneObject model, string name, Vector3 pivot, Mesh mesh, Material material, Vector3 tip, float maxAngle, float frequency, float damping)
    {
        // The head joint comes from Model, so the figure must be complete before this call;
        // without a head the lookup has no result and the next access throws.
        var head = model.Transform.FindDeep(Rig.NameOf(Rig.Head))!.SceneObject;
        var part = ctx.Create(name, head);
        // Taken from the figure rather than fixed, so hair is on the characters' layer and
        // antennae are on the X-ray layer with the rest of their body.
        part.Layer = model.Layer;
        // The mesh was built about the pivot, so placing the part there restores the intended spot
        // at rest while rotation happens about the pivot. A bun at height 0.27 is stored at 0.27 -
        // 0.12 = 0.15 and comes back to 0.27 here.
        part.Transform.LocalPosition = pivot;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
        part.AddComponent<SpringLag>(l =>
        {
            l.Tip = tip;
            l.MaxAngle = maxAngle;
            l.Frequency = frequency;
            l.Damping = damping;
        });
    }

    /// <summary>One figure: the rig's joints, each carrying its body part, driven by the shared controller.</summary>
    private static SceneObject Model(TemplateContext ctx, SceneObject root, string name, int layer, Behaviours behaviour, Dictionary<string, Mesh> parts, Material material, float scale, Func<Expression, Mesh>? faces = null)
    {
        var model = ctx.Create(name, root);
        model.Layer = layer;
        // Undoes the lift of the root, so the figure's origin is at the feet.
        model.Transform.LocalPosition = new Vector3(0, -PivotHeight, 0);
        // Scaling works about that origin, so a smaller figure still stands on the ground: at 0.94
        // a point 1.5 above the feet comes down to 1.41.
        model.Transform.LocalScale = new Vector3(scale);
        // Joints made so far, by rig path. The empty path stands for the model itself, so a joint
        // whose parent path is empty hangs directly below it.
        var joints = new Dictionary<string, SceneObject> { [string.Empty] = model };
        foreach (var (path, offset) in Rig.Joints)
        {
            // The parent is looked up among the joints already made, so Rig.Joints must list every
            // parent before its children; otherwise the lookup throws.
            var joint = ctx.Create(Rig.NameOf(path), joints[Rig.ParentOf(path)]);
            joint.Layer = layer;
            joint.Transform.LocalPosition = offset;
            joints[path] = joint;
            // A path without a mesh still gets its joint, only without a renderer, so the
            // hierarchy below it and the animated paths stay whole.
            if (parts.TryGetValue(path, out var mesh))
            {
                joint.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = mesh;
                    r.Material = material;
                });
            }
        }

        if (faces is not null)
        {
            var head = joints[Rig.Head];
            head.AddComponent<FaceController>(f =>
            {
                f.Faces = faces;
                // Decided by the object's name, so the alien has to be built under AlienName for
                // its face to be treated as an alien's.
                f.Alien = name == CharacterParentController.AlienName;
            });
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

    /// <summary>
    /// Maps rig paths to meshes for one look. Each key names the colours its piece uses and no
    /// others, so people with the same trousers share a pelvis even if their shirts differ. Left
    /// and right limbs use one key and therefore one mesh. A new colour in a piece must also go
    /// into its key, or the first person built would decide it for everyone.
    /// </summary>
    private static Dictionary<string, Mesh> HumanParts(CharacterLook l)
    {
        var shoe = MeshFactory.RoundedBox(0.12f, 0.08f, 0.24f, 0.035f, 10, 6);
        return new()
        {
            [Rig.Hips] = Cached("pelvis" + l.Pants, () => Part((MeshFactory.RoundedBox(0.36f, 0.2f, 0.24f, 0.08f, 10, 6), V(0, -0.02f), l.Pants))),
            [Rig.Spine] = Cached("belly" + l.Shirt, () => Part((MeshFactory.RoundedBox(0.34f, 0.24f, 0.22f, 0.09f, 10, 6), V(0, 0.03f), l.Shirt))),
            [Rig.Chest] = Cached("chest" + l.Shirt + l.Skin, () => Part(
                (MeshFactory.RoundedBox(0.42f, 0.34f, 0.25f, 0.1f, 10, 6), V(0, 0.07f), l.Shirt),
                (MeshFactory.Capsule(0.055f, 0.14f, 10, 2), V(0, 0.26f), l.Skin))),
            [Rig.Head] = HumanFace(l, Expression.Neutral),
            [Rig.UpperArmL] = Cached("uarm" + l.Shirt, () => Part((MeshFactory.Capsule(0.062f, 0.34f, 10, 3), V(0, -0.14f), l.Shirt))),
            [Rig.UpperArmR] = Cached("uarm" + l.Shirt, () => Part((MeshFactory.Capsule(0.062f, 0.34f, 10, 3), V(0, -0.14f), l.Shirt))),
            [Rig.LowerArmL] = Cached("larm" + l.Skin, () => Part((MeshFactory.Capsule(0.05f, 0.3f, 10, 3), V(0, -0.13f), l.Skin), (MeshFactory.Sphere(0.058f, 10, 7), S(1, 1.1f, 0.8f) * V(0, -0.3f), l.Skin))),
            [Rig.LowerArmR] = Cached("larm" + l.Skin, () => Part((MeshFactory.Capsule(0.05f, 0.3f, 10, 3), V(0, -0.13f), l.Skin), (MeshFactory.Sphere(0.058f, 10, 7), S(1, 1.1f, 0.8f) * V(0, -0.3f), l.Skin))),
            [Rig.UpperLegL] = Cached("uleg" + l.Pants, () => Part((MeshFactory.Capsule(0.085f, 0.5f, 10, 3), V(0, -0.21f), l.Pants))),
            [Rig.UpperLegR] = Cached("uleg" + l.Pants, () => Part((MeshFactory.Capsule(0.085f, 0.5f, 10, 3), V(0, -0.21f), l.Pants))),
            [Rig.LowerLegL] = Cached("lleg" + l.Pants + l.Shoes, () => Part((MeshFactory.Capsule(0.072f, 0.44f, 10, 3), V(0, -0.2f), l.Pants), (shoe, V(0, -0.42f, -0.05f), l.Shoes))),
            [Rig.LowerLegR] = Cached("lleg" + l.Pants + l.Shoes, () => Part((MeshFactory.Capsule(0.072f, 0.44f, 10, 3), V(0, -0.2f), l.Pants), (shoe, V(0, -0.42f, -0.05f), l.Shoes))),
        };
    }

    /// <summary>The faces a head can pull, one mesh each, swapped by <see cref="FaceController"/>.</summary>
    internal enum Expression
    {
        /// <summary>
        /// The face every head starts with: the part tables put it on the head joint before any
        /// swap takes place.
        /// </summary>
        Neutral,
        Blink,
        Surprised,
        Afraid,
    }


    /// <summary>A head: skull, ears, nose, eyes, brows and mouth for the expression, then hair and a hat.</summary>
    private static Mesh HumanFace(CharacterLook l, Expression e) => Cached($"head{l.Skin}{l.Hair}{e}", () =>
    {
        // The face looks along negative z, which is why nose, eyes and mouth all have negative z
        // offsets. Only skin, hair colour and expression vary here, matching the cache key.
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshFactory.Sphere(0.13f, 12, 9), S(1, 1.06f, 1) * V(0, 0.12f), l.Skin),
            (MeshFactory.Sphere(0.03f, 6, 4), S(0.5f, 1, 0.8f) * V(-0.128f, 0.11f), l.Skin),
            (MeshFactory.Sphere(0.03f, 6, 4), S(0.5f, 1, 0.8f) * V(0.128f, 0.11f), l.Skin),
            (MeshFactory.Sphere(0.022f, 6, 4), V(0, 0.105f, -0.128f), Color.Lerp(l.Skin, Coral, 0.15f)),
        };
        // A human draws surprise and fear alike, though under two keys; AlienFace tells them
        // apart. Blink keeps the neutral brows and mouth.
        var wide = e is Expression.Afraid or Expression.Surprised;
        foreach (var x in new[] { -0.048f, 0.048f })
        {
            if (e == Expression.Blink)
            {
                parts.Add((MeshFactory.RoundedBox(0.05f, 0.01f, 0.02f, 0.004f, 8, 4), V(x, 0.132f, -0.118f), Eye));
            }
            else
            {
                // A wide eye has a larger white and a smaller pupil. The pupil must stay in front
                // of the white: the wide white reaches 0.108 + 0.036 * 0.6 = 0.1296 forward, and
                // the pupil 0.128 + 0.012 * 0.5 = 0.134.
                var white = wide ? 0.036f : 0.03f;
                parts.Add((MeshFactory.Sphere(white, 8, 6), S(1, 1.1f, 0.6f) * V(x, 0.135f, -0.108f), EyeWhite));
                parts.Add((MeshFactory.Sphere(wide ? 0.012f : 0.017f, 6, 4), S(1, 1, 0.5f) * V(x, 0.135f, -0.128f), Eye));
            }

            // Brows lift and tilt up in the middle when afraid.
            var tilt = wide ? (x < 0 ? -0.35f : 0.35f) : 0;
            parts.Add((MeshFactory.RoundedBox(0.05f, 0.013f, 0.02f, 0.005f, 6, 4), Matrix4x4.CreateRotationZ(tilt) * V(x, wide ? 0.19f : 0.178f, -0.112f), l.Hair));
        }

        parts.Add(wide
            ? (MeshFactory.Sphere(0.026f, 8, 6), S(1, 1.25f, 0.5f) * V(0, 0.058f, -0.118f), Mouth)
            : (MeshFactory.RoundedBox(0.05f, 0.012f, 0.02f, 0.005f, 8, 4), V(0, 0.062f, -0.12f), Mouth));

        return Part([.. parts]);
    });

    /// <summary>Hair and hat, one loose part about the skull's centre (<see cref="HairPivot"/>).</summary>
    private static Mesh HairPiece(CharacterLook l) => Cached($"hair{l.Hair}{l.HairStyle}{l.Hat}{l.HatColor}", () =>
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // The beanie covers the hair completely, and the sun hat brings its own hair in Hat, so
        // with either one the hair style has no effect on the mesh.
        if (l.Hat != HatStyle.SunHat && l.Hat != HatStyle.Beanie)
        {
            parts.AddRange(Hair(l));
        }

        parts.AddRange(Hat(l));
        // Hair and Hat place their pieces in the head's space; this last shift moves them to the
        // pivot's space. It is multiplied on the right so that it applies after each piece's own
        // placement.
        var back = Matrix4x4.CreateTranslation(-HairPivot);
        return Part([.. parts.Select(p => (p.Item1, p.Item2 * back, p.Item3))]);
    });

    private static IEnumerable<(Mesh, Matrix4x4, Color)> Hair(CharacterLook l)
    {
        // A cap needs the flatter hair even when the style is full. The cap's top is at 0.19 +
        // 0.142 * 0.62 = 0.278; full hair reaches 0.17 + 0.14 * 0.8 = 0.282 and would poke
        // through, while cropped hair stops at about 0.264.
        var cut = l.HairStyle == HairStyle.Crop || l.Hat == HatStyle.Cap;
        yield return cut
            ? (MeshFactory.Sphere(0.137f, 12, 8), S(1.01f, 0.72f, 1.02f) * V(0, 0.165f, 0.018f), l.Hair)
            : (MeshFactory.Sphere(0.14f, 12, 8), S(1.03f, 0.8f, 1.04f) * V(0, 0.17f, 0.022f), l.Hair);
        // Adds to the base hair above. Long hair also hangs down behind under a cap, but a bun
        // appears only on a bare head; other styles keep just the base.
        switch (l.HairStyle)
        {
            case HairStyle.Long:
                yield return (MeshFactory.RoundedBox(0.27f, 0.3f, 0.1f, 0.045f, 10, 6), V(0, 0.08f, 0.085f), l.Hair);
                break;
            case HairStyle.Bun when l.Hat == HatStyle.None:
                yield return (MeshFactory.Sphere(0.06f, 10, 8), V(0, 0.27f, 0.07f), l.Hair);
                break;
        }
    }

    private static IEnumerable<(Mesh, Matrix4x4, Color)> Hat(CharacterLook l)
    {
        var c = l.HatColor;
        // With no hat none of the cases match and the sequence is empty, which HairPiece simply
        // adds to the hair.
        switch (l.Hat)
        {
            case HatStyle.Cap:
                yield return (MeshFactory.Sphere(0.142f, 12, 8), S(1.02f, 0.62f, 1.02f) * V(0, 0.19f, 0.012f), c);
                // Rotated before it is moved, so the peak tips about its own centre and its front
                // edge dips by about 0.065 * sin(0.12) = 0.008.
                yield return (MeshFactory.RoundedBox(0.19f, 0.016f, 0.13f, 0.007f, 10, 4), Matrix4x4.CreateRotationX(-0.12f) * V(0, 0.2f, -0.13f), Color.Lerp(c, Color.Black, 0.15f));
                break;
            case HatStyle.Beanie:
                yield return (MeshFactory.Sphere(0.145f, 12, 8), S(1.01f, 0.9f, 1.02f) * V(0, 0.175f, 0.012f), c);
                yield return (MeshFactory.Cylinder(0.145f, 0.045f, 12), V(0, 0.16f, 0.012f), Color.Lerp(c, Color.White, 0.2f));
                yield return (MeshFactory.Sphere(0.035f, 8, 6), V(0, 0.31f, 0.012f), Color.Lerp(c, Color.White, 0.4f));
                break;
            case HatStyle.SunHat:
                var straw = Color.Lerp(Color.FromHex("#E9CF8B"), c, 0.2f);
                // Hair is skipped for this hat, so the hair seen under the brim has to come from
                // here.
                yield return (MeshFactory.Sphere(0.14f, 12, 8), S(1.03f, 0.8f, 1.04f) * V(0, 0.17f, 0.02f), l.Hair);
                yield return (MeshFactory.Cylinder(0.27f, 0.014f, 14), V(0, 0.215f, 0.01f), straw);
                yield return (MeshFactory.Cylinder(0.13f, 0.1f, 12), V(0, 0.265f, 0.01f), straw);
                // The band's radius of 0.133 is slightly more than the crown's 0.13, so it shows
                // around the crown instead of vanishing inside it.
                yield return (MeshFactory.Cylinder(0.133f, 0.03f, 12), V(0, 0.235f, 0.01f), c);
                break;
        }
    }

    /// <summary>
    /// The alien's own body: a large cranium, big dark almond eyes, antennae with glowing tips, a slim trunk
    /// and three long claws a hand, so a revealed alien reads as one by its shape as well as its glow.
    /// </summary>
    private static Dictionary<string, Mesh> AlienParts()
    {
        // The keys carry no look because aliens do not vary: all of them share these meshes, and
        // calls after the first only collect them from the cache.
        return new()
        {
            [Rig.Hips] = Cached("alien-pelvis", () => Part((MeshFactory.RoundedBox(0.27f, 0.17f, 0.2f, 0.07f, 10, 6), V(0, -0.02f), AlienDark))),
            [Rig.Spine] = Cached("alien-belly", () => Part((MeshFactory.Capsule(0.12f, 0.3f, 10, 3), V(0, 0.05f), AlienSkin), (MeshFactory.Sphere(0.09f, 10, 8), S(1, 1.2f, 0.5f) * V(0, 0.05f, -0.075f), AlienBelly))),
            [Rig.Chest] = Cached("alien-chest", () => Part(
                (MeshFactory.RoundedBox(0.36f, 0.3f, 0.22f, 0.1f, 10, 6), V(0, 0.07f), AlienSkin),
                (MeshFactory.Sphere(0.11f, 10, 8), S(1.2f, 1, 0.45f) * V(0, 0.08f, -0.09f), AlienBelly),
                (MeshFactory.Capsule(0.035f, 0.18f, 8, 2), V(0, 0.25f), AlienSkin))),
            [Rig.Head] = AlienFace(Expression.Neutral),
            [Rig.UpperArmL] = Cached("alien-uarm", () => Part((MeshFactory.Capsule(0.04f, 0.34f, 10, 3), V(0, -0.14f), AlienSkin))),
            [Rig.UpperArmR] = Cached("alien-uarm", () => Part((MeshFactory.Capsule(0.04f, 0.34f, 10, 3), V(0, -0.14f), AlienSkin))),
            [Rig.LowerArmL] = Cached("alien-larm", AlienForearm),
            [Rig.LowerArmR] = Cached("alien-larm", AlienForearm),
            [Rig.UpperLegL] = Cached("alien-uleg", () => Part((MeshFactory.Capsule(0.06f, 0.48f, 10, 3), V(0, -0.21f), AlienSkin))),
            [Rig.UpperLegR] = Cached("alien-uleg", () => Part((MeshFactory.Capsule(0.06f, 0.48f, 10, 3), V(0, -0.21f), AlienSkin))),
            [Rig.LowerLegL] = Cached("alien-lleg", () => Part((MeshFactory.Capsule(0.05f, 0.44f, 10, 3), V(0, -0.2f), AlienSkin), (MeshFactory.RoundedBox(0.1f, 0.05f, 0.22f, 0.024f, 10, 6), V(0, -0.42f, -0.06f), AlienDark))),
            [Rig.LowerLegR] = Cached("alien-lleg", () => Part((MeshFactory.Capsule(0.05f, 0.44f, 10, 3), V(0, -0.2f), AlienSkin), (MeshFactory.RoundedBox(0.1f, 0.05f, 0.22f, 0.024f, 10, 6), V(0, -0.42f, -0.06f), AlienDark))),
        };

        static Mesh AlienForearm()
        {
            var parts = new List<(Mesh, Matrix4x4, Color)>
            {
                (MeshFactory.Capsule(0.035f, 0.32f, 10, 3), V(0, -0.14f), AlienSkin),
                (MeshFactory.Sphere(0.045f, 8, 6), V(0, -0.31f), AlienSkin),
            };
            foreach (var a in new[] { -0.45f, 0f, 0.45f })
            {
                // The cone is turned over, tilted by its angle of up to 0.45 radians (about 26
                // degrees) and only then moved to the hand. Moving it first would swing the claw
                // around the elbow joint instead of fanning it at the hand.
                parts.Add((MeshFactory.Cone(0.018f, 0.13f, 6), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateRotationZ(a) * V(0, -0.37f, 0), AlienDark));
            }

            return Part([.. parts]);
        }
    }

    /// <summary>The alien's antennae with their glowing tips, one loose part about their roots (<see cref="AntennaPivot"/>).</summary>
    private static Mesh Antennae() => Cached("alien-antennae", () =>
    {
        var back = Matrix4x4.CreateTranslation(-AntennaPivot);
        // Each stalk leans outward by 0.35 radians about its middle at height 0.41. Half its
        // length, 0.08, then puts the lower end at 0.41 - 0.075 = 0.335, the pivot's height, and
        // the upper end at 0.485 and 0.117 to the side, where the tip spheres sit. Change length,
        // angle or position together with the tips and the pivot.
        return Part(
            (MeshFactory.Cylinder(0.012f, 0.16f), Matrix4x4.CreateRotationZ(0.35f) * V(-0.09f, 0.41f) * back, AlienDark),
            (MeshFactory.Cylinder(0.012f, 0.16f), Matrix4x4.CreateRotationZ(-0.35f) * V(0.09f, 0.41f) * back, AlienDark),
            (MeshFactory.Sphere(0.032f, 8, 6), V(-0.118f, 0.485f) * back, Palette.Orange),
            (MeshFactory.Sphere(0.032f, 8, 6), V(0.118f, 0.485f) * back, Palette.Orange));
    });

    private static Mesh AlienFace(Expression e) => Cached("alien-head" + e, () =>
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshFactory.Sphere(0.17f, 12, 9), S(1, 1.12f, 1.05f) * V(0, 0.2f), AlienSkin),
            (MeshFactory.Sphere(0.09f, 8, 6), S(1, 1.1f, 1) * V(0, 0.08f, -0.045f), AlienSkin),
        };
        foreach (var x in new[] { -0.075f, 0.075f })
        {
            // The opposite signs mirror the eyes, so both rise toward their outer corners.
            var slant = x < 0 ? -0.5f : 0.5f;
            var eye = Matrix4x4.CreateScale(1.35f, 0.72f, 0.5f) * Matrix4x4.CreateRotationZ(slant) * V(x, 0.17f, -0.14f);
            if (e == Expression.Blink)
            {
                // A closed eye keeps the shape of the open one in the dark skin colour, without
                // the highlight.
                parts.Add((MeshFactory.Sphere(0.062f, 8, 6), eye, AlienDark));
            }
            else
            {
                var size = e == Expression.Afraid ? 0.05f : 0.062f;
                parts.Add((MeshFactory.Sphere(size, 8, 6), eye, Eye));
                // The highlight is shifted 0.02 toward the middle of the face and sits just at the
                // front of a full-size eye, 0.14 + 0.062 * 0.5 = 0.171 forward; further back it
                // would sink in.
                parts.Add((MeshFactory.Sphere(0.013f, 6, 4), V(x + (x < 0 ? 0.02f : -0.02f), 0.19f, -0.172f), EyeWhite));
            }
        }

        // Fear flattens the open mouth to 0.6 of its height where surprise stretches it to 1.2;
        // neutral and blink share a thin line.
        parts.Add(e switch
        {
            Expression.Surprised or Expression.Afraid => (MeshFactory.Sphere(0.03f, 10, 8), S(1.3f, e == Expression.Afraid ? 0.6f : 1.2f, 0.5f) * V(0, 0.06f, -0.125f), Mouth),
            _ => (MeshFactory.RoundedBox(0.045f, 0.01f, 0.02f, 0.004f, 8, 4), V(0, 0.065f, -0.128f), Mouth),
        });
        return Part([.. parts]);
    });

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

    /// <summary>
    /// Matrices apply from left to right here, so S(...) * V(...) scales a piece about its own
    /// centre and then moves it. The other way round, the offset would be scaled as well: V(0,
    /// 0.12) with a factor of 1.06 would land at 0.127.
    /// </summary>
    internal static Matrix4x4 S(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);

    /// <summary>
    /// Merges the pieces into one mesh, so a joint needs a single renderer however many shapes and
    /// colours it shows. Placements are in the space of the joint or loose part that will carry the
    /// mesh.
    /// </summary>
    internal static Mesh Part(params (Mesh Mesh, Matrix4x4 At, Color Color)[] pieces) => MeshFactory.Combine(pieces);

    /// <summary>
    /// Builds into the cache, on any thread, the body parts and faces of the first <paramref name="people"/>
    /// people of level <paramref name="level"/> and those every figure shares (alien and skeleton), so the
    /// level's load takes them from the cache.
    /// </summary>
    internal static void Prepare(int level, int people)
    {
        // The results are dropped on purpose: the calls matter only for what they leave in the
        // cache.
        AlienParts();
        SkeletonParts();
        foreach (var e in Enum.GetValues<Expression>())
        {
            AlienFace(e);
        }

        for (var n = 0; n < people; n++)
        {
            // The work pays off only for looks that the level's load asks for again, since the
            // keys are made from them. With zero people just the shared meshes are built.
            var look = CharacterLook.For(level, n);
            HumanParts(look);
            foreach (var e in Enum.GetValues<Expression>())
            {
                HumanFace(look, e);
            }
        }
    }

    /// <summary>
    /// Returns the mesh stored under the key, calling the delegate only the first time. Later
    /// delegates for that key are ignored, so the key must name everything that changes the result.
    /// Callers share the returned instance; editing it would alter every figure that shows it.
    /// </summary>
    internal static Mesh Cached(string key, Func<Mesh> make)
    {
        // Held while the mesh is built too, so two threads asking for one key never build it
        // twice; the price is that a request for any other mesh waits meanwhile.
        lock (MeshCache)
        {
            if (!MeshCache.TryGetValue(key, out var mesh))
            {
                mesh = make();
                mesh.Name = key;
                // Stored only once it is built and named, so a delegate that throws leaves no
                // entry and the next request tries again.
                MeshCache[key] = mesh;
            }

            return mesh;
        }
    }
}
