namespace Vornhaus.Engine.Audio;

/// <summary>
/// A bus of an <see cref="AudioMixer"/>: sources routed to it are scaled by its gain and by every parent's.
/// </summary>
public sealed class AudioMixerGroup
{
    private float gain = 1;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>The group this one feeds; none for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain as written (0 silent, 1 unity). Stored unchanged; <see cref="EffectiveGain"/> clamps.</summary>
    public float Gain
    {
        get => gain;
        set => gain = float.IsFinite(value) ? value : 0;
    }

    /// <summary>The gain a routed source gets: every group's gain up to the master, each clamped to 0..1.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = 1f;
            for (var group = this; group is not null; group = group.Parent)
            {
                g *= Math.Clamp(group.gain, 0f, 1f);
            }

            return g;
        }
    }

    public override string ToString() => Mixer.Name + "/" + Name;
}
