using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;

namespace Overprint.Platform.Media;

/// <summary>
/// Plays a video: a bundle clip (<see cref="clip"/>, held in memory, or a local file) or an address (<see cref="url"/>, http or https,
/// streamed while it plays); the address wins when both are set. Decoding runs on the source's own thread; each
/// frame the player only takes the newest picture due and hands it to <see cref="Texture"/>, which a
/// <see cref="VideoRenderMode.MaterialOverride"/> player puts on its renderer's material. The picture follows the
/// sound when sound plays, else the wall clock. Bad input never throws: it writes one diagnostic line naming the
/// clip and the cause, raises <see cref="ErrorReceived"/>, and the player stays unprepared (or stops at its last
/// good frame). Events are raised from the player's own frame step, on the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    private const double Epsilon = 1e-6;

    private IVideoFrameSource? source;
    private string? openedLocation;
    private IVideoAudioChannel? channel;
    private VideoStreamInfo? info;
    private Texture? texture;
    private VideoFrame? shown;
    private Material? overrideMaterial;
    private Renderer? overrideTarget;
    private bool prepared;
    private bool playRequested;
    private bool playing;
    private bool paused;
    private bool atEnd;
    private bool showDue;
    private bool failed;
    private bool holdClock;
    private double clock;
    private double? pendingSeek;
    private double lastShownTime = -1;

    /// <summary>The bundle clip: a bundle's video asset (an <see cref="InMemoryClips"/> location) or a local file.</summary>
    public string clip = "";

    /// <summary>An http or https address to stream; when set it is played instead of <see cref="clip"/>.</summary>
    public string url = "";

    /// <summary>Whether the video starts (preparing first) when its object becomes active.</summary>
    public bool playOnAwake;

    /// <summary>Whether the clip starts over at its end (raising <see cref="LoopPointReached"/> each time).</summary>
    public bool isLooping;

    /// <summary>Where the picture goes.</summary>
    public VideoRenderMode renderMode = VideoRenderMode.MaterialOverride;

    /// <summary>The renderer whose material shows the picture in <see cref="VideoRenderMode.MaterialOverride"/>; the renderer of the player's own object when null.</summary>
    public Renderer? targetMaterialRenderer;

    /// <summary>The camera of the camera-plane modes; the main camera when null.</summary>
    public Camera? targetCamera;

    /// <summary>How a camera-plane picture fits the screen.</summary>
    public VideoAspectRatio aspectRatio = VideoAspectRatio.FitVertically;

    /// <summary>Whether the sound is played.</summary>
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.Direct;

    /// <summary>Silences the sound without changing the clock the picture follows.</summary>
    public bool muted;

    /// <summary>Sound volume from 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Raised once the clip is open and its first picture can be shown.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised when playback reaches the end of the clip, before it loops or stops.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised with the cause when the clip cannot be opened or fails while playing.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Raised each time playback starts or resumes.</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>What the player plays: <see cref="url"/> when set, else <see cref="clip"/>.</summary>
    public string Location => string.IsNullOrEmpty(url) ? clip ?? "" : url;

    /// <summary>Whether the clip in <see cref="Location"/> is open and ready to play.</summary>
    public bool IsPrepared => prepared && source is not null && openedLocation == Location;

    /// <summary>Whether it is playing (not paused, stopped, ended or failed).</summary>
    public bool IsPlaying => playing && IsPrepared;

    /// <summary>Whether it is paused (position kept).</summary>
    public bool IsPaused => paused && IsPrepared;

    /// <summary>The last cause of failure, or null; cleared when another clip is prepared.</summary>
    public string? Error { get; private set; }

    /// <summary>Frames a second of the prepared clip, else 0.</summary>
    public double FrameRate => IsPrepared ? info!.FrameRate : 0;

    /// <summary>Number of frames of the prepared clip, else 0.</summary>
    public long FrameCount => IsPrepared ? info!.FrameCount : 0;

    /// <summary>Length of the prepared clip in seconds, else 0.</summary>
    public double Length => IsPrepared ? info!.Length : 0;

    /// <summary>Picture width in pixels of the prepared clip, else 0.</summary>
    public int Width => IsPrepared ? info!.Width : 0;

    /// <summary>Picture height in pixels of the prepared clip, else 0.</summary>
    public int Height => IsPrepared ? info!.Height : 0;

    /// <summary>The picture codec of the prepared clip ("h264", "vp9", ...), else empty.</summary>
    public string Codec => IsPrepared ? info!.Codec : "";

    /// <summary>Whether the prepared clip has sound.</summary>
    public bool HasAudio => IsPrepared && info!.HasAudio;

    /// <summary>
    /// Index of the frame shown: -1 before the first, <see cref="FrameCount"/> once a clip that does not loop has
    /// played to its end. <see cref="SeekToFrame"/> moves it.
    /// </summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Playback position in seconds; setting it seeks (before preparation, once prepared).</summary>
    public double Time
    {
        get => IsPrepared ? clock : pendingSeek ?? 0;
        set => SeekToTime(value);
    }

    /// <summary>The picture, once prepared: a texture of the clip's size whose pixels change with each frame shown.</summary>
    public Texture? Texture => IsPrepared ? texture : null;

    /// <summary>Opens <see cref="Location"/> (nothing happens when it is already open or opening).</summary>
    public void Prepare()
    {
        string location = Location;
        if (source is not null && openedLocation == location)
        {
            return;
        }
        CloseSource();
        if (location.Length == 0)
        {
            Fail("no clip or address is set", location);
            return;
        }
        if (CheckLocation(location, !string.IsNullOrEmpty(url)) is { } problem)
        {
            Fail(problem, location);
            return;
        }
        // The engine decodes nothing itself: the host registers a decoder (the desktop's is FFmpeg).
        if (World.Services.Get<IVideoFrameSourceFactory>() is not { } factory)
        {
            Fail("no video decoder is registered", location);
            return;
        }
        failed = false;
        Error = null;
        openedLocation = location;
        source = factory.Open(location, Options);
    }

    /// <summary>Plays: resumes when paused, starts over at the end, prepares first when needed.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            playRequested = true;
            Prepare();
            return;
        }
        if (failed)
        {
            // The clip broke off: it keeps its last good picture and plays no further.
            return;
        }
        if (atEnd)
        {
            Seek(0);
        }
        bool was = playing;
        playing = true;
        paused = false;
        if (!was)
        {
            channel?.Play();
            Started?.Invoke(this);
        }
    }

    /// <summary>Pauses, keeping the position and the picture.</summary>
    public void Pause()
    {
        playRequested = false;
        if (!IsPrepared)
        {
            return;
        }
        playing = false;
        paused = true;
        channel?.Pause();
    }

    /// <summary>Stops and closes the clip; the next <see cref="Play"/> or <see cref="Prepare"/> opens it again from the start.</summary>
    public void Stop()
    {
        playRequested = false;
        pendingSeek = null;
        CloseSource();
    }

    /// <summary>Seeks to frame <paramref name="frame"/> (clamped to the clip), so that frame is the one shown.</summary>
    public void SeekToFrame(long frame)
    {
        if (!IsPrepared)
        {
            return;
        }
        long last = Math.Max(0, FrameCount - 1);
        SeekToTime(Math.Clamp(frame, 0, last) / FrameRate);
    }

    /// <summary>Seeks to <paramref name="seconds"/> (clamped to the clip): the frame shown is the one playing at that time.</summary>
    public void SeekToTime(double seconds)
    {
        if (double.IsNaN(seconds))
        {
            return;
        }
        if (!IsPrepared)
        {
            pendingSeek = Math.Max(0, seconds);
            return;
        }
        Seek(seconds);
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        if (playing)
        {
            Pause();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed() => CloseSource();

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (this.source is not null && openedLocation != Location)
        {
            // The clip or address changed: what was open no longer counts.
            CloseSource();
        }
        if (this.source is null)
        {
            return;
        }
        bool openedNow = !prepared;
        if (openedNow && !SettleOpen())
        {
            return;
        }
        IVideoFrameSource source = this.source;
        if (channel is not null)
        {
            channel.Volume = muted ? 0f : Math.Clamp(volume, 0f, 1f);
        }
        // The frame that opens the clip, or follows a seek, shows that point; time runs on from the next one.
        bool hold = openedNow || holdClock;
        holdClock = false;
        if (playing && !hold)
        {
            clock = channel?.Clock is double heard ? heard : clock + World.Time.UnscaledDeltaTime;
        }
        if (playing || showDue)
        {
            if (WaitForDecoder)
            {
                source.WaitForFrame(clock, Options.ReadTimeout);
            }
            if (source.TakeFrame(clock + Epsilon) is { } frame)
            {
                Show(frame);
            }
        }
        if (!source.Ended)
        {
            return;
        }
        if (source.Error is { } error)
        {
            if (!failed)
            {
                // Cut off or broken midway: stay on the last good picture.
                playing = false;
                paused = true;
                channel?.Pause();
                Fail(error, openedLocation ?? Location);
            }
            return;
        }
        if (playing && clock + Epsilon >= lastShownTime + (1.0 / info!.FrameRate))
        {
            ReachEnd();
        }
    }

    private VideoDecodeOptions Options => World.Services.Get<VideoDecodeOptions>() ?? DefaultOptions;

    private static readonly VideoDecodeOptions DefaultOptions = new();

    private bool WaitForDecoder => Options.WaitForDecoder ?? World.Clock is FixedStepClock;

    private bool SettleOpen()
    {
        IVideoFrameSource source = this.source!;
        if (WaitForDecoder)
        {
            source.WaitUntilOpen(Options.OpenTimeout + TimeSpan.FromSeconds(1));
        }
        if (source.Info is not { } info)
        {
            if (source.Error is { } error)
            {
                string location = openedLocation ?? Location;
                CloseSource();
                Fail(error, location);
            }
            return false;
        }
        this.info = info;
        prepared = true;
        atEnd = false;
        clock = 0;
        lastShownTime = -1;
        Frame = -1;
        // One texture for the player's life (resized as clips change), so the GPU keeps one picture per player.
        if (texture is null)
        {
            texture = new Texture(info.Width, info.Height);
        }
        else if (texture.Width != info.Width || texture.Height != info.Height)
        {
            texture.Reinitialize(info.Width, info.Height, new byte[info.Width * info.Height * 4]);
        }
        texture.Name = Path.GetFileName(Location);
        texture.Fill(Color.Black);
        if (info.HasAudio && audioOutputMode == VideoAudioOutputMode.Direct)
        {
            channel = World.Services.Get<IVideoAudioOutput>()?.Open(source, info.SampleRate, info.Channels);
        }
        source.AudioEnabled = channel is not null;
        double start = pendingSeek ?? 0;
        pendingSeek = null;
        Seek(start);
        Prepared?.Invoke(this);
        if (playRequested && IsPrepared)
        {
            playRequested = false;
            Play();
        }
        return IsPrepared;
    }

    private void Seek(double seconds)
    {
        IVideoFrameSource source = this.source!;
        double t = Math.Clamp(seconds, 0, Math.Max(0, info!.Length));
        long last = Math.Max(0, info.FrameCount - 1);
        clock = t;
        atEnd = false;
        showDue = true;
        holdClock = true;
        Frame = Math.Min(last, (long)Math.Floor((t * info.FrameRate) + Epsilon));
        source.Seek(t);
        channel?.Flush();
    }

    private void Show(VideoFrame frame)
    {
        if (texture is null || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            texture ??= new Texture(frame.Width, frame.Height) { Name = Path.GetFileName(Location) };
            texture.Reinitialize(frame.Width, frame.Height, frame.Pixels);
        }
        else
        {
            texture.SetPixels(frame.Pixels);
        }
        // The texture now holds the new buffer, so the old one can go back to the decoder.
        if (shown is not null)
        {
            source?.Release(shown);
        }
        shown = frame;
        showDue = false;
        lastShownTime = frame.Time;
        Frame = frame.Index;
        if (renderMode == VideoRenderMode.MaterialOverride)
        {
            ApplyToMaterial();
        }
    }

    private void ApplyToMaterial()
    {
        Renderer? target = targetMaterialRenderer ?? SceneObject.GetComponent<Renderer>();
        if (target is null || texture is null)
        {
            return;
        }
        if (ReferenceEquals(target, overrideTarget) && ReferenceEquals(target.Material, overrideMaterial))
        {
            return;
        }
        // A material of its own, so other objects sharing the authored one keep their look.
        Material own = target.Material?.Clone() ?? new Material();
        own.Texture = texture;
        own.Unlit = true;
        target.Material = own;
        overrideTarget = target;
        overrideMaterial = own;
    }

    private void ReachEnd()
    {
        LoopPointReached?.Invoke(this);
        if (!IsPrepared)
        {
            return;
        }
        if (isLooping)
        {
            Seek(0);
            holdClock = false;
            return;
        }
        playing = false;
        paused = false;
        atEnd = true;
        channel?.Pause();
        Frame = info!.FrameCount;
    }

    private void Fail(string cause, string location)
    {
        failed = true;
        Error = cause;
        playRequested = false;
        World.Log.Warning($"Video \"{DisplayName(location)}\" cannot be played: {cause}");
        ErrorReceived?.Invoke(this, cause);
    }

    private void CloseSource()
    {
        channel?.Dispose();
        channel = null;
        source?.Dispose();
        source = null;
        openedLocation = null;
        shown = null;
        prepared = false;
        playing = false;
        paused = false;
        atEnd = false;
        showDue = false;
        info = null;
        Frame = -1;
    }

    // Content names what is read: an address may only be fetched over the web, and only a bundle's own
    // clip (written by the bundle reader) is read from disk.
    private static string? CheckLocation(string location, bool isAddress)
    {
        if (isAddress)
        {
            return Uri.TryCreate(location, UriKind.Absolute, out Uri? uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host)
                ? null
                : "an address must be an http or https URL";
        }
        if (InMemoryClips.Contains(location))
        {
            return null;
        }
        return Path.IsPathFullyQualified(location) && !location.Contains("://", StringComparison.Ordinal) ? null : "the clip is not a bundle asset";
    }

    private static string DisplayName(string location) =>
        InMemoryClips.Contains(location) ? InMemoryClips.FileName(location)
        : Uri.TryCreate(location, UriKind.Absolute, out Uri? uri) && !uri.IsFile ? location : Path.GetFileName(location);
}
