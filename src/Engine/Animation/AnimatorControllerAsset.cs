namespace Vornhaus.Engine.Animation;

/// <summary>A state of an animation controller: a clip played at a speed, optionally multiplied by a float parameter.</summary>
public sealed class AnimatorState(string name, AnimationClip clip)
{
    public string Name { get; } = name;

    public AnimationClip Clip { get; } = clip;

    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>.</summary>
    public string? SpeedParameter { get; init; }
}

/// <summary>How a float parameter is compared by a transition condition.</summary>
public enum ConditionMode
{
    Greater,
    Less,
}

/// <summary>A condition on a float parameter.</summary>
public readonly record struct FloatCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to another, on a trigger,
/// at an exit time, or when float conditions hold; blended over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }

    public required string To { get; init; }

    public string? Trigger { get; init; }

    /// <summary>Normalised time of the source state at which the transition fires; null for none.</summary>
    public float? ExitTime { get; init; }

    public IReadOnlyList<FloatCondition> Conditions { get; init; } = [];

    public float Duration { get; init; }
}

/// <summary>Parameters, states and transitions of an animation controller; shared by every animator that uses it.</summary>
public sealed class AnimatorControllerAsset
{
    public AnimatorControllerAsset(string name) => Name = name;

    public string Name { get; }

    public Dictionary<string, float> FloatParameters { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Triggers { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, AnimatorState> States { get; } = new(StringComparer.Ordinal);

    public List<AnimatorTransition> Transitions { get; } = [];

    public string DefaultState { get; set; } = string.Empty;

    public AnimatorControllerAsset Float(string name, float value = 0)
    {
        FloatParameters[name] = value;
        return this;
    }

    public AnimatorControllerAsset Trigger(string name)
    {
        Triggers.Add(name);
        return this;
    }

    public AnimatorControllerAsset State(AnimatorState state, bool isDefault = false)
    {
        States[state.Name] = state;
        if (isDefault || DefaultState.Length == 0)
        {
            DefaultState = state.Name;
        }

        return this;
    }

    public AnimatorControllerAsset Transition(AnimatorTransition t)
    {
        Transitions.Add(t);
        return this;
    }
}
