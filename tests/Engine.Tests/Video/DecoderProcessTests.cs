/*
 * Compares clips decoded by a separate decoder process (ProcessClip) with the same clips decoded
 * in process (FFmpegClip), both directly and through a VideoPlayer on a headless host. Broken
 * decoders are small shell scripts written to a temporary folder that lives as long as one test.
 * The tests of process lifetime find decoders by reading /proc, so they need Linux. Ending a
 * process takes time, so the checks that one has gone poll through WaitUntil instead of looking
 * once.
 */
using System.Diagnostics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Video;
using Vornhaus.Engine.Video.FFmpeg;
using Vornhaus.Engine.Video.OutOfProcess;

namespace Vornhaus.Engine.Tests.Video;

/// <summary>Clips decoded by the decoder process beside the game, against decoding them in the game's process.</summary>
public sealed class DecoderProcessTests : IDisposable
{
    private static readonly string Decoder = Path.Combine(AppContext.BaseDirectory, "Vornhaus.VideoDecoder");
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a folder of its own,
    /// which Dispose deletes with everything in it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-decoder-" + Guid.NewGuid().ToString("N")[..8]);

    public DecoderProcessTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Clip(string name) => Path.Combine(AppContext.BaseDirectory, "Video", "Clips", name);

    [Theory]
    [InlineData("silent.mp4")]
    [InlineData("tone.mp4")]
    [InlineData("demo-video.mp4")]
    public void The_decoder_process_gives_the_same_facts_pictures_times_and_sound_as_decoding_in_process(string name)
    {
        Assert.True(VideoSystem.IsSupported, VideoSystem.Unavailable);
        using var local = FFmpegClip.Open(Clip(name));
        using var remote = ProcessClip.Open(Decoder, Clip(name));
        // The facts are compared exactly, frame rate and length included, so nothing may be
        // rounded on its way between the processes.
        Assert.Equal(
            (local.Width, local.Height, local.FrameRate, local.Length, local.FrameCount, local.HasAudio),
            (remote.Width, remote.Height, remote.FrameRate, remote.Length, remote.FrameCount, remote.HasAudio));

        var localSound = local.DecodeAudio(out var localRate);
        var remoteSound = remote.DecodeAudio(out var remoteRate);
        Assert.Equal(localRate, remoteRate);
        Assert.Equal(localSound, remoteSound);

        // Up to 40 pictures, or the whole clip and its end; then again from the start after a rewind.
        var pictures = SamePictures(local, remote, 40);
        // Without this minimum, two decoders that both ended at once would agree and the test
        // would pass having compared almost nothing.
        Assert.True(pictures >= 10, $"{pictures} pictures");
        local.Rewind();
        remote.Rewind();
        // The rewind must work on both sides: if one side stayed where it was, its next pictures
        // or times would differ from the other's.
        Assert.Equal(Math.Min(pictures, 3), SamePictures(local, remote, 3));
    }

    [Theory]
    [InlineData("this is not a video at all")]
    [InlineData("")]
    public void A_file_the_decoder_cannot_open_fails_with_the_reason_decoding_in_process_gives(string content)
    {
        var path = Path.Combine(folder, "clip.mp4");
        File.WriteAllText(path, content);
        var local = Assert.Throws<VideoDecodeException>(() => FFmpegClip.Open(path));
        var remote = Assert.Throws<VideoDecodeException>(() => ProcessClip.Open(Decoder, path));
        // The player shows this text to its listeners, so moving the decoding out of process must
        // not change the wording of a failure.
        Assert.Equal(local.Message, remote.Message);
        Assert.Equal("file not found", Assert.Throws<VideoDecodeException>(() => ProcessClip.Open(Decoder, Path.Combine(folder, "gone.mp4"))).Message);
    }

    [Theory]
    [InlineData("missing", "the video decoder cannot start")]
    [InlineData("not executable", "the video decoder cannot start")]
    [InlineData("exits at once", "the video decoder stopped (exit code 3)")]
    [InlineData("answers text", "the video decoder answered out of protocol (greeting")]
    [InlineData("answers a bad header", "the video decoder answered out of protocol (header byte 7)")]
    public void A_decoder_that_cannot_start_dies_or_answers_garbage_fails_with_a_clear_reason(string kind, string reason)
    {
        var decoder = BrokenDecoder(kind);
        // Check returns the reason as text, while Open throws it; both must name the same cause.
        // Only the start is compared, because the greeting case leaves the rest of its message
        // open.
        Assert.StartsWith(reason, ProcessClip.Check(decoder), StringComparison.Ordinal);
        Assert.StartsWith(reason, Assert.Throws<VideoDecodeException>(() => ProcessClip.Open(decoder, Clip("silent.mp4"))).Message, StringComparison.Ordinal);

        // A player on it ends in the error notification, as for a broken file.
        using var host = Host(decoder);
        var player = Player(host, "silent.mp4");
        var errors = new List<string>();
        player.ErrorReceived += (_, m) => errors.Add(m);
        player.Play();
        host.RunSeconds(1f);
        // Single also proves that the failure is reported once and not again on each later frame.
        Assert.StartsWith(reason, Assert.Single(errors), StringComparison.Ordinal);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_player_shows_the_same_pictures_headless_through_the_decoder_process_as_in_process()
    {
        // Plays the looping clip for 240 frames and records, after each step, the frame number, a
        // checksum of the picture (0 while there is none) and the playback time. A null decoder
        // means decoding in process.
        static List<(long, long, double)> Run(string? decoder)
        {
            using var host = Host(decoder);
            var player = Player(host, "demo-video.mp4");
            player.IsLooping = true;
            player.Play();
            var seen = new List<(long, long, double)>();
            for (var i = 0; i < 240; i++)
            {
                host.Step();
                seen.Add((player.Frame, player.TargetTexture.Pixels is { } p ? Sum(p) : 0, player.PlaybackTime));
            }

            return seen;
        }

        // The lists must match step by step, so a picture that arrives even one step later through
        // the decoder process fails the test.
        Assert.Equal(Run(null), Run(Decoder));
    }

    [Fact]
    public void A_decoder_killed_mid_stream_fails_the_player_with_an_error_and_is_reaped()
    {
        using var host = Host(Decoder);
        var player = Player(host, "demo-video.mp4");
        player.IsLooping = true;
        var errors = new List<string>();
        player.ErrorReceived += (_, m) => errors.Add(m);
        player.Play();
        host.Step(10);
        Assert.True(player.IsPlaying);
        // Only this player is playing, so there must be just one decoder child, and it is the one
        // to kill.
        var child = Assert.Single(DecoderChildren());
        using (var p = Process.GetProcessById(child))
        {
            p.Kill();
        }

        // The loss need not show on the very next frame, so the host is stepped until the error
        // arrives, for at most 600 frames.
        for (var i = 0; i < 600 && errors.Count == 0; i++)
        {
            host.Step();
        }

        // 137 is 128 + 9, the usual Unix way to report a process ended by signal 9 (SIGKILL),
        // which Kill sends.
        Assert.StartsWith("the video decoder stopped (exit code 137)", Assert.Single(errors), StringComparison.Ordinal);
        Assert.False(player.IsPlaying);
        Assert.True(Gone(child), "the killed decoder was not reaped");
    }

    [Fact]
    public void Stopping_a_player_or_closing_the_game_ends_its_decoder_and_leaves_no_child_running()
    {
        // Declared outside the using block so that the process ids can still be checked once the
        // host is disposed.
        int[] children;
        using (var host = Host(Decoder))
        {
            var first = Player(host, "demo-video.mp4");
            var second = Player(host, "tone.mp4");
            first.IsLooping = second.IsLooping = true;
            first.Play();
            second.Play();
            host.Step(5);
            children = DecoderChildren();
            Assert.Equal(2, children.Length);
            first.Stop();
            host.Step(5);
            // Counting only the ids noted earlier keeps any decoder started since then out of the
            // result.
            Assert.True(WaitUntil(() => DecoderChildren().Count(children.Contains) == 1), "the stopped player's decoder still runs");
            Assert.True(second.IsPlaying);
        }

        // Disposing the host must end the second decoder, whose player was still playing, and the
        // first must have been reaped as well.
        Assert.All(children, c => Assert.True(Gone(c), $"decoder {c} still running"));
    }

    [Fact]
    public void The_decoder_ends_by_itself_when_its_input_closes()
    {
        var info = new ProcessStartInfo(Decoder) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Clip("tone.mp4"));
        using var child = Process.Start(info)!;
        // Reading the greeting first makes sure the decoder is up and has opened its clip before
        // its input closes. A good start is the four letters VDC1 and a header byte of 0;
        // ReadExactly throws if the stream ends sooner.
        var greeting = new byte[5];
        child.StandardOutput.BaseStream.ReadExactly(greeting);
        Assert.Equal("VDC1\0"u8.ToArray(), greeting);
        child.StandardInput.Close();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the decoder outlived its input");
        Assert.Equal(0, child.ExitCode);
    }

    /// <summary>
    /// Steps both clips together and returns how many pictures matched: most, or fewer if both
    /// ended at the same point. Differing ends, times or pixels fail at once. The buffers hold four
    /// bytes per pixel.
    /// </summary>
    private static int SamePictures(FFmpegClip local, ProcessClip remote, int most)
    {
        var a = new byte[local.Width * local.Height * 4];
        var b = new byte[a.Length];
        for (var i = 0; i < most; i++)
        {
            var more = local.NextFrame(a, out var localSeconds);
            Assert.Equal(more, remote.NextFrame(b, out var remoteSeconds));
            if (!more)
            {
                return i;
            }

            Assert.Equal(localSeconds, remoteSeconds);
            Assert.True(a.AsSpan().SequenceEqual(b), $"picture {i} differs");
        }

        return most;
    }

    private static HeadlessHost Host(string? decoder)
    {
        var host = new HeadlessHost(new RuntimeOptions { VideoDecoder = decoder, ResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        host.Runtime.Scenes.Register("S", _ => { });
        host.Boot("S");
        return host;
    }

    private static VideoPlayer Player(HeadlessHost host, string clip)
    {
        var player = host.Runtime.CreateObject("screen " + clip).AddComponent<VideoPlayer>();
        player.Url = Clip(clip);
        player.PlaySound = false;
        return player;
    }

    private string BrokenDecoder(string kind)
    {
        var path = Path.Combine(folder, "decoder-" + kind.Replace(' ', '-'));
        // "missing" writes no file, so the returned path leads nowhere. "not executable" and
        // "answers text" share one script and differ only in the execute permission set below. The
        // bad header sends the right letters followed by byte 7 (octal 007), where a good decoder
        // sends 0.
        var script = kind switch
        {
            "missing" => null,
            "not executable" or "answers text" => "#!/bin/sh\necho hello\n",
            "exits at once" => "#!/bin/sh\nexit 3\n",
            "answers a bad header" => "#!/bin/sh\nprintf 'VDC1\\007'\n",
            _ => throw new ArgumentException(kind),
        };
        if (script is not null)
        {
            File.WriteAllText(path, script);
            if (kind != "not executable" && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        return path;
    }

    /// <summary>This process's decoder children, from the process table (the kernel cuts names to 15 characters).</summary>
    private static int[] DecoderChildren()
    {
        var me = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }

            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The stat line reads: id, name in brackets, state, parent id. A name may itself
                // hold spaces or brackets, so the last closing bracket marks its end, and the
                // fields are split only after it.
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // State Z is a child that has ended but has not been reaped. It does not count as
                // running here, whereas Gone still sees its /proc entry and so waits for the
                // reaping too.
                if (name == "Vornhaus.VideoD" && fields[1] == me && fields[0] != "Z")
                {
                    found.Add(pid);
                }
            }
            catch (IOException)
            {
                // Ended while we looked.
            }
        }

        return [.. found];
    }

    /// <summary>Waits, generously, for a process to be gone from the process table (ended and reaped).</summary>
    private static bool Gone(int pid) => WaitUntil(() => !Directory.Exists("/proc/" + pid));

    private static bool WaitUntil(Func<bool> condition)
    {
        // 600 tries with 50 ms between them give about 30 seconds, and the condition is tested
        // once more after the last sleep.
        for (var i = 0; i < 600; i++)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return condition();
    }

    /// <summary>
    /// A cheap checksum over every seventh byte. With four bytes per pixel, a step of 7 visits all
    /// four channels in turn, and the weight i % 13 makes the sum depend on where a value stands:
    /// the bytes at 7, 14 and 21 count 7, 1 and 8 times.
    /// </summary>
    private static long Sum(byte[] pixels)
    {
        long sum = 0;
        for (var i = 0; i < pixels.Length; i += 7)
        {
            sum += pixels[i] * (i % 13);
        }

        return sum;
    }
}
