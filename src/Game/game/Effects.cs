using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>Creates an effect template at a point, with no rotation, and removes it a second later.</summary>
internal static class Effects
{
    public static SceneObject? Spawn(GameRuntime runtime, string path, Vector3 position)
    {
        var template = runtime.Resources.Load<ObjectTemplate>(path);
        if (template is null)
        {
            runtime.Log.Warning("Effect template missing: " + path);
            return null;
        }

        var effect = runtime.Instantiate(template);
        effect.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        Component.Destroy(effect, 1f);
        return effect;
    }
}
