using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.AlienSweep;

/// <summary>
/// Plays the game's short cues by name ("Reveal", "Throw", "Scanner", ...) through one mixer group. The
/// first live manager of a scene load is the one; a later copy removes its own object.
/// </summary>
public class MyAudioManager : Component
{
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    /// <summary>The group every cue plays through.</summary>
    public AudioMixerGroup? audioMixer;

    public Sound[] sounds = [];

    /// <summary>The live manager.</summary>
    public static MyAudioManager? instance => single.Current;

    private static readonly SingleInstance<MyAudioManager> single = new();

    protected override void OnDestroy() => single.Release(this);

    protected override void OnCreate()
    {
        // A manager of an unloaded scene (or of an earlier game) no longer counts.
        if (!single.ClaimOrDestroy(this))
        {
            return;
        }

        foreach (var s in sounds)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.OutputAudioMixerGroup = audioMixer;
            source.Clip = s.clip;
            source.Volume = s.volume;
            source.Pitch = s.pitch;
            source.Loop = s.loop;
            s.source = source;
        }
    }

    /// <summary>Starts the first cue of that name (exact, case-sensitive) from the beginning.</summary>
    public void PlaySFX(string name) => Find(name)?.source?.Play();

    /// <summary>Stops the first cue of that name.</summary>
    public void StopSFX(string name) => Find(name)?.source?.Stop();

    private Sound? Find(string name)
    {
        foreach (var s in sounds)
        {
            if (string.Equals(s.name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        // Every name the game uses is in the table; say so once if one is not.
        if (reportedUnknown.Add(name))
        {
            Log.Warning("MyAudioManager has no sound named '" + name + "'.");
        }

        return null;
    }
}
