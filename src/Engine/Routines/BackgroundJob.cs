using Vornhaus.Engine.Core;
using Vornhaus.Engine.Timing;

namespace Vornhaus.Engine.Routines;

/// <summary>
/// Work for a thread of the pool (reading a file, checking one) whose end is seen on the game thread at the
/// start of a frame, as a web request's is; a routine yields the job to wait for it. A headless host waits
/// for jobs in flight before each frame, so a run ends its jobs at the same frames every time.
/// </summary>
public sealed class BackgroundJob<T> : IYieldInstruction
{
    private BackgroundJob()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>What the work returned; default when it threw.</summary>
    public T? Result { get; private set; }

    /// <summary>What the work threw, or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Starts <paramref name="work"/> off the game thread; it must not touch game objects.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "The job's one way in; its type argument is inferred from the work.")]
    public static BackgroundJob<T> Run(GameRuntime runtime, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(work);
        var job = new BackgroundJob<T>();
        runtime.RequestStarted();
        _ = Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                // Completion first, so a frame that sees nothing in flight also sees this job ended.
                runtime.Post(() => job.Complete(result, error));
                runtime.RequestFinished();
            }
        });
        return job;
    }

    bool IYieldInstruction.KeepWaiting(GameClock clock) => !IsDone;

    private void Complete(T? result, Exception? error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}
