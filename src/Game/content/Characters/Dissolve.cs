using Vornhaus.AlienSweep;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Content.Characters;

/// <summary>
/// A dead alien's body does not linger: a moment after it lands it bursts into green sparkles and its
/// meshes and shadow vanish. Only what is drawn goes; the parts' physics carry on as before.
/// </summary>
internal sealed class Dissolve : Component
{
    public float Delay = 1.1f;
    public SceneObject? Centre;

    private float left;
    private bool done;

    protected override void Start() => left = Delay;

    protected override void Update()
    {
        if (done)
        {
            return;
        }

        left -= Time.DeltaTime;
        if (left > 0)
        {
            return;
        }

        done = true;
        var at = (Centre ?? SceneObject).Transform.Position;
        Effects.Spawn(Runtime, EffectContent.AlienDissolve, at);
        Cues.Play(Cues.Dissolve);
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            r.Enabled = false;
        }

        foreach (var s in SceneObject.GetComponentsInChildren<BlobShadow>())
        {
            s.Enabled = false;
        }
    }
}
