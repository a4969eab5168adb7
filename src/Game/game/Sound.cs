using Vornhaus.Engine.Audio;

namespace Vornhaus.AlienSweep;

/// <summary>One sound cue of the game: its key, clip and source settings, and the source made for it.</summary>
[Serializable]
public class Sound
{
    public string name = string.Empty;
    public AudioClip? clip;
    public float volume = 1;
    public float pitch = 1;
    public bool loop;

    /// <summary>Made for the record when the manager is created.</summary>
    public AudioSource? source;
}
