using Vornhaus.Engine.Audio;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Video;

/// <summary>
/// Plays a local video file into <see cref="TargetTexture"/>. Decoding runs on a worker thread; the player
/// advances on the frame clock (real time, so pausing the game through the time scale does not stop a
/// clip) and shows the newest picture that is due. Headless it waits for the worker each frame, so the same
/// frames are shown on every run. Notifications are raised on the game thread during the frame. A clip that
/// is missing, is not a video or is cut short ends in <see cref="ErrorReceived"/> or plays what it has;
/// nothing is thrown.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: its decoder stream is closed when the component is destroyed, never by a caller.")]
public sealed class VideoPlayer : Component
{
    private static readonly TimeSpan HeadlessWait = TimeSpan.FromSeconds(5);

    private VideoStream? stream;
    private AudioSource? sound;
    private bool playRequested;
    private int lap;

    public VideoSource Source = VideoSource.Url;

    /// <summary>The clip's local file path.</summary>
    public string Url = string.Empty;

    public bool IsLooping;

    /// <summary>The mixer group the clip's own sound plays through (the effects group in the game); none plays it unrouted.</summary>
    public AudioMixerGroup? AudioOutput;

    /// <summary>The clip's sound is played at all.</summary>
    public bool PlaySound = true;

    /// <summary>Raised once the clip is open and its first picture is shown.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised when playback starts (after <see cref="Play"/>, once prepared).</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>Raised each time playback reaches the end of the clip, looping or not.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised when the clip cannot be played, with the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public VideoTexture TargetTexture { get; } = new();

    public bool IsPrepared { get; private set; }

    public bool IsPreparing => stream is not null && !IsPrepared;

    public bool IsPlaying { get; private set; }

    public bool IsPaused => IsPrepared && !IsPlaying;

    /// <summary>Seconds into the clip.</summary>
    public double PlaybackTime { get; private set; }

    /// <summary>The clip's length in seconds (0 until prepared).</summary>
    public double Length { get; private set; }

    /// <summary>Index in the clip of the picture shown; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Pictures in the clip, as the file states it.</summary>
    public long FrameCount { get; private set; }

    public double FrameRate { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The last error's text; empty when none.</summary>
    public string LastError { get; private set; } = string.Empty;

    /// <summary>Opens the clip in the background; <see cref="Prepared"/> follows.</summary>
    public void Prepare()
    {
        if (stream is not null)
        {
            return;
        }

        ResetClip();
        LastError = string.Empty;
        var system = VideoSystem.For(Runtime);
        system.Track(this);
        if (Source != VideoSource.Url || string.IsNullOrWhiteSpace(Url))
        {
            system.DeferError(this, "no clip to play: the player has no file path");
            return;
        }

        if (system.Problem is { } problem)
        {
            system.DeferError(this, problem);
            return;
        }

        stream = new VideoStream(Url, PlaySound, system.OpenClip);
    }

    /// <summary>Starts or resumes playback; prepares first when needed. After the end of a clip that does not loop, starts it again.</summary>
    public void Play()
    {
        playRequested = true;
        if (stream is null)
        {
            Prepare();
            return;
        }

        if (!IsPrepared || IsPlaying)
        {
            return;
        }

        if (PlaybackTime >= EffectiveLength)
        {
            Restart();
        }

        BeginPlayback();
    }

    public void Pause()
    {
        playRequested = false;
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        sound?.Pause();
    }

    /// <summary>Stops and closes the clip; the last picture stays on the texture until it is released.</summary>
    public void Stop()
    {
        playRequested = false;
        IsPlaying = false;
        IsPrepared = false;
        sound?.Stop();
        CloseStream();
        PlaybackTime = 0;
        lap = 0;
        Frame = -1;
    }

    /// <summary>Drops the picture the texture holds.</summary>
    public void ReleaseTargetTexture() => TargetTexture.Release();

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        VideoSystem.For(Runtime).Untrack(this);
    }

    internal void RaiseError(string message)
    {
        LastError = message;
        Log.Warning($"Video: cannot play '{Url}': {message}");
        ErrorReceived?.Invoke(this, message);
    }

    /// <summary>One frame of the player, on the game thread.</summary>
    internal void Advance(double dt, bool waitForDecoder)
    {
        var s = stream;
        if (s is null)
        {
            return;
        }

        if (!IsPrepared)
        {
            if (waitForDecoder)
            {
                s.WaitOpened(HeadlessWait);
            }

            if (s.State == VideoStreamState.Opening)
            {
                return;
            }

            if (s.State == VideoStreamState.Failed)
            {
                Fail(s.Error);
                return;
            }

            OnOpened(s);
            if (!ReferenceEquals(stream, s))
            {
                return;
            }

            if (playRequested)
            {
                BeginPlayback();
            }

            return;
        }

        if (s.State == VideoStreamState.Failed)
        {
            Fail(s.Error);
            return;
        }

        if (!IsPlaying)
        {
            return;
        }

        PlaybackTime += dt;
        ShowDue(s, waitForDecoder);
        var length = EffectiveLength;
        if (PlaybackTime < length)
        {
            return;
        }

        if (IsLooping)
        {
            PlaybackTime -= length;
            if (PlaybackTime >= length)
            {
                PlaybackTime = 0;
            }

            lap++;
            if (sound is not null)
            {
                sound.Play();
            }

            ShowDue(s, waitForDecoder);
        }
        else
        {
            PlaybackTime = length;
            IsPlaying = false;
            playRequested = false;
        }

        LoopPointReached?.Invoke(this);
    }

    private double EffectiveLength =>
        Length > 0 ? Length : stream is { MeasuredLength: > 0 } s ? s.MeasuredLength : double.MaxValue;

    private void OnOpened(VideoStream s)
    {
        Width = s.Width;
        Height = s.Height;
        Length = s.Length;
        FrameRate = s.FrameRate;
        FrameCount = s.FrameCount;
        PlaybackTime = 0;
        lap = 0;
        IsPrepared = true;
        if (s.Audio is { } samples && PlaySound)
        {
            sound ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            sound.OutputAudioMixerGroup = AudioOutput;
            sound.Loop = false;
            sound.Clip = new AudioClip(System.IO.Path.GetFileNameWithoutExtension(Url), samples, 2, s.AudioRate);
        }

        ShowDue(s, true);
        Prepared?.Invoke(this);
    }

    private void BeginPlayback()
    {
        IsPlaying = true;
        if (sound?.Clip is not null)
        {
            if (sound.IsPaused)
            {
                sound.UnPause();
            }
            else
            {
                sound.Play();
                sound.PlaybackTime = (float)Math.Min(PlaybackTime, sound.Clip.Length);
            }
        }

        Started?.Invoke(this);
    }

    private void Restart()
    {
        PlaybackTime = 0;
        lap++;
        sound?.Stop();
        if (stream is { } s)
        {
            ShowDue(s, VideoSystem.For(Runtime).WaitForDecoder);
        }
    }

    private void ShowDue(VideoStream s, bool wait)
    {
        var picture = s.TakeDue(lap, PlaybackTime, wait, HeadlessWait);
        if (picture is not { } p)
        {
            return;
        }

        s.Recycle(TargetTexture.Present(p.Pixels, s.Width, s.Height));
        Frame = Math.Max(0, (long)Math.Round(p.Seconds * FrameRate));
    }

    private void Fail(string message)
    {
        IsPlaying = false;
        IsPrepared = false;
        playRequested = false;
        CloseStream();
        RaiseError(message);
    }

    private void ResetClip()
    {
        PlaybackTime = 0;
        Length = 0;
        lap = 0;
        Frame = -1;
    }

    internal void CloseStream()
    {
        stream?.Dispose();
        stream = null;
    }
}
