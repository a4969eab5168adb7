using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>On the human and the alien model: their animation handler, renderer, material and outline.</summary>
public class CharactersItselfController : Component
{
    public PlayerStatsHandler? AnimationController;
    public Material? AlienOriginalMaterial;
    public MeshRenderer? MeshRenderer;
    public Outline? outline;

    /// <summary>The layer the model moves to when revealed (so the main camera sees it); -1 keeps its layer.</summary>
    public int RevealLayer = -1;

    protected override void Start()
    {
        AnimationController = SceneObject.GetComponent<PlayerStatsHandler>();
        MeshRenderer = SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        outline = MeshRenderer?.SceneObject.GetComponent<Outline>();
        if (outline is not null)
        {
            outline.Enabled = false;
        }
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
        {
            SetLayer(child.SceneObject, layer);
        }
    }

    /// <summary>The reveal: a burst of light, the alien's own look, and its ready crouch.</summary>
    public void ConvertToAlien()
    {
        Effects.Spawn(Runtime, "Particles/ChestAppearBlue", Transform.Position);
        if (AlienOriginalMaterial is not null)
        {
            // The model is built from several parts; every part takes the alien's own look.
            foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                r.Material = AlienOriginalMaterial;
            }
        }

        if (RevealLayer >= 0)
        {
            SetLayer(SceneObject, RevealLayer);
        }

        AnimationController?.changeAnimation(Behaviours.AttackReady);

        // The found alien glows for a moment, so the eye finds it in the crowd (and behind the scanner).
        if (outline is not null)
        {
            outline.Enabled = true;
            Invoke(nameof(EndRevealGlow), RevealGlowSeconds);
        }
    }

    /// <summary>How long a revealed alien's outline shows.</summary>
    public float RevealGlowSeconds = 1.5f;

    private void EndRevealGlow()
    {
        // A held alien keeps its outline until it is thrown.
        var person = SceneObject.GetComponentInParent<CharacterParentController>();
        if (outline is not null && (person is null || person.TargetParent is null || person.Transform.Parent != person.TargetParent || person.isInAir))
        {
            outline.Enabled = false;
        }
    }
}
