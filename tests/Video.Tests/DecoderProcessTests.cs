/*
 * Tests clips decoded by a child process: that they match the same clips decoded here, that
 * failures reach the caller or the player with a clear reason, and that the child ends when it
 * should. SameClip and SamePictures step two open clips side by side. Host and Player build a
 * headless game with a VideoPlayer on either kind of decoder, and BrokenDecoder writes shell
 * scripts that fail in chosen ways. DecoderChildren and Gone follow the child through /proc, so
 * the tests that use them need a Linux process table.
 */
using System.Diagnostics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Video;
using Vornhaus.Video.FFmpeg;
using Vornhaus.Video.OutOfProcess;

namespace Vornhaus.Video.Tests;

/// <summary>Clips decoded by the decoder process beside the game, against decoding them in the game's process.</summary>
/// <remarks>These count the test process's decoder children, so no other class that starts one runs beside them.</remarks>
[Collection(DecoderProcessCollection.Name)]
public sealed class DecoderProcessTests : IDisposable
{
    private static readonly string Decoder = Path.Combine(AppContext.BaseDirectory, "Vornhaus.VideoDecoder");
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
        Assert.Null(VideoDecoding.Unavailable);
        // Declared before the clips: using disposes in reverse order, so the remote clip closes
        // before the decoder that serves it.
        using var decoder = new SharedDecoder(Decoder);
        using var local = FFmpegClip.Open(Clip(name));
        using var remote = decoder.Open(Clip(name));
        SameClip(local, remote, 40);
    }

    [Fact]
    public async Task Clips_open_at_once_share_one_decoder_process_and_each_gets_the_pictures_it_gets_alone()
    {
        Assert.Null(VideoDecoding.Unavailable);
        using var decoder = new SharedDecoder(Decoder);
        string[] names = ["demo-video.mp4", "tone.mp4", "silent.mp4", "demo-video.mp4"];
        var remotes = names.Select(n => decoder.Open(Clip(n))).ToArray();
        try
        {
            Assert.Single(remotes.Select(r => r.ProcessId).Distinct());
            Assert.Equal(remotes[0].ProcessId, Assert.Single(DecoderChildren()));

            // Each clip on a thread of its own, as the streams' workers read them: the requests interleave on the one pipe.
            var checks = names.Select((n, i) => Task.Run(() =>
            {
                using var local = FFmpegClip.Open(Clip(n));
                SameClip(local, remotes[i], 60);
            })).ToArray();
            // The time limit turns a deadlock on the shared pipe into a failure instead of a run
            // that never ends.
            await Task.WhenAll(checks).WaitAsync(TimeSpan.FromMinutes(3));
        }
        finally
        {
            foreach (var remote in remotes)
            {
                remote.Dispose();
            }
        }
    }

    [Theory]
    [InlineData("this is not a video at all")]
    [InlineData("")]
    public void A_file_the_decoder_cannot_open_fails_with_the_reason_decoding_in_process_gives_and_the_other_clips_play_on(string content)
    {
        var path = Path.Combine(folder, "clip.mp4");
        File.WriteAllText(path, content);
        using var decoder = new SharedDecoder(Decoder);
        // This pair stays open across the failed opens. Nothing rewinds it, so the first
        // comparison covers pictures 1 to 10 and the second, after the failures, 11 to 20.
        using var playing = decoder.Open(Clip("demo-video.mp4"));
        using var alone = FFmpegClip.Open(Clip("demo-video.mp4"));
        Assert.Equal(10, SamePictures(alone, playing, 10));

        var local = Assert.Throws<VideoDecodeException>(() => FFmpegClip.Open(path));
        var remote = Assert.Throws<VideoDecodeException>(() => decoder.Open(path));
        Assert.Equal(local.Message, remote.Message);
        Assert.Equal("file not found", Assert.Throws<VideoDecodeException>(() => decoder.Open(Path.Combine(folder, "gone.mp4"))).Message);

        Assert.Equal(playing.ProcessId, decoder.ProcessId);
        Assert.Equal(10, SamePictures(alone, playing, 10));
    }

    /// <summary>
    /// A null checkReason marks a decoder that greets correctly, so Check accepts it and the fault
    /// shows when a clip is opened. The texts are compared as beginnings, which leaves room for
    /// details after them.
    /// </summary>
    [Theory]
    [InlineData("missing", "the video decoder cannot start", "the video decoder cannot start")]
    [InlineData("not executable", "the video decoder cannot start", "the video decoder cannot start")]
    [InlineData("exits at once", "the video decoder stopped (exit code 3)", "the video decoder stopped (exit code 3)")]
    [InlineData("answers text", "the video decoder answered out of protocol (greeting", "the video decoder answered out of protocol (greeting")]
    [InlineData("answers a bad header", "the video decoder answered out of protocol (header byte 7)", "the video decoder answered out of protocol (header byte 7)")]
    [InlineData("cannot decode here", "no codecs", "no codecs")]
    [InlineData("answers a bad open", null, "the video decoder answered out of protocol (answer 90 to command O)")]
    [InlineData("answers bad facts", null, "the video decoder answered out of protocol (picture size 0x180)")]
    public void A_decoder_that_cannot_start_dies_or_answers_garbage_fails_with_a_clear_reason(string kind, string? checkReason, string reason)
    {
        var decoder = BrokenDecoder(kind);
        if (checkReason is null)
        {
            Assert.Null(DecoderProcess.Check(decoder));
        }
        else
        {
            Assert.StartsWith(checkReason, DecoderProcess.Check(decoder), StringComparison.Ordinal);
        }

        using (var shared = new SharedDecoder(decoder))
        {
            Assert.StartsWith(reason, Assert.Throws<VideoDecodeException>(() => shared.Open(Clip("silent.mp4"))).Message, StringComparison.Ordinal);
            Assert.Null(shared.ProcessId);
        }

        // A player on it ends in the error notification, as for a broken file.
        using var host = Host(decoder);
        var player = Player(host, "silent.mp4");
        var errors = new List<string>();
        player.ErrorReceived += (_, m) => errors.Add(m);
        player.Play();
        host.RunSeconds(1f);
        // Single also shows that the failure is reported once and not again on later steps of that
        // second. The reason is the one from Check where there is one, else the one from opening
        // the clip.
        Assert.StartsWith(checkReason ?? reason, Assert.Single(errors), StringComparison.Ordinal);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Runs the same 240 steps twice, with a null decoder for decoding in process, and compares
    /// frame number, pixel sum and playback time step by step. A picture that arrived even one step
    /// late through the decoder process would fail it.
    /// </summary>
    [Fact]
    public void A_player_shows_the_same_pictures_headless_through_the_decoder_process_as_in_process()
    {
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

        Assert.Equal(Run(null), Run(Decoder));
    }

    [Fact]
    public void A_killed_decoder_fails_every_clip_open_on_it_is_reaped_and_a_clip_opened_later_plays()
    {
        using var host = Host(Decoder);
        var first = Player(host, "demo-video.mp4");
        var second = Player(host, "tone.mp4");
        var errors = new List<(VideoPlayer, string)>();
        foreach (var p in new[] { first, second })
        {
            p.IsLooping = true;
            p.ErrorReceived += (player, m) => errors.Add((player, m));
            p.Play();
        }

        host.Step(10);
        Assert.True(first.IsPlaying && second.IsPlaying);
        var child = Assert.Single(DecoderChildren());
        using (var p = Process.GetProcessById(child))
        {
            p.Kill();
        }

        // Steps until both players have reported, 600 steps at most, as the moment at which each
        // one notices the dead decoder is not fixed.
        for (var i = 0; i < 600 && errors.Count < 2; i++)
        {
            host.Step();
        }

        Assert.Equal(2, errors.Count);
        // False sorts before true, so first comes ahead of second whichever failed first.
        Assert.Equal(new[] { first, second }, errors.Select(e => e.Item1).OrderBy(p => p == second));
        // Kill sends signal 9, and a process ended by a signal is given exit code 128 plus its
        // number: 137.
        Assert.All(errors, e => Assert.StartsWith("the video decoder stopped (exit code 137)", e.Item2, StringComparison.Ordinal));
        Assert.False(first.IsPlaying || second.IsPlaying);
        // An ended child keeps its /proc entry until its parent has waited for it, so a missing
        // entry shows both the end and the reaping.
        Assert.True(Gone(child), "the killed decoder was not reaped");

        var later = Player(host, "demo-video.mp4");
        later.IsLooping = true;
        later.Play();
        host.Step(30);
        Assert.True(later.IsPlaying, later.LastError);
        Assert.True(later.Frame > 0, $"frame {later.Frame}");
        Assert.NotEqual(child, Assert.Single(DecoderChildren()));
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void Closing_one_clip_leaves_the_other_playing_the_last_ends_the_decoder_and_closing_the_game_leaves_no_child_running()
    {
        var children = new List<int>();
        using (var host = Host(Decoder))
        {
            var first = Player(host, "demo-video.mp4");
            var second = Player(host, "tone.mp4");
            first.IsLooping = second.IsLooping = true;
            first.Play();
            second.Play();
            host.Step(5);
            var child = Assert.Single(DecoderChildren());
            children.Add(child);

            first.Stop();
            var frame = second.Frame;
            host.Step(30);
            Assert.True(second.IsPlaying, second.LastError);
            Assert.True(second.Frame > frame, $"frame {second.Frame} after {frame}");
            Assert.Equal(new[] { child }, DecoderChildren());

            second.Stop();
            Assert.True(Gone(child), "the decoder outlived the last clip open on it");

            var third = Player(host, "demo-video.mp4");
            third.Play();
            host.Step(5);
            Assert.True(third.IsPlaying, third.LastError);
            children.AddRange(DecoderChildren());
            Assert.Equal(2, children.Count);
        }

        // The third clip was not stopped by the test, so closing the host is what has to end its
        // decoder.
        Assert.All(children, c => Assert.True(Gone(c), $"decoder {c} still running"));
    }

    /// <summary>
    /// Speaks the protocol by hand, without SharedDecoder, so that closing the input is the one
    /// thing that can tell the child to end.
    /// </summary>
    [Fact]
    public void The_decoder_ends_by_itself_when_its_input_closes_with_a_clip_open()
    {
        var info = new ProcessStartInfo(Decoder) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var child = Process.Start(info)!;
        var answers = new BinaryReader(child.StandardOutput.BaseStream);
        // The greeting is VDC2 and a zero byte. BrokenDecoder's script for a decoder that cannot
        // decode sends 1 there, followed by a reason.
        Assert.Equal("VDC2\0"u8.ToArray(), answers.ReadBytes(5));
        var requests = new BinaryWriter(child.StandardInput.BaseStream);
        requests.Write(ClipProtocol.Open);
        ClipProtocol.WriteText(requests, Clip("tone.mp4"));
        // Without the flush the request could stay in a buffer, and the read below would wait for
        // an answer that never comes.
        requests.Flush();
        Assert.Equal(ClipProtocol.Opened, answers.ReadByte());
        Assert.Equal(1, answers.ReadInt32());
        child.StandardInput.Close();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the decoder outlived its input");
        Assert.Equal(0, child.ExitCode);
    }

    [Fact]
    public void Closing_the_shared_decoder_ends_its_process_and_fails_the_clips_still_open_on_it()
    {
        // Not in a using, since disposing it is the step under test. The clip is, and is disposed
        // after its decoder, so that order must not throw either.
        var decoder = new SharedDecoder(Decoder);
        using var clip = decoder.Open(Clip("demo-video.mp4"));
        var pixels = new byte[clip.Width * clip.Height * 4];
        Assert.True(clip.NextFrame(pixels, out _));
        var child = clip.ProcessId;
        decoder.Dispose();
        Assert.True(Gone(child), "the decoder outlived its owner");
        Assert.Equal("the video decoder was closed", Assert.Throws<VideoDecodeException>(() => clip.NextFrame(pixels, out _)).Message);
        Assert.Equal("the video decoder was closed", Assert.Throws<VideoDecodeException>(() => decoder.Open(Clip("tone.mp4"))).Message);
    }

    /// <summary>
    /// The calls run in the same order on both clips: facts, sound, pictures, rewind. The argument
    /// most has to be at least 10, or the count check below fails even for equal clips.
    /// </summary>
    private static void SameClip(FFmpegClip local, ProcessClip remote, int most)
    {
        Assert.Equal(
            (local.Width, local.Height, local.FrameRate, local.Length, local.FrameCount, local.HasAudio),
            (remote.Width, remote.Height, remote.FrameRate, remote.Length, remote.FrameCount, remote.HasAudio));

        var localSound = local.DecodeAudio(out var localRate);
        var remoteSound = remote.DecodeAudio(out var remoteRate);
        Assert.Equal(localRate, remoteRate);
        Assert.Equal(localSound, remoteSound);

        // Up to `most` pictures, or the whole clip and its end; then again from the start after a rewind.
        var pictures = SamePictures(local, remote, most);
        Assert.True(pictures >= 10, $"{pictures} pictures");
        local.Rewind();
        remote.Rewind();
        Assert.Equal(Math.Min(pictures, 3), SamePictures(local, remote, 3));
    }

    /// <summary>
    /// Goes on from where both clips stand and returns the number of pictures compared: most, or
    /// fewer if both end sooner. A clip with 25 pictures left and most at 40 gives 25. If one ends
    /// before the other, the test fails.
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

    /// <summary>
    /// A null decoder selects decoding in this process; a path selects a decoder process started
    /// from it. The empty scene is registered before Boot starts it by name. The caller disposes
    /// the host.
    /// </summary>
    private static HeadlessHost Host(string? decoder)
    {
        var host = new HeadlessHost(new RuntimeOptions { Video = decoder is null ? VideoDecoding.InThisProcess : () => new InDecoderProcess(decoder), ResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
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

    /// <summary>
    /// Returns a path in any known case; for "missing" nothing is written there. An unknown kind
    /// throws, so a new InlineData row needs a case here.
    /// </summary>
    private string BrokenDecoder(string kind)
    {
        var path = Path.Combine(folder, "decoder-" + kind.Replace(' ', '-'));
        // printf takes octal escapes. \011\000\000\000 is a little-endian 9, the length of "no
        // codecs". In the bad facts, the three numbers after H are 1, 0 and 180 (\264), which
        // gives the size 0x180 in the expected message. Z is byte 90, and \007 the header byte 7.
        var script = kind switch
        {
            "missing" => null,
            "not executable" or "answers text" => "#!/bin/sh\necho hello\n",
            "exits at once" => "#!/bin/sh\nexit 3\n",
            "answers a bad header" => "#!/bin/sh\nprintf 'VDC2\\007'\n",
            "cannot decode here" => "#!/bin/sh\nprintf 'VDC2\\001\\011\\000\\000\\000no codecs'\n",

            // These greet as a decoder does and stay until their input closes.
            "answers a bad open" => "#!/bin/sh\nprintf 'VDC2\\000Z'\nexec cat >/dev/null\n",
            "answers bad facts" => "#!/bin/sh\nprintf 'VDC2\\000H\\001\\000\\000\\000\\000\\000\\000\\000\\264\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000\\000'\nexec cat >/dev/null\n",
            _ => throw new ArgumentException(kind),
        };
        if (script is not null)
        {
            File.WriteAllText(path, script);
            // "not executable" has the same script as "answers text", so its failure to start
            // comes from the file mode alone. Setting Unix modes throws on Windows, hence the
            // check.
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
                // The line reads pid (name) state parent and so on, and a name may itself hold
                // spaces or brackets, so the last closing bracket ends it. From "412
                // (Vornhaus.VideoD) S 400 ..." fields[0] is S and fields[1] is 400.
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // State Z is a child that has ended but is not reaped. It does not count as
                // running here, though Gone goes on waiting for it.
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

    /// <summary>
    /// Polls for up to about 30 seconds (600 times 50 ms). The check after the loop counts a
    /// condition that came true during the last sleep.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition)
    {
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
    /// A cheap fingerprint of a picture, taken from every seventh byte; as 7 is odd, the samples
    /// pass through all four channels. The weight i % 13 makes position count: 10 at index 7 and 20
    /// at index 14 give 70 + 20 = 90, swapped they give 140 + 10 = 150.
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
