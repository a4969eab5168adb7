using System.Runtime.InteropServices;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Desktop.Hosting;

/// <summary>
/// A couple of seconds after each scene load, once its uploads and first shader builds are done, gives
/// back what the load left behind: the replaced scene's garbage (a full, compacting collection) and the
/// native heap's freed pages (the driver's and raylib's temporary buffers). The window's resident size
/// then stays near what the scene in play needs.
/// </summary>
internal sealed partial class MemoryTrim : IDisposable
{
    private const int FramesAfterLoad = 120;
    private readonly GameRuntime runtime;
    private long trimAtFrame = FramesAfterLoad;
    private bool trimUnavailable;
    private bool loaded;

    public MemoryTrim(GameRuntime runtime)
    {
        this.runtime = runtime;
        runtime.Scenes.ActiveSceneChanged += OnSceneChanged;
    }

    /// <summary>Call once a frame with the number of frames drawn so far.</summary>
    public void Frame(long frame)
    {
        if (loaded)
        {
            loaded = false;
            trimAtFrame = frame + FramesAfterLoad;
        }

        if (trimAtFrame < 0 || frame < trimAtFrame)
        {
            return;
        }

        trimAtFrame = -1;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        if (trimUnavailable)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to trim this way.
            trimUnavailable = true;
        }
    }

    public void Dispose() => runtime.Scenes.ActiveSceneChanged -= OnSceneChanged;

    private void OnSceneChanged(Scene from, Scene to) => loaded = true;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
