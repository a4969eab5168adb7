using System.Globalization;

namespace Vornhaus.Backend.Bench;

/// <summary>User and system time of processes so far, from /proc/PID/stat (fields 14 and 15, in clock ticks).</summary>
internal static class ProcessCpu
{
    private const double TicksPerSecond = 100.0;

    /// <summary>CPU seconds of <paramref name="pid"/> and of its live children (nginx's workers).</summary>
    public static double Seconds(int pid, bool withChildren)
    {
        var ticks = Ticks(pid, out _);
        if (withChildren)
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var child) && child != pid &&
                    Ticks(child, out var parent) is var t && parent == pid)
                {
                    ticks += t;
                }
            }
        }
        return ticks / TicksPerSecond;
    }

    private static long Ticks(int pid, out int parent)
    {
        parent = 0;
        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
        }
        catch (IOException)
        {
            // Gone between listing and reading.
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
