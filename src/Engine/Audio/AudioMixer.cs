namespace Vornhaus.Engine.Audio;

/// <summary>
/// A mixer asset: a tree of groups under <see cref="Master"/>, and parameters exposed by name that drive a
/// group's gain. Parameters are linear gains, 0 (silent) to 1 (unity): a value is stored as written and
/// read back unchanged, and what a source hears is clamped to that range (see
/// <see cref="AudioMixerGroup.EffectiveGain"/>).
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = [];
    private readonly Dictionary<string, AudioMixerGroup> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>The names of the exposed parameters.</summary>
    public IReadOnlyCollection<string> ExposedParameters => parameters.Keys;

    /// <summary>Adds a group feeding <paramref name="parent"/> (the master group when not given).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is not null && parent.Mixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }

        if (FindGroup(name) is not null)
        {
            throw new ArgumentException($"The mixer already has a group '{name}'.", nameof(name));
        }

        var group = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.Find(g => g.Name == name);

    /// <summary>Exposes the gain of <paramref name="group"/> as the parameter <paramref name="parameter"/>.</summary>
    public void ExposeParameter(string parameter, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
        {
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        }

        parameters[parameter] = group;
    }

    /// <summary>Writes an exposed parameter; false (and nothing changes) when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.TryGetValue(name, out var group))
        {
            return false;
        }

        group.Gain = value;
        return true;
    }

    /// <summary>Reads an exposed parameter as last written; false when no parameter has that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (parameters.TryGetValue(name, out var group))
        {
            value = group.Gain;
            return true;
        }

        value = 0;
        return false;
    }

    public override string ToString() => Name;
}
