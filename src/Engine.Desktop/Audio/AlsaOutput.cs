/*
 * Plays interleaved float samples through the system's ALSA library, which is looked up at run
 * time so that a machine without it gets a message instead of a load failure. Api holds the
 * function pointers and is loaded once, on first use of Library. Open uses it to open and
 * configure the device and hands the handle to a Stream, which owns it from then on: Write pushes
 * samples with blocking calls, and Dispose ends playback and closes the handle. Expected failures
 * come back as a problem text, not as exceptions.
 */
using System.Runtime.InteropServices;
using Vornhaus.Engine.Audio;

namespace Vornhaus.Engine.Desktop.Audio;

/// <summary>
/// Playback straight to a sound card through ALSA's "default" device, for machines without a sound
/// server. The library's own error printing is switched off: on a machine without a card it would fill
/// the console, and the backend already says in one line that there is no sound.
/// </summary>
public sealed unsafe class AlsaOutput : IAudioOutput
{
    /// <summary>
    /// These values must match the constants in ALSA's C headers, since nothing checks them when
    /// the code is built.
    /// </summary>
    private const int PlaybackStream = 0;
    private const int NonBlocking = 1;
    private const int FormatFloatLittleEndian = 14;
    private const int AccessReadWriteInterleaved = 3;
    /// <summary>
    /// The library returns errors as negated Linux errno values, hence the minus signs.
    /// </summary>
    private const int BrokenPipe = -32;
    private const int TryAgain = -11;
    private const int Suspended = -86;

    /// <summary>
    /// The result is kept even when it is null, so a missing library is searched for once and not
    /// at each Open.
    /// </summary>
    private static readonly Lazy<Api?> Library = new(Api.Load);

    public string Name => "ALSA";

    /// <summary>Loads the library, if there is one, and silences its error printing.</summary>
    public static void SilenceLibraryErrors() => _ = Library.Value;

    /// <summary>
    /// Returns null with the reason in problem, or a stream with problem set to null. The caller
    /// must dispose the stream to release the device.
    /// </summary>
    public IAudioStream? Open(int sampleRate, int channels, out string? problem)
    {
        if (Library.Value is not { } api)
        {
            problem = "the ALSA library is not installed";
            return null;
        }

        nint pcm = 0;
        int result;
        fixed (byte* name = "default"u8)
        {
            // Opened non-blocking so a missing card cannot stall the open; switched to blocking writes after.
            result = api.Open(&pcm, name, PlaybackStream, NonBlocking);
        }

        if (result < 0)
        {
            problem = api.Describe(result);
            return null;
        }

        api.SetNonBlock(pcm, 0);
        // The 1 lets ALSA resample when the card does not run at the requested rate. The last
        // argument is the wanted latency in microseconds: 50 ms, or 2,400 frames at 48,000 Hz.
        result = api.SetParams(pcm, FormatFloatLittleEndian, AccessReadWriteInterleaved, (uint)channels, (uint)sampleRate, 1, 50_000);
        if (result < 0)
        {
            problem = api.Describe(result);
            // No Stream exists yet to own the handle, so it has to be closed here.
            api.Close(pcm);
            return null;
        }

        problem = null;
        return new Stream(api, pcm, channels);
    }

    private sealed class Api
    {
        /// <summary>
        /// Each signature must match its C function exactly, because the casts in Load are
        /// unchecked. ALSA's frame counts are C longs, which is why WriteInterleaved uses nuint and
        /// nint.
        /// </summary>
        public delegate* unmanaged[Cdecl]<nint*, byte*, int, int, int> Open;
        public delegate* unmanaged[Cdecl]<nint, int, int> SetNonBlock;
        public delegate* unmanaged[Cdecl]<nint, int, int, uint, uint, int, uint, int> SetParams;
        public delegate* unmanaged[Cdecl]<nint, void*, nuint, nint> WriteInterleaved;
        public delegate* unmanaged[Cdecl]<nint, int, int, int> Recover;
        public delegate* unmanaged[Cdecl]<nint, int> Drop;
        public delegate* unmanaged[Cdecl]<nint, int> Drain;
        public delegate* unmanaged[Cdecl]<nint, int> Close;
        public delegate* unmanaged[Cdecl]<int, byte*> StrError;

        public static Api? Load()
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib))
            {
                return null;
            }

            // A missing export becomes a null pointer, so all of them can be looked up first and
            // checked together.
            nint Export(string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : 0;
            var api = new Api
            {
                Open = (delegate* unmanaged[Cdecl]<nint*, byte*, int, int, int>)Export("snd_pcm_open"),
                SetNonBlock = (delegate* unmanaged[Cdecl]<nint, int, int>)Export("snd_pcm_nonblock"),
                SetParams = (delegate* unmanaged[Cdecl]<nint, int, int, uint, uint, int, uint, int>)Export("snd_pcm_set_params"),
                WriteInterleaved = (delegate* unmanaged[Cdecl]<nint, void*, nuint, nint>)Export("snd_pcm_writei"),
                Recover = (delegate* unmanaged[Cdecl]<nint, int, int, int>)Export("snd_pcm_recover"),
                Drop = (delegate* unmanaged[Cdecl]<nint, int>)Export("snd_pcm_drop"),
                Drain = (delegate* unmanaged[Cdecl]<nint, int>)Export("snd_pcm_drain"),
                Close = (delegate* unmanaged[Cdecl]<nint, int>)Export("snd_pcm_close"),
                StrError = (delegate* unmanaged[Cdecl]<int, byte*>)Export("snd_strerror"),
            };
            // StrError is left out of this check because Describe can do without it.
            if (api.Open is null || api.SetNonBlock is null || api.SetParams is null || api.WriteInterleaved is null
                || api.Recover is null || api.Drop is null || api.Drain is null || api.Close is null)
            {
                return null;
            }

            // Optional as well: without this export, playback still works and the library keeps
            // its own printing.
            var handler = Export("snd_lib_error_set_handler");
            if (handler != 0)
            {
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)handler)(&Quiet);
            }

            return api;
        }

        /// <summary>
        /// Copies the library's text into a managed string, or falls back to the bare number, such
        /// as "error -19".
        /// </summary>
        public string Describe(int error) =>
            StrError is not null && StrError(error) is var text && text is not null
                ? Marshal.PtrToStringUTF8((nint)text) ?? $"error {error}"
                : $"error {error}";

        // The library's error callback is variadic; the extra arguments are simply not read.
        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        private static void Quiet(nint file, int line, nint function, int error, nint format)
        {
        }
    }

    private sealed class Stream(Api api, nint pcm, int channels) : IAudioStream
    {
        /// <summary>
        /// A field of its own, so that Dispose can set it to zero; zero means closed for both Write
        /// and Dispose.
        /// </summary>
        private nint pcm = pcm;
        private bool lost;

        /// <summary>
        /// Returns once the device has accepted all whole frames, which may block while its buffer
        /// is full. Integer division drops an incomplete last frame, and an empty span succeeds
        /// without a device call.
        /// </summary>
        public bool Write(ReadOnlySpan<float> samples, out string? problem)
        {
            var frames = samples.Length / channels;
            var done = 0;
            fixed (float* data = samples)
            {
                while (done < frames)
                {
                    if (pcm == 0)
                    {
                        problem = "the stream is closed";
                        return false;
                    }

                    // The device may take fewer frames than offered, so the loop continues from
                    // where it stopped. If 300 of 480 stereo frames are accepted, the next call
                    // starts at float 600 with 180 frames left.
                    var n = (int)api.WriteInterleaved(pcm, data + (done * channels), (nuint)(frames - done));
                    if (n >= 0)
                    {
                        done += n;
                        continue;
                    }

                    // An underrun or a suspend is recovered from; anything else (the card is gone) is a loss.
                    if (n is BrokenPipe or Suspended or TryAgain && api.Recover(pcm, n, 1) >= 0)
                    {
                        // Nothing was accepted and done has not moved, so the same frames are
                        // offered again.
                        continue;
                    }

                    problem = api.Describe(n);
                    // Tells Dispose not to wait for queued sound on a device that has stopped
                    // working.
                    lost = true;
                    return false;
                }
            }

            problem = null;
            return true;
        }

        /// <summary>
        /// A second call finds the handle at zero and does nothing.
        /// </summary>
        public void Dispose()
        {
            if (pcm != 0)
            {
                // A working card plays out what is queued (tens of milliseconds); a lost one is dropped.
                if (lost)
                {
                    api.Drop(pcm);
                }
                else
                {
                    api.Drain(pcm);
                }

                api.Close(pcm);
                pcm = 0;
            }
        }
    }
}
