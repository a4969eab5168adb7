using Vornhaus.Engine.Desktop.Hosting;

namespace Vornhaus.Desktop.Tests;

/// <summary>The window run on a machine whose sound server cannot be reached: one clear line, no noise from the sound libraries.</summary>
public sealed class SoundDeviceTests
{
    [Fact]
    public void Without_a_reachable_sound_server_the_window_run_prints_no_sound_library_noise_and_logs_one_line()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        var dir = AlienSweepProcess.TempFolder();
        var log = Path.Combine(dir, "game.log");
        var (code, stdout, stderr) = AlienSweepProcess.Run(
            ["--seconds", "1", "--data-dir", Path.Combine(dir, "data"), "--log-file", log],
            env => env["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "nothing-listens-here"));
        Assert.True(code == 0, stdout + stderr);
        Assert.DoesNotContain("ALSA lib", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", stdout, StringComparison.Ordinal);

        // Either this machine has a sound card, or the game says in one line that it plays without sound.
        var lines = File.ReadAllLines(log).Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) && l.Contains("audio device", StringComparison.OrdinalIgnoreCase)).ToList();
        var throughCard = File.ReadAllLines(log).Any(l => l.Contains("Sound plays through ALSA", StringComparison.Ordinal));
        Assert.True(throughCard || lines.Count == 1, string.Join('\n', lines));
        Directory.Delete(dir, recursive: true);
    }
}
