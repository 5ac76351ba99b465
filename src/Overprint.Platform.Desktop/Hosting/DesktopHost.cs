using System.Numerics;
using Overprint.Platform.Desktop.Audio;
using Overprint.Platform.Desktop.Branding;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Desktop.Input;
using Overprint.Platform.Desktop.Media;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Scripting;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Storage;
using Overprint.Platform.Time;
using Overprint.Platform.Tracking;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// The viewer's window and its frame loop: each frame it reads the mouse and keys (or a script), moves the virtual
/// phone, runs one engine frame and has the frame drawn. The desk and its tracking are the <see cref="DeskSession"/>'s,
/// the drawing the <see cref="FramePresenter"/>'s, and what a script does the <see cref="ScriptHost"/>'s.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly World world;
    private readonly HostSettings settings;
    private readonly DeskSession session;
    private readonly FramePresenter presenter;
    private readonly DesktopAudioOutput audio;
    private readonly DesktopVideoAudio videoAudio;
    private readonly DesktopMoviePlayer movie;
    private readonly TouchMapper touchMapper = new();
    private readonly List<KeyboardKey> pressedKeys = [];
    private readonly DesktopInputSource input = new();
    private bool windowOpen;
    private DisplayConnection? display;
    private nuint xWindow;
    private FingerTouch[] lastFingers = [];
    private double frameStartedAt;

    /// <param name="world">The engine world, with its scene already set up or loading.</param>
    /// <param name="settings">The window, camera, desk and run settings.</param>
    /// <param name="database">Targets on the desk; null for an empty desk.</param>
    /// <param name="pictureSource">Fetches a picture by its path in the database; null when it is not there.</param>
    public DesktopHost(World world, HostSettings settings, TargetDatabase? database, Func<string, byte[]?>? pictureSource)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        session = new DeskSession(world, settings, database, pictureSource);
        RaylibLog.Install();
        // A device that fails to open is told once, by the audio output's own line.
        RaylibLog.QuietAudio = true;
        // Before the scene starts, so sources that play on awake are heard.
        audio = DesktopAudioOutput.Open(world.Log, settings.Sound);
        RaylibLog.QuietAudio = !audio.HasDevice;
        world.Services.Set<IAudioOutput>(audio);
        videoAudio = new DesktopVideoAudio(audio.HasDevice);
        world.Services.Set<IVideoAudioOutput>(videoAudio);
        // Evenly stepped runs wait for each picture, so they show the same frames every time.
        movie = new DesktopMoviePlayer(world.Log, videoAudio, world.Services.Get<IVideoFrameSourceFactory>(), world.Services.Get<VideoDecodeOptions>(), world.Clock is FixedStepClock);
        world.Services.Set<IMoviePlayer>(movie);
        presenter = new FramePresenter(world, settings, session, movie);
        Script = new ScriptHost(this, world, session, presenter);
        PhoneControls.Overview(session.Desk.Phone, session.Items, settings.Width / (float)settings.Height);
    }

    /// <summary>Largest window side the host opens or keeps; what the graphics limits of a software renderer still hold.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>Smallest window side.</summary>
    public const int MinWindowSide = 64;

    /// <summary>What scripts (and benchmarks) do to this window's session.</summary>
    public ScriptHost Script { get; }

    public DeskSimulation Desk => session.Desk;

    /// <summary>The camera in camera mode (<see cref="HostSettings.Camera"/>), else null.</summary>
    public CameraFeed? Camera => session.Camera;

    /// <summary>The camera frame drawn last, in camera mode.</summary>
    public CameraFrame? CameraFrame => session.CameraFrame;

    /// <summary>A window size with each side within <see cref="MinWindowSide"/> and <see cref="MaxWindowSide"/>.</summary>
    public static (int Width, int Height) SaneWindowSize(int width, int height) =>
        (Math.Clamp(width, MinWindowSide, MaxWindowSide), Math.Clamp(height, MinWindowSide, MaxWindowSide));

    public DeskTrackingSource Tracking => session.Tracking;

    public IReadOnlyList<DeskItem> Items => session.Items;

    public World World => world;

    /// <summary>The full-screen movie player.</summary>
    public DesktopMoviePlayer Movie => movie;

    public Vector2 WindowSize => windowOpen ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Vector2(settings.Width, settings.Height);

    public float FrameSeconds => world.Time.UnscaledDeltaTime;

    public int FramesRun { get; private set; }

    /// <summary>Seconds from the process's start to the end of its first frame.</summary>
    public double FirstFrameSeconds { get; private set; }

    /// <summary>Frames of a live window that showed nothing new and were not drawn again.</summary>
    public int FramesSkipped => presenter.FramesSkipped;

    /// <summary>Engine textures and meshes held on the GPU now.</summary>
    public (int Textures, int Meshes) GpuResources => presenter.GpuResources;

    /// <summary>Textures the last frame drew without, still waiting to go up.</summary>
    public int TexturesWaiting => presenter.TexturesWaiting;

    /// <summary>Whether kinds of parts are still being drawn once, unseen, before content needs them.</summary>
    public bool WarmingUp => presenter.WarmingUp;

    /// <summary>The desk image, once the window is open.</summary>
    public DeskBackdrop? Backdrop => session.Backdrop;

    /// <summary>Frames a second over the run, measured on the real clock.</summary>
    public double MeasuredFps { get; private set; }

    /// <summary>The keys, as the frame reads them; a script presses and lets go of them too.</summary>
    internal KeyboardState Keys { get; } = new();

    /// <summary>The pointer a script holds, or null while the mouse is the pointer.</summary>
    internal (Vector2 Position, bool Left, bool Right)? ScriptPointer { get; set; }

    /// <summary>The device orientation chosen by keys or a script, or the window's shape.</summary>
    internal OrientationChoice Orientation { get; set; } = OrientationChoice.FromWindow;

    /// <summary>
    /// Opens the window and runs until it is closed, the script ends, or <paramref name="frames"/> have run.
    /// Returns the process exit code: 0, or 1 when a script step failed or the screenshot could not be written.
    /// A cancelled <paramref name="stop"/> ends the run after the frame in progress.
    /// </summary>
    public int Run(Script? script = null, int? frames = null, string? screenshotPath = null, CancellationToken stop = default)
    {
        Open();
        Script.Print(FormattableString.Invariant($"window: open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"));
        var runner = script is null ? null : new ScriptRunner(script, Script);
        if (runner is not null)
        {
            Script.KeepEvents();
        }

        var exit = 0;
        var started = Raylib.GetTime();
        try
        {
            while (!Raylib.WindowShouldClose() && !stop.IsCancellationRequested)
            {
                if (runner is not null)
                {
                    try
                    {
                        if (!runner.Advance())
                        {
                            Script.Print("script: done");
                            break;
                        }
                    }
                    catch (ScriptException e)
                    {
                        Console.Error.WriteLine($"script failed: {e.Message}");
                        exit = 1;
                        break;
                    }
                }

                var last = frames is { } n && FramesRun == n - 1;
                if (last && screenshotPath is not null)
                {
                    presenter.RequestScreenshot(screenshotPath);
                }

                Frame();
                if (last)
                {
                    if (presenter.ScreenshotError is { } error)
                    {
                        Console.Error.WriteLine(error);
                        exit = 1;
                    }

                    break;
                }
            }
        }
        finally
        {
            var seconds = Raylib.GetTime() - started;
            MeasuredFps = seconds > 0 ? FramesRun / seconds : 0;
        }

        return exit;
    }

    /// <summary>
    /// Shows one frame of what a window with an empty world shows (black and the hint), and runs nothing else: a baseline
    /// that a benchmark takes turns with in the same window, so that the machine's load drifting does not tell in the ratio.
    /// </summary>
    public void BlankFrame()
    {
        if (!windowOpen)
        {
            Open();
        }

        presenter.DrawBlank(Raylib.GetScreenHeight());
    }

    /// <summary>Runs one frame: input, simulation, engine, drawing.</summary>
    public void Frame()
    {
        if (!windowOpen)
        {
            Open();
        }

        frameStartedAt = Raylib.GetTime();
        Keys.Poll(IsKeyDown, PressedSinceLastFrame());
        HandleHostKeys();
        var warned = KeepWindowWithinLimits();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (SaneWindowSize(width, height) is var sane && sane != (width, height))
        {
            // Raylib may not have heard yet that the window went back within bounds.
            if (!warned)
            {
                WarnOutOfLimits(width, height, sane);
            }

            Raylib.SetWindowSize(sane.Width, sane.Height);
            (width, height) = sane;
        }

        var aspect = width / (float)Math.Max(1, height);
        var wheel = ScriptPointer is null ? Raylib.GetMouseWheelMove() : 0;
        var wheelAt = Raylib.GetMousePosition();
        // A wheel over a scrolling panel scrolls it rather than moving the phone.
        var overPanel = wheel != 0 && Overprint.Platform.UI.OverlayStack.TopmostAt(world, wheelAt, o => o.GetComponent<Overprint.Platform.UI.ScrollView>() is not null) is not null;
        session.MovePhone(Keys, overPanel ? 0 : wheel, FrameSeconds, aspect);
        var mouse = ScriptPointer is { } p
            ? new PointerSample(p.Position, p.Left, p.Right, Keys.IsDown(KeyboardKey.T), TwistKeys(), world.Time.RealTimeSinceStartup)
            : new PointerSample(
                Raylib.GetMousePosition(),
                Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Right),
                Keys.IsDown(KeyboardKey.T),
                TwistKeys(),
                Raylib.GetTime(),
                LeftClickedBetweenFrames());
        var fingers = touchMapper.Update(mouse);
        if (movie.IsShowing)
        {
            // The movie has the screen: the AR view runs on underneath but gets no touches.
            movie.Step(FrameSeconds, mouse.Position, mouse.Left, Keys.WasPressed(KeyboardKey.Escape), Keys.WasPressed(KeyboardKey.Space), width, height);
            fingers = [];
        }

        world.Screen.Width = width;
        world.Screen.Height = height;
        ApplyOrientation(width, height);
        lastFingers = fingers.ToArray();
        input.Set(fingers, DesktopInputSource.Orientation(width, height, Orientation), wheel, wheelAt);
        session.Tracking.Viewport = new Vector2(width, height);
        world.RunFrame();
        session.TakeCameraFrame();
        audio.Update(world.Time.UnscaledDeltaTime);
        videoAudio.Update();
        KeepWindowWithinLimits();
        presenter.Draw(width, height, frameStartedAt, ScriptPointer is not null, lastFingers);
        if (FramesRun == 0)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            FirstFrameSeconds = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds;
        }

        FramesRun++;
    }

    public void Dispose()
    {
        if (world.Services.Get<IAudioOutput>() == audio)
        {
            world.Services.Remove<IAudioOutput>();
        }

        movie.Dispose();
        videoAudio.Dispose();
        audio.Dispose();
        session.Dispose();
        if (!windowOpen)
        {
            return;
        }

        RememberPlacement();
        presenter.Dispose();
        session.DisposeBackdrops();
        WindowSizeLimit.Uninstall();
        Raylib.CloseWindow();
        windowOpen = false;
        display?.Dispose();
        display = null;
    }

    private static unsafe void ShowIcon()
    {
        const int size = 64;
        var pixels = AppIcon.Paint(size);
        fixed (byte* data = pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private void PlaceWindow()
    {
        if (settings.Placement is not { } placement)
        {
            return;
        }

        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var place = placement.Within((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (place.Width != Raylib.GetScreenWidth() || place.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(place.Width, place.Height);
        }

        Raylib.SetWindowPosition(place.X, place.Y);
    }

    private void RememberPlacement()
    {
        if (!settings.RememberPlacement || world.Services.Get<Preferences>() is not { } preferences)
        {
            return;
        }

        var position = Raylib.GetWindowPosition();
        var placement = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            preferences.SetString(WindowPlacement.PreferenceKey, placement.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"window: its place could not be kept for the next run ({e.Message})");
        }
    }

    private void Open()
    {
        if (windowOpen)
        {
            return;
        }

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = SaneWindowSize(settings.Width, settings.Height);
        if ((width, height) != (settings.Width, settings.Height))
        {
            world.Log.Warning($"window: {settings.Width}x{settings.Height} is outside {MinWindowSide} to {MaxWindowSide} pixels a side; opening {width}x{height}");
        }

        display = DisplayConnection.Open(out var problem) ?? throw new InvalidOperationException($"the window could not be opened: {problem}");
        Raylib.InitWindow(width, height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            display.Dispose();
            display = null;
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }

        windowOpen = true;
        ShowIcon();
        PlaceWindow();
        xWindow = DisplayConnection.RaylibWindow();
        if (!WindowSizeLimit.Install(display, xWindow, out var limitProblem))
        {
            world.Log.Warning($"window: a resize past {MaxWindowSide} pixels a side may crash the renderer ({limitProblem})");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(settings.TargetFps);
        if (!NativeClicks.Install())
        {
            world.Log.Warning($"window: clicks shorter than a frame may be missed ({NativeClicks.Problem})");
        }

        presenter.Open();
        world.Input.Source = input;
    }

    // The window system may grow a resizable window past what can be drawn, at any moment and behind Raylib's back
    // (another program can resize it): the GL drawing into it would then allocate for that size and fail. So its true
    // size is read from the X server and put back within bounds before anything is drawn. True when it was.
    private bool KeepWindowWithinLimits()
    {
        if (WindowSizeLimit.TakeRefused() is { } refused)
        {
            WarnOutOfLimits(refused.Width, refused.Height, SaneWindowSize(refused.Width, refused.Height));
            return true;
        }

        if (display?.Size(xWindow) is not { } size || SaneWindowSize(size.Width, size.Height) is var sane && sane == size)
        {
            return false;
        }

        WarnOutOfLimits(size.Width, size.Height, sane);
        display.Resize(xWindow, sane.Width, sane.Height);
        return true;
    }

    private void WarnOutOfLimits(int width, int height, (int Width, int Height) sane) =>
        world.Log.Warning($"window: {width}x{height} is outside {MinWindowSide} to {MaxWindowSide} pixels a side; resized to {sane.Width}x{sane.Height}");

    private static bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    // Raylib queues each key press as it comes, so a key tapped and let go between two frames is still seen.
    private List<KeyboardKey> PressedSinceLastFrame()
    {
        pressedKeys.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0 && pressedKeys.Count < 32; key = Raylib.GetKeyPressed())
        {
            pressedKeys.Add((KeyboardKey)key);
        }

        return pressedKeys;
    }

    // A press the window reported that Raylib's frame state no longer shows: pressed and released since the last frame.
    private static bool LeftClickedBetweenFrames() =>
        NativeClicks.TakePresses() > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left);

    private int TwistKeys() => (Keys.IsDown(KeyboardKey.E) ? 1 : 0) - (Keys.IsDown(KeyboardKey.Q) ? 1 : 0);

    private void HandleHostKeys()
    {
        if (Keys.WasPressed(KeyboardKey.F1))
        {
            presenter.Legend = !presenter.Legend;
        }

        if (Keys.WasPressed(KeyboardKey.F2) && session.Camera is null)
        {
            var desk = session.Desk;
            session.SetCloudError(desk.CloudFailure ? null : CloudUpdateError.ServiceNotAvailable);
            Script.Print($"desk: cloud recognition {(desk.CloudFailure ? "fails with service not available (-4)" : "works")}");
        }

        if (Keys.WasPressed(KeyboardKey.F5))
        {
            Orientation = OrientationChoice.FromWindow;
        }

        Toggle(KeyboardKey.F6, OrientationChoice.PortraitUpsideDown);
        Toggle(KeyboardKey.F7, OrientationChoice.FaceUp);
        Toggle(KeyboardKey.F8, OrientationChoice.FaceDown);
        if (Keys.WasPressed(KeyboardKey.F12))
        {
            // Named for the user at the desk, in their own time.
#pragma warning disable RS0030
            var path = Path.Combine(Environment.CurrentDirectory, $"overprint-{DateTime.Now:yyyyMMdd-HHmmss}.png");
#pragma warning restore RS0030
            presenter.RequestScreenshot(path);
            Script.Print($"screenshot: {path}");
        }

        void Toggle(KeyboardKey key, OrientationChoice choice)
        {
            if (Keys.WasPressed(key))
            {
                Orientation = Orientation == choice ? OrientationChoice.FromWindow : choice;
            }
        }
    }

    private void ApplyOrientation(int width, int height) =>
        world.Screen.Orientation = Orientation == OrientationChoice.PortraitUpsideDown ? ScreenOrientation.PortraitUpsideDown
            : width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}
