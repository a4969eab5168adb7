using System.Collections.Concurrent;

namespace Vornhaus.Video.OutOfProcess;

/// <summary>
/// Whether a decoder program can decode on this machine, asked once per program and process in the
/// background (a runtime starts it when it is made), so the first question on the game thread seldom waits.
/// </summary>
internal static class DecoderCheck
{
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(20);
    private static readonly ConcurrentDictionary<string, Lazy<Task<string?>>> Checks = new(StringComparer.Ordinal);

    public static void Begin(string decoder) => _ = Check(decoder);

    /// <summary>Null when the decoder can decode; otherwise why not, as one sentence.</summary>
    public static string? Problem(string decoder)
    {
        var check = Check(decoder);
        return check.Wait(AnswerWait) ? check.Result : "the video decoder did not answer";
    }

    private static Task<string?> Check(string decoder) =>
        Checks.GetOrAdd(decoder, d => new Lazy<Task<string?>>(() => Task.Run(() => DecoderProcess.Check(d)))).Value;
}
