using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Scenes;

/// <summary>
/// The one live component of a kind in a game: the first copy claims it, later copies step aside. A copy
/// left over from an earlier game (another runtime) or already destroyed does not count. The slot empties
/// itself when the process state resets and lets go of its component when that is destroyed, so a
/// replaced scene is not kept reachable through it.
/// </summary>
public sealed class SingleInstance<T>
    where T : Component
{
    private readonly ProcessSlot<T> slot = new();

    /// <summary>The claimed component, or null when none is live.</summary>
    public T? Current => slot.Value is { IsDestroyed: false } c ? c : null;

    /// <summary>Whether a live component of the given game holds the slot.</summary>
    public bool IsHeldIn(GameRuntime? runtime) => Current is { } c && c.Runtime == runtime;

    /// <summary>Makes the candidate the instance unless a live one of the same game holds it; returns whether it did.</summary>
    public bool TryClaim(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (Current is { } held && held != candidate && held.Runtime == candidate.Runtime)
        {
            return false;
        }

        slot.Value = candidate;
        return true;
    }

    /// <summary>Claims the slot, or destroys the candidate's object when another copy holds it.</summary>
    public bool ClaimOrDestroy(T candidate)
    {
        if (TryClaim(candidate))
        {
            return true;
        }

        Component.Destroy(candidate.SceneObject);
        return false;
    }

    /// <summary>Lets go of the component if it is the instance; call it as the component is destroyed.</summary>
    public void Release(T component)
    {
        if (slot.Value == component)
        {
            slot.Value = null;
        }
    }
}
