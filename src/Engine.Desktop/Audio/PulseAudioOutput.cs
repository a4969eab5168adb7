/*
 * Opens a playback stream on a PulseAudio-compatible server by calling its client library through
 * raw function pointers. Open fetches the shared function table, which is loaded once per process,
 * describes the sample format and buffering, and wraps the resulting connection handle in a
 * Stream. The caller then pushes interleaved float samples through Write and finishes with
 * Dispose, which drains and frees the handle. Expected failures come back as a null or false
 * result with a text in problem, not as exceptions.
 */
using System.Runtime.InteropServices;
using Vornhaus.Engine.Audio;

namespace Vornhaus.Engine.Desktop.Audio;

/// <summary>
/// Playback through a PulseAudio-compatible sound server (PulseAudio itself, or PipeWire's server for
/// its clients) with the server's simple client library, loaded when first needed. A write fails, and
/// says why, when the server goes away; closing never waits on a server that is gone.
/// </summary>
public sealed unsafe class PulseAudioOutput : IAudioOutput
{
    private const int PlaybackDirection = 1;
    private const int Float32LittleEndian = 5;

    /// <summary>
    /// Lazy caches a null result too, so a library missing at the first Open stays missing until
    /// the process restarts.
    /// </summary>
    private static readonly Lazy<Api?> Library = new(Api.Load);

    public string Name => "PulseAudio";

    public IAudioStream? Open(int sampleRate, int channels, out string? problem)
    {
        if (Library.Value is not { } api)
        {
            problem = "the sound server's client library is not installed";
            return null;
        }

        var format = new SampleSpec { Format = Float32LittleEndian, Rate = (uint)sampleRate, Channels = (byte)channels };

        // About 40 ms queued ahead, topped up every 10 ms: quick to answer the game, safe from underruns.
        var bytesPerMs = (uint)(sampleRate * channels * sizeof(float) / 1000);
        // Lengths are in bytes: 48000 Hz stereo gives 48000 * 2 * 4 / 1000 = 384 bytes per ms, so
        // the target is 15360 and the minimum request 3840. uint.MaxValue leaves a field to the
        // server's default.
        var attr = new BufferAttr
        {
            MaxLength = uint.MaxValue,
            TargetLength = 40 * bytesPerMs,
            PreBuffer = uint.MaxValue,
            MinRequest = 10 * bytesPerMs,
            FragmentSize = uint.MaxValue,
        };
        var error = 0;
        nint handle;
        fixed (byte* app = "Vornhaus"u8, streamName = "Game"u8)
        {
            // The zero arguments select the default server, output device and channel map. The u8
            // literals end in a zero byte, as C strings must, and stay pinned for the call.
            handle = api.New(0, app, PlaybackDirection, 0, streamName, &format, 0, &attr, &error);
        }

        if (handle == 0)
        {
            problem = api.Describe(error);
            return null;
        }

        problem = null;
        return new Stream(api, handle);
    }

    /// <summary>
    /// Field order and types mirror the native struct, since the library reads this memory
    /// directly; reordering them would garble the format.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint PreBuffer;
        public uint MinRequest;
        public uint FragmentSize;
    }

    private sealed class Api
    {
        public delegate* unmanaged[Cdecl]<nint, byte*, int, nint, byte*, SampleSpec*, nint, BufferAttr*, int*, nint> New;
        public delegate* unmanaged[Cdecl]<nint, void*, nuint, int*, int> Write;
        public delegate* unmanaged[Cdecl]<nint, void> Free;
        public delegate* unmanaged[Cdecl]<nint, int*, int> Drain;
        public delegate* unmanaged[Cdecl]<int, byte*> StrError;

        public static Api? Load()
        {
            if (!NativeLibrary.TryLoad("libpulse-simple.so.0", out var simple))
            {
                return null;
            }

            var api = new Api();
            if (!NativeLibrary.TryGetExport(simple, "pa_simple_new", out var n)
                || !NativeLibrary.TryGetExport(simple, "pa_simple_write", out var w)
                || !NativeLibrary.TryGetExport(simple, "pa_simple_free", out var f)
                || !NativeLibrary.TryGetExport(simple, "pa_simple_drain", out var d))
            {
                return null;
            }

            api.New = (delegate* unmanaged[Cdecl]<nint, byte*, int, nint, byte*, SampleSpec*, nint, BufferAttr*, int*, nint>)n;
            api.Write = (delegate* unmanaged[Cdecl]<nint, void*, nuint, int*, int>)w;
            api.Free = (delegate* unmanaged[Cdecl]<nint, void>)f;
            api.Drain = (delegate* unmanaged[Cdecl]<nint, int*, int>)d;
            // The second library only supplies error texts, so its absence leaves StrError null
            // and playback still works.
            if (NativeLibrary.TryLoad("libpulse.so.0", out var pulse) && NativeLibrary.TryGetExport(pulse, "pa_strerror", out var e))
            {
                api.StrError = (delegate* unmanaged[Cdecl]<int, byte*>)e;
            }

            return api;
        }

        /// <summary>
        /// Falls back to the bare number, such as "error 6", when there is no lookup function or it
        /// returns null.
        /// </summary>
        public string Describe(int error) =>
            StrError is not null && StrError(error) is var text && text is not null
                ? Marshal.PtrToStringUTF8((nint)text) ?? $"error {error}"
                : $"error {error}";
    }

    private sealed class Stream(Api api, nint handle) : IAudioStream
    {
        /// <summary>
        /// Initialised from the constructor parameter of the same name, which it then hides; zero
        /// marks the stream closed for both Write and Dispose.
        /// </summary>
        private nint handle = handle;

        public bool Write(ReadOnlySpan<float> samples, out string? problem)
        {
            if (handle == 0)
            {
                problem = "the stream is closed";
                return false;
            }

            var error = 0;
            int result;
            fixed (float* data = samples)
            {
                // The length is in bytes, so 960 floats are passed as 3840. The call blocks until
                // the samples fit in the buffer, which paces the caller.
                result = api.Write(handle, data, (nuint)(samples.Length * sizeof(float)), &error);
            }

            problem = result < 0 ? api.Describe(error) : null;
            return result >= 0;
        }

        public void Dispose()
        {
            if (handle != 0)
            {
                // What is queued (a few tens of milliseconds) plays out; on a server that is gone this fails at once.
                var error = 0;
                // Draining must come before freeing, which would discard queued sound. Its result
                // is ignored so the handle is freed even when draining fails.
                api.Drain(handle, &error);
                api.Free(handle);
                handle = 0;
            }
        }
    }
}
