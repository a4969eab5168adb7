using Vornhaus.Engine.Video;

namespace Vornhaus.Video.OutOfProcess;

/// <summary>
/// Serves every clip of a runtime from one decoder process: started when a clip opens and none is running,
/// ended when the last clip open on it closes, so two clips at once cost one process and a run with no clip
/// open costs none. A child that died fails the clips open on it (see <see cref="DecoderProcess"/>); a clip
/// opened later starts another.
/// </summary>
internal sealed class SharedDecoder : IDisposable
{
    private readonly object gate = new();
    private readonly string decoder;
    private DecoderProcess? current;
    private bool disposed;

    public SharedDecoder(string decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(decoder);
        this.decoder = decoder;
    }

    /// <summary>The id of the decoder process serving now; null when none is running.</summary>
    public int? ProcessId
    {
        get
        {
            lock (gate)
            {
                return current?.ProcessId;
            }
        }
    }

    /// <summary>Opens <paramref name="path"/> on the running decoder process, starting one when there is none; called on a stream's worker thread.</summary>
    public ProcessClip Open(string path)
    {
        if (!File.Exists(path))
        {
            throw new VideoDecodeException("file not found");
        }

        DecoderProcess process;
        lock (gate)
        {
            if (disposed)
            {
                throw new VideoDecodeException("the video decoder was closed");
            }

            if (current is not { Serving: true })
            {
                // One that stopped is ended already; the clips still open on it let go of it as they close.
                current = DecoderProcess.Start(decoder);
            }

            process = current;
            process.OpenClips++;
        }

        try
        {
            return process.Open(path, Release);
        }
        catch
        {
            Release(process);
            throw;
        }
    }

    /// <summary>Ends the running decoder process (close its input, wait briefly, kill it); clips still open on it fail.</summary>
    public void Dispose()
    {
        DecoderProcess? process;
        lock (gate)
        {
            disposed = true;
            process = current;
            current = null;
        }

        process?.Dispose();
    }

    private void Release(DecoderProcess process)
    {
        lock (gate)
        {
            if (--process.OpenClips > 0)
            {
                return;
            }

            if (ReferenceEquals(current, process))
            {
                current = null;
            }
        }

        process.Dispose();
    }
}
