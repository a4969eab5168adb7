/*
 * Drives a VideoPlayer through prepare, play, pause, loop and failure, and checks its state and
 * the order of its notifications. Open builds a fresh scene and player and logs events as short
 * strings; the test then calls Prepare or Play and advances the host with Step or RunSeconds. Time
 * passes only through those calls, so position checks don't depend on how fast the machine runs.
 * The expected numbers rest on silent.mp4 holding ten pictures in one second, 0.1 s apiece.
 */
using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Video;

namespace Vornhaus.Video.Tests;

/// <summary>The video player against real clips, decoded by the real decoder, on the headless frame clock.</summary>
public sealed class VideoPlayerTests
{
    private static string Clip(string name) => Path.Combine(AppContext.BaseDirectory, "Video", "Clips", name);

    /// <summary>
    /// The handlers are attached before the caller can start the player, so the list holds the
    /// notifications from the first one on. The caller owns the returned scene and must dispose it.
    /// </summary>
    private static (TestScene Scene, VideoPlayer Player, List<string> Events) Open(string path, bool loop = false)
    {
        var scene = new TestScene();
        var player = scene.Create("screen").AddComponent<VideoPlayer>();
        player.Url = path;
        player.IsLooping = loop;
        var events = new List<string>();
        player.Prepared += _ => events.Add("prepared");
        player.Started += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("loop");
        player.ErrorReceived += (_, m) => events.Add("error");
        return (scene, player, events);
    }

    [Fact]
    public void Prepare_opens_the_clip_on_the_next_frame_and_shows_its_first_picture()
    {
        // Checked first, so a decoder that can't be used shows up here with its reason instead of
        // as a puzzling failure further down.
        Assert.Null(VideoDecoding.Unavailable);
        var (scene, player, events) = Open(Clip("silent.mp4"));
        // Here the underscore is a real local, not a discard, so the scene is disposed when the
        // test ends.
        using var _ = scene;
        player.Prepare();
        // Prepare only requests the opening; nothing is ready until the host steps.
        Assert.False(player.IsPrepared);
        scene.Host.Step();

        Assert.Equal(["prepared"], events);
        Assert.True(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal((64, 36), (player.Width, player.Height));
        Assert.Equal(1.0, player.Length, 2);
        Assert.Equal(10, player.FrameCount);
        Assert.Equal(0, player.Frame);
        Assert.Equal((64, 36), (player.TargetTexture.Width, player.TargetTexture.Height));
        // One non-zero byte is enough to rule out a texture that was allocated but never filled.
        Assert.Contains(player.TargetTexture.Pixels!, b => b != 0);
    }

    [Fact]
    public void A_clip_plays_on_the_frame_clock_and_stops_at_its_end_with_one_loop_point()
    {
        var (scene, player, events) = Open(Clip("silent.mp4"));
        using var _ = scene;
        player.Play();
        scene.Host.Step();
        Assert.Equal(["prepared", "started"], events);
        scene.Host.RunSeconds(0.5f);
        Assert.InRange(player.PlaybackTime, 0.49, 0.52);
        // At 0.1 s a picture, 0.49 s falls in picture 4 and 0.52 s in picture 5, so both are
        // accepted.
        Assert.InRange(player.Frame, 4, 5);

        // Brings the total past 1.1 s, beyond the end of the clip; the player must rest on the
        // last picture, index 9.
        scene.Host.RunSeconds(0.6f);
        Assert.Equal(["prepared", "started", "loop"], events);
        Assert.False(player.IsPlaying);
        Assert.Equal(9, player.Frame);
        Assert.Equal(1.0, player.PlaybackTime, 3);

        // Play after the end starts the clip again from its first picture.
        player.Play();
        scene.Host.Step();
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Frame, 0, 1);
    }

    [Fact]
    public void A_looping_clip_reaches_its_loop_point_once_a_lap_and_goes_on()
    {
        var (scene, player, events) = Open(Clip("silent.mp4"), loop: true);
        using var _ = scene;
        player.Play();
        scene.Host.RunSeconds(3.5f);
        // 3.5 s crosses the ends at 1, 2 and 3 s, which leaves about 0.5 s of the fourth lap.
        Assert.Equal(3, events.Count(e => e == "loop"));
        Assert.True(player.IsPlaying);
        Assert.InRange(player.PlaybackTime, 0.45, 0.55);
        Assert.InRange(player.Frame, 4, 5);
    }

    [Fact]
    public void Pause_holds_the_clip_and_play_resumes_it()
    {
        var (scene, player, _) = Open(Clip("silent.mp4"));
        using var s = scene;
        player.Play();
        scene.Host.RunSeconds(0.3f);
        player.Pause();
        var held = (player.PlaybackTime, player.Frame);
        scene.Host.RunSeconds(2f);
        Assert.Equal(held, (player.PlaybackTime, player.Frame));
        player.Play();
        scene.Host.RunSeconds(0.3f);
        // 0.3 s before the pause plus 0.3 s after it gives about 0.6 s; the 2 s spent paused must
        // not count.
        Assert.InRange(player.PlaybackTime, 0.58, 0.65);
    }

    [Fact]
    public void Two_runs_show_the_same_pictures_frame_by_frame()
    {
        static List<int> Run()
        {
            var (scene, player, _) = Open(Clip("tone.mp4"), loop: true);
            using var s = scene;
            player.Play();
            var seen = new List<int>();
            for (var i = 0; i < 150; i++)
            {
                scene.Host.Step();
                // HashCode is seeded per process, so these values can be compared between two runs
                // in one process but must not be stored as expected numbers.
                seen.Add(HashCode.Combine(player.Frame, player.TargetTexture.Pixels is { } p ? Sum(p) : 0));
            }

            return seen;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void The_clips_sound_plays_through_the_given_mixer_group()
    {
        var (scene, player, _) = Open(Clip("tone.mp4"));
        using var s = scene;
        var mixer = new AudioMixer("m");
        var effects = mixer.AddGroup("SFX");
        player.AudioOutput = effects;
        player.Play();
        scene.Host.Step(2);
        // The test adds no AudioSource itself; it expects to find one on the player's own object
        // once playback has begun.
        var source = player.SceneObject.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.Same(effects, source.OutputAudioMixerGroup);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Clip!.Length, 0.9f, 1.1f);
        Assert.Equal(2, source.Clip.Channels);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void A_file_that_is_not_a_playable_video_ends_in_the_error_notification(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vh-video-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "clip.mp4");
            var original = File.ReadAllBytes(Clip("silent.mp4"));
            // "missing" matches no case, so the path is never created.
            switch (kind)
            {
                case "text":
                    File.WriteAllText(path, "this is not a video at all");
                    break;
                case "truncated":
                    File.WriteAllBytes(path, original[..(original.Length / 3)]);
                    break;
                case "empty":
                    File.WriteAllBytes(path, []);
                    break;
            }

            var (scene, player, events) = Open(path);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder.
            using var s = scene;
            player.Play();
            scene.Host.RunSeconds(2f);
            Assert.Contains("error", events);
            Assert.DoesNotContain("prepared", events);
            Assert.False(player.IsPlaying);
            Assert.NotEmpty(player.LastError);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_clip_deleted_while_it_plays_plays_on()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vh-video-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "clip.mp4");
            File.Copy(Clip("silent.mp4"), path);
            var (scene, player, events) = Open(path, loop: true);
            using var s = scene;
            player.Play();
            // The clip must already be open before its file goes; deleting it earlier would test a
            // missing file instead.
            scene.Host.Step(3);
            File.Delete(path);
            scene.Host.RunSeconds(2.5f);
            // The exact list also proves that no error was raised; the run passes the ends at 1
            // and 2 s but stops short of 3 s.
            Assert.Equal(["prepared", "started", "loop", "loop"], events);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Samples every seventh byte and weights it by position, so moved pixels tend to change the
    /// sum: indexes 7, 14 and 21 weigh 7, 1 and 8. Indexes divisible by 13 weigh nothing.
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
