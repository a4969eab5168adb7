using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vornhaus.Engine.Hosting;

/// <summary>Programs of our own built beside the running executable, and how to start one so it finds this process's runtime.</summary>
public static class SiblingProgram
{
    /// <summary>The launcher of <paramref name="name"/> beside this executable, or null when it is not there.</summary>
    public static string? Beside(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// How to start the program at <paramref name="path"/>: when nothing names the runtime, its launcher is
    /// told where this process found it, however the game was started (a runtime on PATH only is not where
    /// a launcher looks).
    /// </summary>
    public static ProcessStartInfo StartInfo(string path)
    {
        var info = new ProcessStartInfo(path);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DOTNET_ROOT")))
        {
            info.Environment["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        }

        return info;
    }
}
