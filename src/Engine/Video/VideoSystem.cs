using Vornhaus.Engine.Core;

namespace Vornhaus.Engine.Video;

/// <summary>
/// A runtime's video players, advanced once a frame after late-frame calls on the frame clock's real time.
/// Headless runtimes wait for the decoder each frame so every run shows the same pictures; a window never
/// waits and shows the newest picture that has arrived. Clips are decoded where the runtime's options chose
/// (<see cref="IVideoDecoding"/>); with no choice made, none plays.
/// </summary>
public sealed class VideoSystem : IFrameSystem, IDisposable, IRuntimeService<VideoSystem>
{
    private const string NotChosen = "no video decoder was chosen for this runtime";

    private readonly List<VideoPlayer> players = [];
    private readonly List<(VideoPlayer Player, string Message)> deferredErrors = [];
    private readonly GameRuntime runtime;
    private readonly IVideoDecoding? decoding;

    private VideoSystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        WaitForDecoder = runtime.Options.Headless;
        decoding = runtime.Options.Video?.Invoke();
        if (Problem is { } problem)
        {
            runtime.Log.Warning("Video: " + problem + "; video clips will not play.");
        }
    }

    /// <summary>Null when this runtime's clips can be decoded, in whichever process decodes them; otherwise why not.</summary>
    public string? Problem => decoding is null ? NotChosen : decoding.Problem;

    /// <summary>This runtime's clips can be decoded.</summary>
    public bool CanDecode => Problem is null;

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

    /// <summary>The runtime is going: every clip still open closes, so no decoder (thread or process) outlives it.</summary>
    public void Dispose()
    {
        foreach (var p in players)
        {
            p.CloseStream();
        }

        players.Clear();
        decoding?.Dispose();
    }

    internal void Track(VideoPlayer player)
    {
        if (!players.Contains(player))
        {
            players.Add(player);
        }
    }

    internal void Untrack(VideoPlayer player) => players.Remove(player);

    /// <summary>
    /// Null when the file opens as a clip where this runtime decodes (its container read, a video stream
    /// found, its decoder set up); otherwise why not. Opens and closes the clip at once; for a thread other
    /// than the game's, since opening reads the file.
    /// </summary>
    public string? Probe(string path)
    {
        if (Problem is { } problem)
        {
            return problem;
        }

        try
        {
            using var clip = OpenClip(path);
            return clip.Width > 0 && clip.Height > 0 ? null : "it has no picture size";
        }
        catch (VideoDecodeException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>Opens a clip where this runtime decodes; called on a stream's worker thread.</summary>
    internal IClipDecoder OpenClip(string path) => decoding is { } d ? d.Open(path) : throw new VideoDecodeException(NotChosen);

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
