using Vornhaus.Engine.Core;
using Vornhaus.Engine.Video.FFmpeg;

namespace Vornhaus.Engine.Video;

/// <summary>
/// A runtime's video players, advanced once a frame after late-frame calls on the frame clock's real time.
/// Headless runtimes wait for the decoder each frame so every run shows the same pictures; a window never
/// waits and shows the newest picture that has arrived.
/// </summary>
public sealed class VideoSystem : IFrameSystem, IRuntimeService<VideoSystem>
{
    private readonly List<VideoPlayer> players = [];
    private readonly List<(VideoPlayer Player, string Message)> deferredErrors = [];
    private readonly GameRuntime runtime;

    private VideoSystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        WaitForDecoder = runtime.Options.Headless;
        if (Unavailable is { } problem)
        {
            runtime.Log.Warning("Video: " + problem + "; video clips will not play.");
        }
    }

    /// <summary>Null when clips can be decoded on this machine; otherwise why not.</summary>
    public static string? Unavailable => FFmpegLibrary.Unavailable;

    /// <summary>Clips can be decoded on this machine.</summary>
    public static bool IsSupported => Unavailable is null;

    /// <summary>Wait for the decoder each frame (headless: repeatable runs).</summary>
    public bool WaitForDecoder { get; set; }

    public IReadOnlyList<VideoPlayer> Players => players;

    /// <summary>The video system of a runtime, made on first use (which logs once when decoding is unavailable).</summary>
    public static VideoSystem For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Service<VideoSystem>();
    }

    static VideoSystem IRuntimeService<VideoSystem>.Create(GameRuntime runtime)
    {
        var system = new VideoSystem(runtime);
        runtime.AddSystem(FramePhase.PreRender, system);
        return system;
    }

    public void RunFrame(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (deferredErrors.Count > 0)
        {
            var errors = deferredErrors.ToArray();
            deferredErrors.Clear();
            foreach (var (player, message) in errors)
            {
                if (!player.IsDestroyed)
                {
                    Guard(() => player.RaiseError(message));
                }
            }
        }

        var dt = runtime.Clock.UnscaledDeltaTime;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.IsDestroyed)
            {
                continue;
            }

            Guard(() => p.Advance(dt, WaitForDecoder));
        }

        players.RemoveAll(static p => p.IsDestroyed);
    }

    internal void Track(VideoPlayer player)
    {
        if (!players.Contains(player))
        {
            players.Add(player);
        }
    }

    internal void Untrack(VideoPlayer player) => players.Remove(player);

    /// <summary>An error found while asked to prepare is raised with the next frame's video update, as a decoder error would be.</summary>
    internal void DeferError(VideoPlayer player, string message) => deferredErrors.Add((player, message));

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, "video player callback failed");
        }
    }
}
