using System.Numerics;
using Vornhaus.Content.Characters;
using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content;

/// <summary>
/// The laser hand's model, the same in play and on the players panel: a rounded palm, jointed fingers
/// curled a little, a thumb, a cuff and the emitter on the back of the hand, plus a glowing core drawn
/// unlit. Each style adds its own pieces: a stitched band (glove), plates on the knuckles and fingers with
/// spikes on the cuff (armour), glowing shards on the back (crystal). Fingers point along -Z, palm down.
/// </summary>
internal static class HandModel
{
    private static readonly Color Lens = Color.FromHex("#FF5A4E");

    /// <summary>Builds the model under <paramref name="parent"/>: the body, and the core as a child with an unlit material.</summary>
    public static SceneObject Build(TemplateContext ctx, SceneObject parent, HandSkin look, string? name = null)
    {
        var skin = ctx.Create(name ?? look.Name, parent);
        var (body, glow) = Meshes(look);
        skin.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = body;
            r.Material = new Material(Color.White);
        });
        var glove = skin.GetComponent<MeshRenderer>()!.Material;
        for (var i = 0; i < 4; i++)
        {
            var index = i;
            var (knuckle, direction, length) = FingerAt(i);
            var finger = ctx.Create("Finger " + i, skin);
            finger.Transform.LocalPosition = knuckle;
            finger.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = FingerMesh(look, index);
                r.Material = glove;
            });
            // Fingers follow through: they trail the hand's moves and swing back past their rest.
            finger.AddComponent<SpringLag>(l =>
            {
                l.Tip = direction * length;
                l.MaxAngle = 22;
                l.Frequency = 3.4f;
                l.Damping = 0.32f;
            });
        }

        var core = ctx.Create("Core", skin);
        core.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = glow;
            r.Material = new Material(Color.White) { Unlit = true };
        });
        return skin;
    }

    /// <summary>The style's body and core meshes, built once and cached; safe on any thread.</summary>
    public static (Mesh Body, Mesh Core) Meshes(HandSkin look) =>
        (CharacterBuilder.Cached("hand-" + look.Name, () => CharacterBuilder.Part(Body(look))),
         CharacterBuilder.Cached("hand-core-" + look.Name, () => CharacterBuilder.Part(Core(look))));

    /// <summary>Builds every mesh of the style's model into the cache ahead of its first build; safe on any thread.</summary>
    public static void Prepare(HandSkin look)
    {
        Meshes(look);
        for (var i = 0; i < 4; i++)
        {
            FingerMesh(look, i);
        }
    }

    private static Mesh FingerMesh(HandSkin look, int index) =>
        CharacterBuilder.Cached($"hand-finger{index}-" + look.Name, () => CharacterBuilder.Part(Finger(look, index)));

    private static Matrix4x4 V(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A capsule of the given length from a base point along a direction, as a piece transform.</summary>
    private static (Mesh, Matrix4x4, Color) Segment(float radius, float length, Vector3 from, Vector3 dir, Color color, out Vector3 end)
    {
        dir = Vector3.Normalize(dir);
        end = from + (dir * (length - radius));
        var rotation = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, dir));
        var centre = from + (dir * ((length * 0.5f) - radius));
        return (MeshFactory.Capsule(radius, length, 10, 3), rotation * Matrix4x4.CreateTranslation(centre), color);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        var dot = Vector3.Dot(a, b);
        if (axis.LengthSquared() < 1e-8f)
        {
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1, 1)));
    }

    private static Vector3 Curl(float angle) => new(0, -MathF.Sin(angle), -MathF.Cos(angle));

    private static (Mesh, Matrix4x4, Color)[] Body(HandSkin look)
    {
        var glove = look.Glove;
        var dark = Color.Lerp(glove, Color.Black, 0.25f);
        var accent = look.Accent;
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshFactory.RoundedBox(0.19f, 0.075f, 0.2f, 0.034f), V(0, 0, -0.005f), glove),
            (MeshFactory.RoundedBox(0.2f, 0.09f, 0.07f, 0.035f), V(0, -0.004f, 0.12f), accent),
            (MeshFactory.Capsule(0.068f, 0.22f, 12, 3), Matrix4x4.CreateRotationX(MathF.PI / 2) * V(0, -0.004f, 0.24f), dark),
            // The emitter's housing along the back of the hand, and its ring.
            (MeshFactory.RoundedBox(0.07f, 0.04f, 0.13f, 0.018f), V(0, 0.052f, -0.07f), accent),
            (MeshFactory.Cylinder(0.032f, 0.024f, 14), Matrix4x4.CreateRotationX(MathF.PI / 2) * V(0, 0.065f, -0.135f), dark),
        };


        parts.Add(Segment(0.027f, 0.09f, new Vector3(-0.09f, -0.008f, -0.01f), new Vector3(-0.55f, -0.1f, -0.83f), glove, out var thumbMid));
        parts.Add(Segment(0.024f, 0.07f, thumbMid, new Vector3(-0.2f, -0.25f, -0.95f), glove, out _));

        switch (look.Style)
        {
            case HandStyle.Glove:
                parts.Add((MeshFactory.RoundedBox(0.19f, 0.012f, 0.02f, 0.005f, 10, 4), V(0, 0.038f, 0.06f), accent));
                break;
            case HandStyle.Armour:
                parts.Add((MeshFactory.RoundedBox(0.205f, 0.03f, 0.06f, 0.012f), V(0, 0.04f, -0.085f), accent));
                foreach (var x in new[] { -0.07f, 0f, 0.07f })
                {
                    parts.Add((MeshFactory.Cone(0.016f, 0.05f, 6), V(x, 0.06f, 0.12f), dark));
                }

                break;
            case HandStyle.Crystal:
                parts.Add((MeshFactory.RoundedBox(0.15f, 0.02f, 0.12f, 0.008f), V(0, 0.038f, 0.02f), Color.Lerp(glove, accent, 0.35f)));
                break;
        }

        return [.. parts];
    }

    private static readonly float[] FingerLengths = [0.15f, 0.17f, 0.165f, 0.13f];

    /// <summary>Where finger <paramref name="i"/> joins the palm, the way it points, and how long it is.</summary>
    private static (Vector3 Knuckle, Vector3 Direction, float Length) FingerAt(int i) =>
        (new Vector3(-0.066f + (i * 0.044f), 0.008f, -0.09f), Curl(0.45f), FingerLengths[i]);

    /// <summary>One finger, jointed and curled, in its own space with the knuckle at the origin (it turns about it).</summary>
    private static (Mesh, Matrix4x4, Color)[] Finger(HandSkin look, int i)
    {
        var glove = look.Glove;
        var length = FingerLengths[i];
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshFactory.Sphere(0.027f, 10, 7), Matrix4x4.Identity, glove),
            Segment(0.024f, length * 0.55f, Vector3.Zero, Curl(0.18f), glove, out var mid),
            Segment(0.022f, length * 0.5f, mid, Curl(0.7f), glove, out _),
        };
        if (look.Style == HandStyle.Armour)
        {
            var plate = (Curl(0.18f) * length * 0.22f) + new Vector3(0, 0.022f, 0);
            parts.Add((MeshFactory.RoundedBox(0.038f, 0.014f, length * 0.38f, 0.006f, 8, 4), Matrix4x4.CreateRotationX(0.18f) * Matrix4x4.CreateTranslation(plate), look.Accent));
        }

        return [.. parts];
    }

    /// <summary>What glows: the lens at the emitter's tip, a core on the back of the hand, and crystal shards.</summary>
    private static (Mesh, Matrix4x4, Color)[] Core(HandSkin look)
    {
        var glow = Color.Lerp(look.Accent, Color.White, 0.35f);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshFactory.Sphere(0.026f, 10, 8), V(0, 0.065f, -0.15f), Lens),
            (MeshFactory.Sphere(0.03f, 12, 8), Matrix4x4.CreateScale(1, 0.45f, 1) * V(0, 0.074f, -0.04f), glow),
        };
        if (look.Style == HandStyle.Crystal)
        {
            foreach (var (x, z, tilt) in new[] { (-0.045f, 0.01f, 0.35f), (0.04f, 0.03f, -0.3f), (0f, 0.05f, 0f) })
            {
                parts.Add((MeshFactory.Cone(0.02f, 0.075f, 5), Matrix4x4.CreateRotationZ(tilt) * V(x, 0.08f, z), glow));
            }
        }

        return [.. parts];
    }
}
