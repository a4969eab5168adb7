namespace Vornhaus.Engine.Desktop.Hosting;

/// <summary>Thrown instead of opening a window when there is no display to open it on.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException()
        : this("No display: set DISPLAY (or WAYLAND_DISPLAY), or run headless with --headless, or under a virtual screen: xvfb-run -a -s '-screen 0 1280x720x24' <command>.")
    {
    }

    public DisplayUnavailableException(string message)
        : base(message)
    {
    }

    public DisplayUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>True when an X or Wayland display is named in the environment.</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
