/*
 * A worker thread started by the constructor opens the clip, decodes pictures into a short queue
 * and rewinds at the end, until the stream is disposed or decoding fails. The game thread polls
 * State or calls WaitOpened, then takes pictures with TakeDue and hands replaced buffers back
 * through Recycle. The queue, the buffer pool and the disposed flag are shared under one lock,
 * which also carries the wake-ups in both directions. The clip itself belongs to the worker, which
 * alone decodes from it and closes it.
 */
namespace Vornhaus.Engine.Video;

/// <summary>
/// Decodes one clip on a worker thread a few pictures ahead of the player, looping through it forever; the
/// game thread takes pictures off the queue when they are due. Laps are numbered so a picture of the next
/// pass is never shown early.
/// </summary>
internal sealed class VideoStream : IDisposable
{
    /// <summary>
    /// Bounds how far the worker decodes ahead, and with it the memory held in full-size pictures.
    /// </summary>
    private const int Capacity = 3;

    private readonly object gate = new();
    private readonly Queue<DecodedPicture> ready = new();
    private readonly Stack<byte[]> pool = new();
    private readonly Thread worker;
    private readonly bool wantAudio;
    private readonly Func<string, IClipDecoder> open;
    private bool disposed;

    public VideoStream(string path, bool wantAudio, Func<string, IClipDecoder> open)
    {
        Path = path;
        this.wantAudio = wantAudio;
        this.open = open;
        worker = new Thread(Run) { IsBackground = true, Name = "video decode" };
        // Started last, because Run reads the fields assigned above.
        worker.Start();
    }

    public string Path { get; }

    public VideoStreamState State { get; private set; } = VideoStreamState.Opening;

    public string Error { get; private set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double Length { get; private set; }

    public double FrameRate { get; private set; }

    /// <summary>The length found by decoding the first pass to its end; 0 until then.</summary>
    public double MeasuredLength { get; private set; }

    public long FrameCount { get; private set; }

    public float[]? Audio { get; private set; }

    public int AudioRate { get; private set; }

    /// <summary>Waits until the clip is open or has failed; false when the time ran out first.</summary>
    public bool WaitOpened(TimeSpan timeout)
    {
        lock (gate)
        {
            var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            while (State == VideoStreamState.Opening)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                // Waiting releases the lock so the worker can publish. The loop checks State again
                // because the same lock is pulsed for other changes too.
                Monitor.Wait(gate, (int)left);
            }

            return true;
        }
    }

    /// <summary>
    /// The newest picture due at (<paramref name="lap"/>, <paramref name="seconds"/>), or null when none is newly
    /// due. With <paramref name="wait"/> it waits for the worker until it knows (repeatable runs headless).
    /// </summary>
    public DecodedPicture? TakeDue(int lap, double seconds, bool wait, TimeSpan timeout)
    {
        DecodedPicture? due = null;
        lock (gate)
        {
            var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            while (true)
            {
                if (ready.Count > 0)
                {
                    var front = ready.Peek();
                    // A picture left from an earlier pass is due whatever its time, so the queue
                    // drains after a loop or restart. The small tolerance absorbs rounding in
                    // summed frame times. At lap 1 and 0.10 s, with pictures of lap 1 at 0.00,
                    // 0.04, 0.08 and 0.12, the one at 0.08 is returned, the two before it go to
                    // the pool and 0.12 stays queued.
                    if (front.Lap < lap || (front.Lap == lap && front.Seconds <= seconds + 1e-6))
                    {
                        ready.Dequeue();
                        if (due is { } skipped)
                        {
                            pool.Push(skipped.Pixels);
                        }

                        due = front;
                        // Taking a picture makes room, so a worker waiting on a full queue must be
                        // woken.
                        Monitor.PulseAll(gate);
                        continue;
                    }

                    break;
                }

                // An empty queue leaves it unknown whether the next picture is due, so a waiting
                // caller stays only while the worker can still deliver one.
                if (!wait || State != VideoStreamState.Open || disposed)
                {
                    break;
                }

                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    break;
                }

                Monitor.Wait(gate, (int)left);
            }
        }

        return due;
    }

    /// <summary>Gives a picture buffer back for reuse.</summary>
    public void Recycle(byte[]? pixels)
    {
        // The texture may hand back a picture of another clip's size. The worker decodes straight
        // into pooled buffers, so only an exact fit is kept: 1280 by 720 needs 3,686,400 bytes.
        if (pixels is null || pixels.Length != Width * Height * 4)
        {
            return;
        }

        lock (gate)
        {
            if (pool.Count < Capacity + 2)
            {
                pool.Push(pixels);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            ready.Clear();
            pool.Clear();
            // Wakes a worker waiting for room so it sees the flag and leaves. Dispose does not
            // wait for the thread to end.
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        IClipDecoder? clip = null;
        try
        {
            clip = open(Path);
            float[]? audio = null;
            var audioRate = 0;
            if (wantAudio && clip.HasAudio)
            {
                // Sound is decoded before the first picture, so the stream stays Opening until
                // both are there.
                audio = clip.DecodeAudio(out audioRate);
            }

            var lap = 0;
            var inLap = 0;
            var lastSeconds = 0.0;
            while (true)
            {
                byte[] buffer;
                lock (gate)
                {
                    while (!disposed && ready.Count >= Capacity)
                    {
                        Monitor.Wait(gate);
                    }

                    if (disposed)
                    {
                        return;
                    }

                    buffer = pool.Count > 0 ? pool.Pop() : new byte[clip.Width * clip.Height * 4];
                }

                // Decoding runs outside the lock, so the game thread can take pictures meanwhile.
                if (!clip.NextFrame(buffer, out var seconds))
                {
                    // A pass without a single picture ends in failure; otherwise the loop would
                    // rewind forever.
                    if (inLap == 0)
                    {
                        throw new VideoDecodeException(lap == 0 ? "no picture could be decoded" : "the clip cannot be replayed");
                    }

                    if (lap == 0)
                    {
                        lock (gate)
                        {
                            // The last picture's start plus one frame's duration: 9.96 s at 25
                            // pictures a second gives 10 s. The player falls back on this when
                            // Length is not positive.
                            MeasuredLength = lastSeconds + (1 / clip.FrameRate);
                        }
                    }

                    clip.Rewind();
                    lap++;
                    inLap = 0;
                    lock (gate)
                    {
                        pool.Push(buffer);
                    }

                    continue;
                }

                inLap++;
                lastSeconds = seconds;
                lock (gate)
                {
                    if (disposed)
                    {
                        return;
                    }

                    ready.Enqueue(new DecodedPicture(lap, seconds, buffer));
                    if (State == VideoStreamState.Opening)
                    {
                        Width = clip.Width;
                        Height = clip.Height;
                        FrameRate = clip.FrameRate;
                        FrameCount = clip.FrameCount;
                        // Without a stated length it is worked out from the count: 250 pictures at
                        // 25 a second make 10 s.
                        Length = clip.Length > 0 ? clip.Length : clip.FrameCount / clip.FrameRate;
                        Audio = audio;
                        AudioRate = audioRate;
                        // Set after the clip's facts and the first queued picture, so a player
                        // that sees Open finds them ready.
                        State = VideoStreamState.Open;
                    }

                    Monitor.PulseAll(gate);
                }
            }
        }
        catch (Exception e) when (e is VideoDecodeException or IOException or InvalidOperationException)
        {
            lock (gate)
            {
                Error = e.Message;
                State = VideoStreamState.Failed;
                Monitor.PulseAll(gate);
            }
        }
        finally
        {
            clip?.Dispose();
        }
    }
}

/// <summary>Where a stream is.</summary>
internal enum VideoStreamState
{
    Opening,
    Open,
    /// <summary>
    /// Reached from Opening or Open, and final, since the worker ends with it.
    /// </summary>
    Failed,
}

/// <summary>One decoded picture: its pass through the clip, its time in the clip and its RGBA rows.</summary>
internal readonly record struct DecodedPicture(int Lap, double Seconds, byte[] Pixels);
