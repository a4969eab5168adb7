using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content.Characters;

/// <summary>The body a character leaves when it dies: jointed parts dressed like the human or the alien it was.</summary>
internal static class RagdollBuilder
{
    private static readonly Lazy<Material> Lit = new(() => new Material(Color.White) { Name = "Ragdoll" });

    public static SceneObject Build(TemplateContext ctx, string name, CharacterLook look, CharacterParentController of)
    {
        var root = ctx.Create(name);
        root.Layer = Layers.Default;
        var alien = of.IsAlien;
        // The template's pivot matches the character's root, which rides above the feet.
        var body = ctx.Create("Body", root);
        body.Layer = Layers.Default;
        body.Transform.LocalPosition = new Vector3(0, -CharacterBuilder.PivotHeight, 0);
        var ragdoll = Ragdoll.Build(body, RagdollDescription.Humanoid(1.8f, 70f), Layers.Default);
        foreach (var part in ragdoll.Parts)
        {
            var color = PartColor(part.SceneObject.Name, look, alien);
            var mesh = part.SceneObject.GetComponent<Collider>() switch
            {
                BoxCollider b => CharacterBuilder.Cached($"rd-box{b.Size}{color}", () => CharacterBuilder.Part((MeshFactory.Box(b.Size), Matrix4x4.Identity, color))),
                SphereCollider s => CharacterBuilder.Cached($"rd-sph{s.Radius}{color}", () => CharacterBuilder.Part((MeshFactory.Sphere(s.Radius), Matrix4x4.Identity, color))),
                CapsuleCollider c => CharacterBuilder.Cached($"rd-cap{c.Radius}{c.Height}{color}", () => CharacterBuilder.Part((MeshFactory.Capsule(c.Radius, c.Height), Matrix4x4.Identity, color))),
                _ => null,
            };
            if (mesh is not null)
            {
                part.SceneObject.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = mesh;
                    r.Material = Lit.Value;
                });
            }
        }

        ragdoll.Part("Chest")?.SceneObject.AddComponent<BlobShadow>(s =>
        {
            s.Radius = 0.55f;
            s.BaseHeight = 0.15f;
            s.Lift = 0.05f;
            s.FadeHeight = 6f;
            s.GroundMask = 1 << Layers.Environment;
        });
        if (alien)
        {
            root.AddComponent<Dissolve>(d => d.Centre = ragdoll.Part("Chest")?.SceneObject);
        }

        // The landing's squash, drawn only; set off by the death of a thrown body.
        root.AddComponent<SquashStretch>(s => s.Enabled = false);
        root.AddComponent<RagdollController>(r => r.MiddleSpin = ragdoll.Part("Chest"));
        // Thrown bodies land already slowed: two seconds is enough to come to rest, and keeps the physics light.
        root.AddComponent<RagdollRest>(r => r.SettleSeconds = 2f);
        // Bodies lie where they fell for a while, then make room.
        Component.Destroy(root, 12f);
        return root;
    }

    private static Color PartColor(string part, CharacterLook look, bool alien)
    {
        if (alien)
        {
            return part == "Pelvis" ? CharacterBuilder.AlienDark : CharacterBuilder.AlienSkin;
        }

        return part switch
        {
            "Head" or "LowerArmLeft" or "LowerArmRight" => look.Skin,
            "Chest" or "UpperArmLeft" or "UpperArmRight" => look.Shirt,
            _ => look.Pants,
        };
    }
}
