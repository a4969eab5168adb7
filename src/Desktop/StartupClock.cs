using System.Diagnostics;

namespace Vornhaus.Desktop;

/// <summary>Time since the process started, for the start-up report.</summary>
internal static class StartupClock
{
    public static double MillisecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
