using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content.Characters;

/// <summary>
/// Swaps a head's mesh for the face its figure should pull: eyes that blink now and then, wide eyes and an
/// open mouth when the figure cowers or thrashes in the laser's grip, and a gaping alien once revealed.
/// Blinks follow the runtime's clock and the object's path, so they draw no random numbers from the game.
/// A face other than the resting one is built the first time it is pulled (heads are shared by look), so
/// people of levels never played cost only their resting face.
/// </summary>
internal sealed class FaceController : Component
{
    private const float BlinkPeriod = 3.7f;
    private const float BlinkLength = 0.12f;

    /// <summary>Makes (or finds in the shared cache) the head mesh for an expression.</summary>
    public Func<CharacterBuilder.Expression, Mesh>? Faces;
    public bool Alien;

    private readonly Mesh?[] made = new Mesh?[4];

    private MeshRenderer? head;
    private Animator? animator;
    private float phase;

    protected override void Start()
    {
        head = SceneObject.GetComponent<MeshRenderer>();
        animator = Transform.Parent is { } p ? FindAnimator(p) : null;
        phase = PathHash(Transform) % 1000 / 1000f * BlinkPeriod;
    }

    protected override void LateUpdate()
    {
        if (head is null || Faces is null || !head.Visible)
        {
            return;
        }

        var face = animator?.CurrentStateName switch
        {
            "Terrified" or "Reaction" => CharacterBuilder.Expression.Afraid,
            "AttackReady" or "AllienAttack" or "Run" or "Attack" when Alien => CharacterBuilder.Expression.Surprised,
            _ => CharacterBuilder.Expression.Neutral,
        };
        if (face == CharacterBuilder.Expression.Neutral && (float)((Time.Time + phase) % BlinkPeriod) < BlinkLength)
        {
            face = CharacterBuilder.Expression.Blink;
        }

        var mesh = made[(int)face] ??= Faces(face);
        if (!ReferenceEquals(head.Mesh, mesh))
        {
            head.Mesh = mesh;
        }
    }

    /// <summary>A stable hash of the names from the root down (string hashes differ between processes).</summary>
    private static uint PathHash(Transform t)
    {
        var h = 2166136261u;
        for (var at = t; at is not null; at = at.Parent)
        {
            foreach (var ch in at.SceneObject.Name)
            {
                h = (h ^ ch) * 16777619u;
            }
        }

        return h;
    }

    private static Animator? FindAnimator(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at.SceneObject.GetComponent<Animator>() is { } a)
            {
                return a;
            }
        }

        return null;
    }
}
