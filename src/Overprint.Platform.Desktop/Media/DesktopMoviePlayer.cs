using System.Numerics;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Media;
using Overprint.Media.Ffmpeg;
using Overprint.Platform.Services;
using Raylib_cs;
using EngineTexture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Platform.Desktop.Media;

/// <summary>
/// The viewer's full-screen movie player: while it shows, it covers the window with the movie and its own controls
/// (play/pause, a seek bar, close) and takes the mouse; Escape or close ends it, as does the movie's end, and the
/// window returns to the AR view, which kept running underneath untouched. <see cref="Step"/> is the per-frame work
/// and needs no window; <see cref="Draw"/> draws.
/// </summary>
public sealed class DesktopMoviePlayer : IMoviePlayer, IPolledService, IDisposable
{
    private const double Epsilon = 1e-6;

    private readonly Log log;
    private readonly IVideoFrameSourceFactory factory;
    private readonly IVideoAudioOutput? audio;
    private readonly VideoDecodeOptions options;
    private readonly bool waitForDecoder;
    private readonly Queue<MovieEndReason> due = new();
    private IVideoFrameSource? source;
    private IVideoAudioChannel? channel;
    private VideoFrame? shown;
    private EngineTexture? picture;
    private EngineTexture? texture;
    private MoviePlayerOptions current = MoviePlayerOptions.Default;
    private double clock;
    private double lastShown = -1;
    private bool opened;
    private bool seekShown = true;
    private bool pressed;
    private string? pressedOn;
    private float? dragFraction;

    /// <param name="log">Where the player's lines go.</param>
    /// <param name="audio">The sound device's video output, or null for silence (the wall clock then drives the picture).</param>
    /// <param name="factory">Opens movies; FFmpeg when null.</param>
    /// <param name="options">Timeouts and queue length.</param>
    /// <param name="waitForDecoder">Whether each frame waits for its picture (evenly stepped, repeatable runs).</param>
    public DesktopMoviePlayer(Log log, IVideoAudioOutput? audio = null, IVideoFrameSourceFactory? factory = null, VideoDecodeOptions? options = null, bool waitForDecoder = false)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.audio = audio;
        this.factory = factory ?? FfmpegVideoSourceFactory.Shared;
        this.options = options ?? new VideoDecodeOptions();
        this.waitForDecoder = waitForDecoder;
    }

    public event Action<MovieEndReason>? Finished;

    public bool IsShowing => Current is not null;

    public string? Current { get; private set; }

    /// <summary>Whether the movie is playing (not paused); false while nothing shows.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Where the movie is, in seconds.</summary>
    public double Time => clock;

    /// <summary>The movie's length in seconds, once it is open; else 0.</summary>
    public double Length => source?.Info?.Length ?? 0;

    /// <summary>The picture shown, or null before the first.</summary>
    public EngineTexture? Picture => IsShowing ? picture : null;

    /// <summary>The options of the movie showing.</summary>
    public MoviePlayerOptions Options => current;

    public void Play(string location, MoviePlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(options);
        CloseSource();
        current = options;
        Current = location;
        IsPlaying = true;
        clock = 0;
        lastShown = -1;
        opened = false;
        seekShown = true;
        log.Info($"movie: playing {Name(location)}");
        if (Check(location) is { } problem)
        {
            Fail(problem);
            return;
        }
        source = factory.Open(location, this.options);
    }

    public void Close() => End(MovieEndReason.Closed);

    /// <summary>Pauses or resumes the movie showing.</summary>
    public void TogglePause()
    {
        if (!IsShowing)
        {
            return;
        }
        IsPlaying = !IsPlaying;
        if (IsPlaying)
        {
            if (source?.Ended == true && source.Error is null)
            {
                SeekTo(0);
            }
            channel?.Play();
        }
        else
        {
            channel?.Pause();
        }
    }

    /// <summary>Jumps to <paramref name="seconds"/> (clamped to the movie).</summary>
    public void SeekTo(double seconds)
    {
        if (source?.Info is not { } info)
        {
            return;
        }
        clock = Math.Clamp(seconds, 0, Math.Max(0, info.Length - (1 / info.FrameRate)));
        source.Seek(clock);
        channel?.Flush();
        seekShown = true;
    }

    public void Poll()
    {
        while (due.Count > 0)
        {
            // Taken off the queue even with nobody listening, or the poll would spin on it for ever.
            var reason = due.Dequeue();
            Finished?.Invoke(reason);
        }
    }

    /// <summary>
    /// One frame of the player: the pointer (window pixels, left button held), Escape and Space as pressed this
    /// frame, <paramref name="seconds"/> of time passed and the window's size.
    /// </summary>
    public void Step(float seconds, Vector2 pointer, bool leftDown, bool escape, bool space, int width, int height)
    {
        if (!IsShowing)
        {
            pressed = leftDown;
            return;
        }
        if (escape)
        {
            End(MovieEndReason.Closed);
            return;
        }
        if (space && current.Controls == MovieControlMode.Full)
        {
            TogglePause();
        }
        HandlePointer(pointer, leftDown, width, height);
        if (!IsShowing || source is null)
        {
            return;
        }
        if (!opened && !Open())
        {
            return;
        }
        if (channel is not null)
        {
            channel.Volume = 1f;
        }
        if (IsPlaying && !seekShown)
        {
            clock = channel?.Clock is double heard ? heard : clock + seconds;
        }
        if (waitForDecoder)
        {
            source.WaitForFrame(clock, options.ReadTimeout);
        }
        if (source.TakeFrame(clock + Epsilon) is { } frame)
        {
            Show(frame);
        }
        if (source.Ended)
        {
            if (source.Error is { } error)
            {
                Fail(error);
            }
            else if (IsPlaying && clock + Epsilon >= lastShown + (1 / source.Info!.FrameRate))
            {
                End(MovieEndReason.Ended);
            }
        }
    }

    /// <summary>Draws the movie and its controls over the whole window.</summary>
    public void Draw(GpuTextures textures, FontLibrary fonts, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentNullException.ThrowIfNull(fonts);
        if (!IsShowing)
        {
            return;
        }
        var bg = current.Background;
        Raylib.DrawRectangle(0, 0, width, height, new Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
        if (picture is not null && textures.Get(picture) is { } gpu)
        {
            var (x, y, w, h) = VideoFit.Place(picture.Width, picture.Height, width, height, Fit(current.Scaling));
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        }
        else
        {
            DrawCentred(fonts, "Loading...", width / 2f, height / 2f, 28);
        }
        var layout = MovieControlsLayout.For(width, height);
        if (current.Controls is MovieControlMode.Full or MovieControlMode.Minimal)
        {
            DrawButton(layout.Close);
            DrawCentred(fonts, "X  Close", layout.Close.X + (layout.Close.Width / 2), layout.Close.Y + (layout.Close.Height / 2), 22);
        }
        if (current.Controls != MovieControlMode.Full)
        {
            return;
        }
        Raylib.DrawRectangleRec(Rect(layout.Bar), new Color(0, 0, 0, 170));
        DrawButton(layout.PlayPause);
        DrawPlayPause(layout.PlayPause, IsPlaying);
        var track = layout.Seek;
        Raylib.DrawRectangleRec(Rect(track), new Color(90, 90, 90, 255));
        float fraction = dragFraction ?? (Length > 0 ? (float)Math.Clamp(clock / Length, 0, 1) : 0);
        Raylib.DrawRectangleRec(new Rectangle(track.X, track.Y, track.Width * fraction, track.Height), new Color(230, 60, 60, 255));
        Raylib.DrawCircleV(new Vector2(track.X + (track.Width * fraction), track.Y + (track.Height / 2)), track.Height, Color.White);
        string text = $"{Clock(dragFraction is { } d ? d * Length : clock)} / {Clock(Length)}";
        var size = fonts.Measure(text, 20);
        fonts.Draw(text, new Vector2(layout.Bar.X + layout.Bar.Width - size.X - 16, layout.Bar.Y + ((layout.Bar.Height - size.Y) / 2)), 20, Color.White);
    }

    public void Dispose() => CloseSource();

    private static VideoAspectRatio Fit(MovieScalingMode mode) => mode switch
    {
        MovieScalingMode.None => VideoAspectRatio.NoScaling,
        MovieScalingMode.AspectFill => VideoAspectRatio.FitOutside,
        MovieScalingMode.Fill => VideoAspectRatio.Stretch,
        _ => VideoAspectRatio.FitInside,
    };

    private void HandlePointer(Vector2 pointer, bool leftDown, int width, int height)
    {
        var layout = MovieControlsLayout.For(width, height);
        bool press = leftDown && !pressed;
        bool release = !leftDown && pressed;
        pressed = leftDown;
        if (press)
        {
            pressedOn = layout.Hit(pointer, current.Controls);
            if (current.Controls == MovieControlMode.CancelOnInput)
            {
                End(MovieEndReason.Closed);
                return;
            }
        }
        if (pressedOn == "seek" && (leftDown || release))
        {
            dragFraction = Math.Clamp((pointer.X - layout.Seek.X) / layout.Seek.Width, 0f, 1f);
        }
        if (!release)
        {
            return;
        }
        string? on = pressedOn;
        pressedOn = null;
        if (on == "seek" && dragFraction is { } f)
        {
            dragFraction = null;
            SeekTo(f * Length);
        }
        else if (on is not null && on == layout.Hit(pointer, current.Controls))
        {
            if (on == "close")
            {
                End(MovieEndReason.Closed);
            }
            else if (on == "play")
            {
                TogglePause();
            }
        }
    }

    private bool Open()
    {
        if (waitForDecoder)
        {
            source!.WaitUntilOpen(options.OpenTimeout + TimeSpan.FromSeconds(1));
        }
        if (source!.Info is not { } info)
        {
            if (source.Error is { } error)
            {
                Fail(error);
            }
            return false;
        }
        opened = true;
        if (info.HasAudio && audio is not null)
        {
            channel = audio.Open(source, info.SampleRate, info.Channels);
        }
        source.AudioEnabled = channel is not null;
        source.Seek(0);
        if (IsPlaying)
        {
            channel?.Play();
        }
        return true;
    }

    private void Show(VideoFrame frame)
    {
        // One texture for every movie (resized as they change), so the GPU keeps one picture for the player.
        texture ??= new EngineTexture(frame.Width, frame.Height);
        if (texture.Width != frame.Width || texture.Height != frame.Height)
        {
            texture.Reinitialize(frame.Width, frame.Height, frame.Pixels);
        }
        else
        {
            texture.SetPixels(frame.Pixels);
        }
        picture = texture;
        if (shown is not null)
        {
            source?.Release(shown);
        }
        shown = frame;
        lastShown = frame.Time;
        seekShown = false;
    }

    private void Fail(string cause)
    {
        log.Warning($"Movie \"{Name(Current ?? "")}\" cannot be played: {cause}");
        End(MovieEndReason.Failed);
    }

    private void End(MovieEndReason reason)
    {
        if (!IsShowing)
        {
            return;
        }
        CloseSource();
        Current = null;
        IsPlaying = false;
        dragFraction = null;
        pressedOn = null;
        due.Enqueue(reason);
    }

    private void CloseSource()
    {
        channel?.Dispose();
        channel = null;
        source?.Dispose();
        source = null;
        shown = null;
        picture = null;
    }

    // The movie's address comes from content: only the web, or a local file a bundle wrote.
    private static string? Check(string location)
    {
        if (InMemoryClips.Contains(location))
        {
            return null;
        }
        if (Uri.TryCreate(location, UriKind.Absolute, out Uri? uri) && !uri.IsFile)
        {
            return uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host) ? null : "an address must be an http or https URL";
        }
        return Path.IsPathFullyQualified(location) && !location.Contains("://", StringComparison.Ordinal) ? null : "the movie is neither a local file nor an http/https address";
    }

    private static string Name(string location) =>
        InMemoryClips.Contains(location) ? InMemoryClips.FileName(location) : Uri.TryCreate(location, UriKind.Absolute, out Uri? uri) && !uri.IsFile ? location : Path.GetFileName(location);

    private static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, seconds);
        return $"{s / 60}:{s % 60:00}";
    }

    private static Rectangle Rect((float X, float Y, float Width, float Height) r) => new(r.X, r.Y, r.Width, r.Height);

    private static void DrawButton((float X, float Y, float Width, float Height) r) =>
        Raylib.DrawRectangleRounded(Rect(r), 0.3f, 6, new Color(40, 40, 40, 220));

    // The symbol of what a press does: pause bars while playing, a play triangle while paused.
    private static void DrawPlayPause((float X, float Y, float Width, float Height) r, bool playing)
    {
        float cx = r.X + (r.Width / 2);
        float cy = r.Y + (r.Height / 2);
        if (playing)
        {
            Raylib.DrawRectangleRec(new Rectangle(cx - 9, cy - 11, 6, 22), Color.White);
            Raylib.DrawRectangleRec(new Rectangle(cx + 3, cy - 11, 6, 22), Color.White);
        }
        else
        {
            Raylib.DrawTriangle(new Vector2(cx - 8, cy - 12), new Vector2(cx - 8, cy + 12), new Vector2(cx + 12, cy), Color.White);
        }
    }

    private static void DrawCentred(FontLibrary fonts, string text, float cx, float cy, float size)
    {
        var m = fonts.Measure(text, size, true);
        fonts.Draw(text, new Vector2(cx - (m.X / 2), cy - (m.Y / 2)), size, Color.White, true);
    }
}
