/*
 * Both static methods walk from an object up through its transform parents and combine the enabled
 * groups they meet, so a group affects its whole subtree and a disabled one counts for nothing.
 */
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>Fades a UI subtree and decides whether it can be touched.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>The product of the alphas of every group from this object up.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is CanvasGroup g && g.Enabled)
                {
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25, and with no group the
                    // result stays 1.
                    a *= Math.Clamp(g.Alpha, 0, 1);
                }
            }
        }

        return a;
    }

    internal static bool AllowsHits(SceneObject obj, out bool interactable)
    {
        interactable = true;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is CanvasGroup g && g.Enabled)
                {
                    if (!g.BlocksRaycasts)
                    {
                        // One non-blocking group settles the answer, so interactable then reflects
                        // only the groups passed before it.
                        return false;
                    }

                    interactable &= g.Interactable;
                }
            }
        }

        return true;
    }
}
