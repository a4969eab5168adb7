using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>Switches on the streak behind a thrown body or item (its trail waits switched off until then).</summary>
internal static class Trails
{
    public static void Start(SceneObject thrown)
    {
        if (thrown.GetComponent<Trail>() is { } trail)
        {
            trail.Emitting = true;
            trail.Enabled = true;
        }
    }
}
