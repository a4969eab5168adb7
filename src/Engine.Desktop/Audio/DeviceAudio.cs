using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Desktop.Audio;

/// <summary>
/// Gives a windowed runtime device sound: our mixer feeding one stream of a sound server (PulseAudio or
/// PipeWire) or, without one, of the sound card through ALSA. A headless runtime keeps silent voices.
/// </summary>
public static class DeviceAudio
{
    /// <summary>The outputs tried, in order.</summary>
    public static IReadOnlyList<IAudioOutput> Outputs() => [new PulseAudioOutput(), new AlsaOutput()];

    /// <summary>
    /// Attaches a mixing backend to the runtime's audio (a window host does this once when it opens);
    /// null, and the silent backend stays, for a headless runtime. Putting the silent backend back (or
    /// disposing the runtime) closes the device again, within a fraction of a second.
    /// </summary>
    public static MixingAudioBackend? Attach(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Options.Headless)
        {
            return null;
        }

        var backend = new MixingAudioBackend(runtime.Log, Outputs());
        AudioSystem.For(runtime).Backend = backend;
        return backend;
    }
}
