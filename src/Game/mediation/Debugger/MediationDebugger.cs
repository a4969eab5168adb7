using System.Text;
using Vornhaus.Engine.Core;
using Vornhaus.Platform.Ads;
using Vornhaus.Platform.Native;

namespace Vornhaus.Tidewell.Debugger;

/// <summary>What the command line asks of the inspector.</summary>
public sealed record InspectorOptions
{
    /// <summary>Open the overlay from the first frame.</summary>
    public bool Open { get; init; }

    /// <summary>Faults the test network plays from its start.</summary>
    public IReadOnlyList<AdFault> Faults { get; init; } = [];
}

/// <summary>
/// The mediation inspector: a recorder of the ad layers' events and an overlay over every scene, opened by
/// F9 (or from the start). Attached before the game boots, it only listens and draws; the one thing that
/// changes the game is a fault switched on.
/// </summary>
public static class MediationDebugger
{
    /// <summary>Installs the recorder and the overlay, and the faults the test network is to play.</summary>
    public static DebuggerOverlay Attach(GameRuntime runtime, InspectorOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        options ??= new InspectorOptions();
        DebuggerRecorder.For(runtime);
        if (options.Faults.Count > 0)
        {
            var faults = options.Faults.ToList();
            runtime.Log.Info("Inspector: test network faults switched on: " + string.Join(", ", faults));
            AdMediation.WhenMade(runtime, sdk =>
            {
                if (sdk is TestAdMediation test)
                {
                    test.Settings.Faults.AddRange(faults);
                }
                else
                {
                    runtime.Log.Warning("Inspector: faults are a test network's switches; this build's ad SDK has none.");
                }
            });
        }

        return DebuggerOverlay.Create(runtime, options.Open);
    }

    /// <summary>Writes the bundle as JSON to <paramref name="path"/>; answers whether it was written (a failure is logged, never thrown).</summary>
    public static bool Export(GameRuntime runtime, string path)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        try
        {
            var json = DebuggerReport.BundleJson(DebuggerRecorder.For(runtime));
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllText(full, json + "\n", new UTF8Encoding(false));
            runtime.Log.Info("Inspector: bundle written to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runtime.Log.Error("Inspector: the bundle could not be written to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>"Copy as JSON": the bundle on the clipboard, and a copy in the data folder to attach to a report.</summary>
    internal static string? CopyAndSave(GameRuntime runtime)
    {
        var json = DebuggerReport.BundleJson(DebuggerRecorder.For(runtime));
        NativeKit.For(runtime).Clipboard.SetText(json);
        var folder = Path.Combine(runtime.Application.PersistentDataPath, "inspector");
        var number = Directory.Exists(folder) ? Directory.GetFiles(folder, "bundle-*.json").Length + 1 : 1;
        var path = Path.Combine(folder, "bundle-" + number + ".json");
        return Export(runtime, path) ? path : null;
    }
}
