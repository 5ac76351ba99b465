using System.Globalization;
using System.Numerics;
using Overprint.Platform.Desktop.Audio;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Desktop.Input;
using Overprint.Platform.Desktop.Media;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Scripting;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Desktop.Tracking;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Media;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Time;
using Overprint.Platform.Tracking;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// The viewer's window: each frame it reads the mouse and keys (or a script), moves the virtual phone,
/// steps the simulated camera, runs one engine frame and draws the desk, the scene and the overlay.
/// </summary>
public sealed class DesktopHost : IScriptHost, IDisposable
{
    private readonly World world;
    private readonly HostSettings settings;
    private readonly IReadOnlyList<DeskItem> items;
    private readonly DeskSimulation desk;
    private readonly DeskTrackingSource tracking;
    private readonly CameraFeed? camera;
    private readonly CameraTrackingSource? cameraTracking;
    private readonly CloudRecognitionClient? cameraCloud;
    private readonly Lazy<DeskPixelPrints>? cameraPrints;
    private CameraBackdrop? cameraBackdrop;
    private CameraFrame? cameraFrame;
    private readonly DesktopAudioOutput audio;
    private readonly DesktopVideoAudio videoAudio;
    private readonly DesktopMoviePlayer movie;
    private readonly TouchMapper touchMapper = new();
    private readonly KeyboardState keys = new();
    private FontLibrary? fonts;
    private DeskBackdrop? backdrop;
    private SceneRenderer? sceneRenderer;
    private ContactShadows? contactShadows;
    private readonly List<KeyboardKey> pressedKeys = [];
    private OverlayRenderer? overlayRenderer;
    private VideoPlaneRenderer? videoPlanes;
    private readonly DesktopInputSource input = new();
    private bool legend;
    private bool windowOpen;
    private (Vector2 Position, bool Left, bool Right)? scriptPointer;
    private string? screenshotRequest;

    // Kept only while a script runs, so an open-ended session does not hoard every event.
    private MemoryAnalyticsSink? scriptEvents;
    private string? screenshotError;
    private OrientationChoice orientation = OrientationChoice.FromWindow;
    private FingerTouch[] lastFingers = [];
    private int shownHolds;
    private string? heldName;
    private double heldNameSince;

    // An unchanged picture is still presented now and then, for window systems that drop a stale buffer.
    private const double RepresentSeconds = 1.0;
    private int presentedFingerprint;
    private double presentedAt = double.NegativeInfinity;
    private double frameStartedAt;
    private bool picturesLoaded;
    private readonly List<VideoPlayer> players = [];
    private readonly Task<(DeskItem Item, byte[]? Bytes, string? Error)[]>? pictureFetch;

    /// <param name="world">The engine world, with its scene already set up or loading.</param>
    /// <param name="database">Targets on the desk; null for an empty desk.</param>
    /// <param name="pictureSource">Fetches a picture by its path in the database; null when it is not there.</param>
    public DesktopHost(World world, HostSettings settings, TargetDatabase? database, Func<string, byte[]?>? pictureSource)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        items = database is null ? [] : DeskLayout.Place(database);
        pictureFetch = pictureSource is null ? null : FetchPictures(pictureSource);
        desk = new DeskSimulation(items) { CloudError = settings.CloudError, RoundTrip = settings.RoundTrip };
        tracking = new DeskTrackingSource(world, desk, settings.DeviceTrackerPresent)
        {
            CloudInitError = settings.CloudInitError,
            Viewport = new Vector2(settings.Width, settings.Height),
            Pixels = settings.DeskPixels && pictureSource is not null ? new DeskPixelMarkers(items, pictureSource) : null,
            PrintPixels = settings.DeskPixels && settings.RecognitionService is not null && pictureSource is not null ? new DeskPixelPrints(items, pictureSource) : null,
            CloudClient = settings.DeskPixels && settings.RecognitionService is { } service && pictureSource is not null
                ? new CloudRecognitionClient(service) { WaitForAnswers = world.Clock is FixedStepClock, ForcedError = settings.CloudError }
                : null,
        };
        world.Tracking.Source = tracking;
        if (settings.Camera is { } choice)
        {
            // The camera's pictures, not the desk, feed tracking; the desk is kept, but neither drawn nor moved.
            camera = choice.Open(world.Log, world.Clock is FixedStepClock);
            world.Services.Set(camera.Status);
            cameraCloud = settings.RecognitionService is { } address
                ? new CloudRecognitionClient(address) { WaitForAnswers = world.Clock is FixedStepClock }
                : null;
            // The prints' own pictures give the tracker their features, so a print lost from view is found again by
            // them; they are fetched when the first print is found, not at start.
            cameraPrints = pictureSource is null ? null : new Lazy<DeskPixelPrints>(() => new DeskPixelPrints(items, pictureSource));
            var prints = cameraPrints;
            cameraTracking = new CameraTrackingSource(world, camera, cameraCloud, settings.DeviceTrackerPresent)
            {
                Database = database,
                CloudInitError = settings.CloudInitError,
                References = prints is null ? null : name => prints.Value.Reference(name),
            };
            world.Tracking.Source = cameraTracking;
        }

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
        legend = settings.ShowLegend;
        PhoneControls.Overview(desk.Phone, items, settings.Width / (float)settings.Height);
    }

    /// <summary>Largest window side the host opens or keeps; what the graphics limits of a software renderer still hold.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>Smallest window side.</summary>
    public const int MinWindowSide = 64;

    public DeskSimulation Desk => desk;

    /// <summary>The camera in camera mode (<see cref="HostSettings.Camera"/>), else null.</summary>
    public CameraFeed? Camera => camera;

    /// <summary>The camera frame drawn last, in camera mode.</summary>
    public CameraFrame? CameraFrame => cameraFrame;

    /// <summary>A window size with each side within <see cref="MinWindowSide"/> and <see cref="MaxWindowSide"/>.</summary>
    public static (int Width, int Height) SaneWindowSize(int width, int height) =>
        (Math.Clamp(width, MinWindowSide, MaxWindowSide), Math.Clamp(height, MinWindowSide, MaxWindowSide));

    public DeskTrackingSource Tracking => tracking;

    public IReadOnlyList<DeskItem> Items => items;

    public World World => world;

    /// <summary>The full-screen movie player.</summary>
    public DesktopMoviePlayer Movie => movie;

    public Vector2 WindowSize => windowOpen ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Vector2(settings.Width, settings.Height);

    public float FrameSeconds => world.Time.UnscaledDeltaTime;

    public int FramesRun { get; private set; }

    /// <summary>Seconds from the process's start to the end of its first frame.</summary>
    public double FirstFrameSeconds { get; private set; }

    /// <summary>Frames of a live window that showed nothing new and were not drawn again.</summary>
    public int FramesSkipped { get; private set; }

    /// <summary>Engine textures and meshes held on the GPU now.</summary>
    public (int Textures, int Meshes) GpuResources => sceneRenderer is null ? (0, 0) : (sceneRenderer.Textures.Count, sceneRenderer.Meshes.Count);

    /// <summary>The desk image, once the window is open.</summary>
    public DeskBackdrop? Backdrop => backdrop;

    /// <summary>Frames a second over the run, measured on the real clock.</summary>
    public double MeasuredFps { get; private set; }

    /// <summary>
    /// Opens the window and runs until it is closed, the script ends, or <paramref name="frames"/> have run.
    /// Returns the process exit code: 0, or 1 when a script step failed or the screenshot could not be written.
    /// A cancelled <paramref name="stop"/> ends the run after the frame in progress.
    /// </summary>
    public int Run(Script? script = null, int? frames = null, string? screenshotPath = null, CancellationToken stop = default)
    {
        Open();
        Print(FormattableString.Invariant($"window: open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"));
        var runner = script is null ? null : new ScriptRunner(script, this);
        if (runner is not null && scriptEvents is null)
        {
            scriptEvents = new MemoryAnalyticsSink();
            world.Analytics.AddSink(scriptEvents);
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
                            Print("script: done");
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
                    RequestScreenshot(screenshotPath);
                }

                Frame();
                if (last)
                {
                    if (screenshotError is not null)
                    {
                        Console.Error.WriteLine(screenshotError);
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

    /// <summary>Runs one frame: input, simulation, engine, drawing.</summary>
    public void Frame()
    {
        if (!windowOpen)
        {
            Open();
        }

        frameStartedAt = Raylib.GetTime();
        keys.Poll(IsKeyDown, PressedSinceLastFrame());
        HandleHostKeys();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (SaneWindowSize(width, height) is var sane && sane != (width, height))
        {
            // The window system may grow a resizable window past what can be drawn; it goes back within bounds.
            world.Log.Warning($"window: {width}x{height} is outside {MinWindowSide} to {MaxWindowSide} pixels a side; resized to {sane.Width}x{sane.Height}");
            Raylib.SetWindowSize(sane.Width, sane.Height);
            (width, height) = sane;
        }

        var aspect = width / (float)Math.Max(1, height);
        var wheel = scriptPointer is null ? Raylib.GetMouseWheelMove() : 0;
        var wheelAt = Raylib.GetMousePosition();
        // A wheel over a scrolling panel scrolls it rather than moving the phone.
        var overPanel = wheel != 0 && Overprint.Platform.UI.OverlayStack.TopmostAt(world, wheelAt, o => o.GetComponent<Overprint.Platform.UI.ScrollView>() is not null) is not null;
        if (camera is null)
        {
            PhoneControls.Apply(desk.Phone, keys, overPanel ? 0 : wheel, FrameSeconds, items, aspect);
        }

        var mouse = scriptPointer is { } p
            ? new PointerSample(p.Position, p.Left, p.Right, keys.IsDown(KeyboardKey.T), TwistKeys(), world.Time.RealTimeSinceStartup)
            : new PointerSample(
                Raylib.GetMousePosition(),
                Raylib.IsMouseButtonDown(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Right),
                keys.IsDown(KeyboardKey.T),
                TwistKeys(),
                Raylib.GetTime(),
                LeftClickedBetweenFrames());
        var fingers = touchMapper.Update(mouse);
        if (movie.IsShowing)
        {
            // The movie has the screen: the AR view runs on underneath but gets no touches.
            movie.Step(FrameSeconds, mouse.Position, mouse.Left, keys.WasPressed(KeyboardKey.Escape), keys.WasPressed(KeyboardKey.Space), width, height);
            fingers = [];
        }

        world.Screen.Width = width;
        world.Screen.Height = height;
        ApplyOrientation(width, height);
        lastFingers = fingers.ToArray();
        input.Set(fingers, DesktopInputSource.Orientation(width, height, orientation), wheel, wheelAt);
        tracking.Viewport = new Vector2(width, height);
        world.RunFrame();
        if (camera is not null)
        {
            // The frame the tracker read is the one drawn, so content and picture agree.
            cameraFrame = cameraTracking!.LastFrame ?? camera.Frame(world.Time.RealTimeSinceStartup);
        }

        audio.Update(world.Time.UnscaledDeltaTime);
        videoAudio.Update();
        Draw(width, height);
        if (FramesRun == 0)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            FirstFrameSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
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
        tracking.Pixels?.Dispose();
        tracking.PrintPixels?.Dispose();
        tracking.CloudClient?.Dispose();
        cameraTracking?.Dispose();
        if (cameraPrints is { IsValueCreated: true })
        {
            cameraPrints.Value.Dispose();
        }
        camera?.Dispose();
        cameraCloud?.Dispose();
        if (!windowOpen)
        {
            return;
        }

        DisposeDrawing();
        backdrop?.Dispose();
        cameraBackdrop?.Dispose();
        world.Services.Remove<ITextMeasure>();
        fonts?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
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

        if (DisplayProbe.Problem() is { } problem)
        {
            throw new InvalidOperationException($"the window could not be opened: {problem}");
        }

        Raylib.InitWindow(width, height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }

        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(settings.TargetFps);
        if (!NativeClicks.Install())
        {
            world.Log.Warning($"window: clicks shorter than a frame may be missed ({NativeClicks.Problem})");
        }

        fonts = new FontLibrary(FontLibrary.DefaultFolder);
        world.Services.Set<ITextMeasure>(new FontTextMeasure(fonts));
        backdrop = new DeskBackdrop(items);
        cameraBackdrop = camera is null ? null : new CameraBackdrop();
        OpenDrawing();
        if (camera is null && BackdropVisible())
        {
            // A scene that starts on the desk has its prints at their true shapes from its first step.
            EnsurePictures();
        }
    }

    // The pictures' bytes come on a pool thread from the start, so neither the menu's first frame nor the
    // desk's waits for the whole fetch.
    private Task<(DeskItem Item, byte[]? Bytes, string? Error)[]> FetchPictures(Func<string, byte[]?> source) =>
        Task.Run(() => items.Select(item =>
        {
            try
            {
                return (item, source(item.Picture), (string?)null);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                return (item, (byte[]?)null, e.Message);
            }
        }).ToArray());

    // Before the desk is first drawn or the phone framed on an item: the pictures give the prints their shapes.
    private void EnsurePictures()
    {
        if (picturesLoaded || backdrop is null)
        {
            return;
        }

        picturesLoaded = true;
        if (pictureFetch is null)
        {
            return;
        }

        foreach (var (item, bytes, error) in pictureFetch.GetAwaiter().GetResult())
        {
            if (error is not null)
            {
                world.Log.Warning($"desk: picture {item.Picture} could not be fetched ({error})");
            }
            else if (bytes is not null && !backdrop.SetPicture(item, bytes))
            {
                world.Log.Warning($"desk: picture {item.Picture} is not a PNG or JPEG image");
            }
        }
    }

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

    private int TwistKeys() => (keys.IsDown(KeyboardKey.E) ? 1 : 0) - (keys.IsDown(KeyboardKey.Q) ? 1 : 0);

    private void HandleHostKeys()
    {
        if (keys.WasPressed(KeyboardKey.F1))
        {
            legend = !legend;
        }

        if (keys.WasPressed(KeyboardKey.F2) && camera is null)
        {
            SetCloudError(desk.CloudFailure ? null : CloudUpdateError.ServiceNotAvailable);
            Print($"desk: cloud recognition {(desk.CloudFailure ? "fails with service not available (-4)" : "works")}");
        }

        if (keys.WasPressed(KeyboardKey.F5))
        {
            orientation = OrientationChoice.FromWindow;
        }

        Toggle(KeyboardKey.F6, OrientationChoice.PortraitUpsideDown);
        Toggle(KeyboardKey.F7, OrientationChoice.FaceUp);
        Toggle(KeyboardKey.F8, OrientationChoice.FaceDown);
        if (keys.WasPressed(KeyboardKey.F12))
        {
            var path = Path.Combine(Environment.CurrentDirectory, $"overprint-{DateTime.Now:yyyyMMdd-HHmmss}.png");
            RequestScreenshot(path);
            Print($"screenshot: {path}");
        }

        void Toggle(KeyboardKey key, OrientationChoice choice)
        {
            if (keys.WasPressed(key))
            {
                orientation = orientation == choice ? OrientationChoice.FromWindow : choice;
            }
        }
    }

    private void ApplyOrientation(int width, int height) =>
        world.Screen.Orientation = orientation == OrientationChoice.PortraitUpsideDown ? ScreenOrientation.PortraitUpsideDown
            : width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    private void Draw(int width, int height)
    {
        var (deskView, deskProjection) = tracking.PhoneMatrices();
        var showCamera = camera is not null && BackdropVisible();
        var showDesk = camera is null && BackdropVisible();
        var (view, projection) = SceneMatrices(width, height);
        sceneRenderer!.Collect(world, view, projection);
        overlayRenderer!.Collect(world);
        var fingerprint = HashCode.Combine(
            showDesk ? deskView : default,
            showDesk ? deskProjection : default,
            HashCode.Combine(showDesk, width, height, legend, scriptPointer is null, showCamera ? cameraFrame?.Sequence ?? -1 : -2),
            sceneRenderer.Fingerprint,
            overlayRenderer.Fingerprint);
        var now = Raylib.GetTime();
        // A live window that would show the same picture again only keeps reading input at its frame rate.
        if (settings.TargetFps > 0 && !legend && screenshotRequest is null && fingerprint == presentedFingerprint
            && sceneRenderer.Textures.Deferred == 0 && !movie.IsShowing && !VideoPlaying()
            && now - presentedAt < RepresentSeconds)
        {
            Raylib.PollInputEvents();
            var left = 1.0 / settings.TargetFps - (now - frameStartedAt);
            if (left > 0)
            {
                Raylib.WaitTime(left);
            }

            FramesSkipped++;
            return;
        }

        presentedFingerprint = fingerprint;
        presentedAt = now;
        if (showDesk)
        {
            EnsurePictures();
        }

        if (showDesk)
        {
            backdrop!.Render(deskView, deskProjection, width, height);
        }

        if (showCamera && cameraFrame is { } shown)
        {
            cameraBackdrop!.Show(shown);
        }

        Raylib.BeginDrawing();
        // The desk replaces every pixel of the window, so only depth needs clearing under it.
        if (!(showDesk && !movie.IsShowing && GlFrame.ClearDepth()))
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        if (movie.IsShowing)
        {
            movie.Draw(sceneRenderer!.Textures, fonts!, width, height);
        }
        else
        {
            if (showDesk)
            {
                backdrop!.DrawFullScreen(width, height);
            }

            if (showCamera && cameraBackdrop!.HasPicture && camera!.StreamSize is { } stream)
            {
                cameraBackdrop.Draw(CameraView.Fill(camera.Intrinsics(stream.Width, stream.Height), width, height));
            }

            videoPlanes!.Draw(world, width, height, VideoRenderMode.CameraFarPlane);
            contactShadows!.Draw(world, view, projection);
            sceneRenderer.DrawCollected();
            videoPlanes.Draw(world, width, height, VideoRenderMode.CameraNearPlane);
            overlayRenderer.DrawCollected();
        }

        if (screenshotRequest is { } shot)
        {
            // The help is the user's, not the app's: screenshots show what the app draws.
            Capture(shot);
            screenshotRequest = null;
        }

        if (desk.Phone.Holds != shownHolds && desk.Phone.HeldItem is { } held)
        {
            // A jump has landed: say where the phone is now.
            shownHolds = desk.Phone.Holds;
            heldName = Legend.ItemName(held, items.ToList().IndexOf(held), items.Count);
            heldNameSince = world.Time.RealTimeSinceStartup;
        }

        if (heldName is not null)
        {
            Legend.DrawItemName(fonts!, width, heldName, (float)(world.Time.RealTimeSinceStartup - heldNameSince));
        }

        if (legend)
        {
            Legend.Draw(fonts!, height, StatusLines(), camera is null ? Legend.Lines : Legend.CameraLines);
        }
        else if (scriptPointer is null)
        {
            Legend.DrawHint(fonts!, height);
        }

        Raylib.EndDrawing();
    }

    private List<string> StatusLines()
    {
        if (camera is not null)
        {
            return [CameraStatusLine()];
        }

        var p = desk.Phone;
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture,
                $"phone over ({p.Focus.X:0.0}, {p.Focus.Z:0.0}), {p.Distance:0.0} away, tilt {p.Tilt:0}°, heading {p.Heading:0}°  ·  {Raylib.GetFPS()} fps"),
        };
        if (lastFingers.Length > 0)
        {
            lines.Add(string.Join("  ", lastFingers.Select(f => string.Create(CultureInfo.InvariantCulture, $"finger {f.FingerId} {f.Phase} at ({f.Position.X:0}, {f.Position.Y:0}) taps {f.TapCount}"))));
        }

        lines.AddRange(desk.Targets.Where(t => t.Status != TrackableStatus.NoPose || t.Sight.Level != SightLevel.Out)
            .Select(t => $"{(t.Item.Kind == DeskItemKind.Print ? "print" : "VuMark")} {t.Item.Name}: {t.Status} ({t.Coverage.InView:P0} in view)"));
        return lines;
    }

    private string CameraStatusLine()
    {
        var size = camera!.StreamSize is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s.Width}x{s.Height}") : "no picture yet";
        var frame = cameraFrame is { } f ? string.Create(CultureInfo.InvariantCulture, $", frame {f.Sequence}") : "";
        return $"{camera.Description}: {size}{frame}{(camera.Status.Problem is { } p ? " · " + p : "")}  ·  {Raylib.GetFPS()} fps";
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            screenshotError = Raylib.ExportImage(image, full) ? null : $"screenshot {full} could not be written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            screenshotError = $"screenshot {path} could not be written ({e.Message})";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void OpenDrawing()
    {
        sceneRenderer = new SceneRenderer(fonts!) { Skip = o => o.Name == "BackgroundPlane" };
        contactShadows = new ContactShadows();
        overlayRenderer = new OverlayRenderer(fonts!, sceneRenderer.Textures);
        videoPlanes = new VideoPlaneRenderer(sceneRenderer.Textures);
        world.Input.Source = input;
    }

    private void DisposeDrawing()
    {
        sceneRenderer?.Dispose();
        contactShadows?.Dispose();
    }

    // The desk is the camera image: shown while the scene's backdrop object is active, or, in a scene
    // without one, while it has an AR camera.
    private bool BackdropVisible()
    {
        var plane = world.FindIncludingInactive("BackgroundPlane");
        return plane is not null ? plane.ActiveInHierarchy : world.Find("ARCamera") is not null;
    }

    // Video frames change the picture without changing what the renderers hold.
    private bool VideoPlaying()
    {
        players.Clear();
        world.CollectComponents(players);
        foreach (var player in players)
        {
            if (player.IsPlaying)
            {
                return true;
            }
        }

        return false;
    }

    private (Matrix4x4 View, Matrix4x4 Projection) SceneMatrices(int width, int height)
    {
        if (world.MainCamera is not { } camera)
        {
            return tracking.PhoneMatrices();
        }

        return (GlSpace.ViewMatrix(camera.Transform.Position, camera.Transform.Rotation),
            GlSpace.Projection(camera.fieldOfView, width / (float)Math.Max(1, height), camera.nearClipPlane, camera.farClipPlane));
    }

    // ---- script host ----

    public void MovePhoneTo(DeskItemKind kind, int number, string? name)
    {
        RefuseInCameraMode();
        EnsurePictures();
        var size = WindowSize;
        desk.Phone.Frame(ScriptItem(kind, number, name), size.X / Math.Max(1, size.Y));
    }

    public void HoldPhoneOver(DeskItemKind kind, int number, string? name)
    {
        RefuseInCameraMode();
        EnsurePictures();
        var size = WindowSize;
        desk.Phone.Hold(ScriptItem(kind, number, name), size.X / Math.Max(1, size.Y));
    }

    private DeskItem ScriptItem(DeskItemKind kind, int number, string? name)
    {
        var candidates = items.Where(i => i.Kind == kind).ToList();
        var what = kind == DeskItemKind.Print ? "print" : "VuMark";
        var item = name is not null
            ? candidates.FirstOrDefault(i => string.Equals(i.Name, name, StringComparison.Ordinal))
              ?? throw new ScriptException($"no {what} \"{name}\" on the desk (there are: {string.Join(", ", candidates.Select(c => c.Name))})")
            : number >= 1 && number <= candidates.Count
                ? candidates[number - 1]
                // A numeric VuMark's value reads as a number too: past the count, it names the item.
                : candidates.FirstOrDefault(i => i.Name == number.ToString(CultureInfo.InvariantCulture))
                  ?? throw new ScriptException($"no {what} {number} on the desk (there are {candidates.Count})");
        return item;
    }

    public void SetPhonePose(Vector2 focus, float distance, float tilt, float heading)
    {
        RefuseInCameraMode();
        desk.Phone.Focus = new Vector3(focus.X, 0, focus.Y);
        desk.Phone.Distance = distance;
        desk.Phone.Tilt = tilt;
        desk.Phone.Heading = heading;
    }

    public void LiftPhone()
    {
        RefuseInCameraMode();
        desk.Phone.LiftAway();
    }

    private void RefuseInCameraMode()
    {
        if (camera is not null)
        {
            throw new ScriptException($"the phone cannot be moved: the camera image comes from {camera.Description}");
        }
    }

    public Vector2? ScreenPointOf(string objectName) => ObjectScreenPoint(objectName);

    public void SetPointer(Vector2 position, bool left, bool right) => scriptPointer = (position, left, right);

    public bool SetKey(string key, bool down)
    {
        if (!KeyboardState.TryParse(key, out var k))
        {
            return false;
        }

        keys.Script(k, down);
        return true;
    }

    public void RequestScreenshot(string path)
    {
        screenshotRequest = path;
        screenshotError = null;
    }

    public void CheckScreenshot()
    {
        if (screenshotError is { } e)
        {
            throw new ScriptException(e);
        }
    }

    public int FindEvent(string name, IReadOnlyDictionary<string, string> parameters, int from)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var events = scriptEvents?.Events ?? [];
        for (var i = Math.Max(0, from); i < events.Count; i++)
        {
            var e = events[i];
            if (e.Name == name && parameters.All(p => e.Parameters.TryGetValue(p.Key, out var v) && v == p.Value))
            {
                return i;
            }
        }

        return -1;
    }

    public int FindLogLine(string text, int from)
    {
        var lines = world.Log.Lines;
        for (var i = Math.Max(0, from); i < lines.Count; i++)
        {
            if (lines[i].Text.Contains(text, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public bool IsActive(string objectName) => objectName.EndsWith('*') ? FindForScript(objectName) is not null : Matching(objectName).Count > 0;

    /// <summary>
    /// Active objects called <paramref name="nameOrPath"/>: a name, or a path of names ("Parent/Child") that ends
    /// at the object, as far up as it goes.
    /// </summary>
    public List<SceneObject> Matching(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var names = nameOrPath.Split('/');
        return world.AllObjects(includeInactive: false).Where(o => o.IsAlive && EndsWith(o, names)).ToList();

        static bool EndsWith(SceneObject o, string[] names)
        {
            SceneObject? at = o;
            for (var i = names.Length - 1; i >= 0; i--, at = at.Parent)
            {
                if (at is null || at.Name != names[i])
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>A path from the scene's root to <paramref name="o"/>, as a script names it.</summary>
    public static string PathOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var names = new List<string>();
        for (SceneObject? at = o; at is not null; at = at.Parent)
        {
            names.Insert(0, at.Name);
        }

        return string.Join('/', names);
    }

    // Both clouds carry the error: the desk's own and, in pixel mode, the recognition service's client.
    private void SetCloudError(CloudUpdateError? error)
    {
        desk.CloudError = error;
        if (tracking.CloudClient is { } client)
        {
            client.ForcedError = error;
        }
    }

    public void Set(string name, string value)
    {
        if (camera is not null && name is "cloud-failure" or "cloud-error" or "round-trip")
        {
            // Answers come from the real recognition service here; silently ignoring the step would mislead.
            throw new ScriptException($"{name} sets the simulated desk's cloud, which camera mode does not use");
        }

        switch (name)
        {
            case "cloud-failure":
                SetCloudError(Switch(value) ? CloudUpdateError.ServiceNotAvailable : null);
                break;
            case "cloud-error":
                SetCloudError(IsOff(value) ? null : ErrorCode<CloudUpdateError>(name, value));
                break;
            case "cloud-init-error":
                tracking.CloudInitError = IsOff(value) ? null : ErrorCode<CloudInitError>(name, value);
                if (cameraTracking is not null)
                {
                    cameraTracking.CloudInitError = tracking.CloudInitError;
                }

                break;
            case "round-trip":
                desk.RoundTrip = float.TryParse(value.TrimEnd('s'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 60
                    ? s
                    : throw new ScriptException($"round-trip takes seconds from 0 to 60, not \"{value}\"");
                break;
            case "orientation":
                SetOrientation(value);
                break;
            case "legend":
                legend = Switch(value);
                break;
            default:
                throw new ScriptException($"nothing called \"{name}\" can be set (cloud-failure, cloud-error, cloud-init-error, round-trip, orientation, legend)");
        }

        static bool IsOff(string v) => v.ToLowerInvariant() is "off" or "none" or "no";

        static bool Switch(string v) => v.ToLowerInvariant() switch
        {
            "on" or "true" or "yes" => true,
            "off" or "false" or "no" => false,
            _ => throw new ScriptException($"a switch is on or off, not \"{v}\""),
        };
    }

    public void LoadScene(string name) => RequestSceneLoad(name);

    public void Resize(int width, int height)
    {
        var (w, h) = SaneWindowSize(width, height);
        Raylib.SetWindowSize(w, h);
    }

    public void Print(string line) => Console.WriteLine(line);

    private void SetOrientation(string value)
    {
        orientation = value.ToLowerInvariant() switch
        {
            "auto" or "window" => OrientationChoice.FromWindow,
            "portrait-upside-down" or "upside-down" => OrientationChoice.PortraitUpsideDown,
            "face-up" => OrientationChoice.FaceUp,
            "face-down" => OrientationChoice.FaceDown,
            _ => throw new ScriptException($"orientation is auto, portrait-upside-down, face-up or face-down, not \"{value}\""),
        };
    }

    private void RequestSceneLoad(string name)
    {
        if (!world.Scenes.Contains(name))
        {
            throw new ScriptException($"no scene \"{name}\" (there are: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))})");
        }

        world.Scenes.LoadAsync(name);
    }

    /// <summary>A tracking error code by number or name, one of <typeparamref name="T"/>'s.</summary>
    private static T ErrorCode<T>(string setting, string value)
        where T : struct, Enum =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined(typeof(T), n)
            ? (T)(object)n
            : Enum.TryParse<T>(value, ignoreCase: true, out var named) && Enum.IsDefined(named)
                ? named
                : throw new ScriptException($"{setting} takes off or one of {string.Join(", ", Enum.GetValues<T>().OrderByDescending(v => Convert.ToInt32(v, CultureInfo.InvariantCulture)).Select(v => $"{Convert.ToInt32(v, CultureInfo.InvariantCulture)} {v}"))}, not \"{value}\"");

    // Widgets by their rectangle's centre, scene objects by their bounds' (or position's) projection.
    // "Name*" is the first active object whose name begins with "Name", for content that picks at random.
    private SceneObject? FindForScript(string objectName) => objectName.EndsWith('*')
        ? world.AllObjects(includeInactive: false).FirstOrDefault(o => o.Name.StartsWith(objectName[..^1], StringComparison.Ordinal))
        : world.Find(objectName);

    private Vector2? ObjectScreenPoint(string objectName)
    {
        if (objectName.EndsWith('*'))
        {
            return FindForScript(objectName) is { } first ? ScreenPointOfObject(first) : null;
        }

        var found = Matching(objectName);
        if (found.Count > 1)
        {
            // Picking one at random would tap the wrong thing without a word.
            throw new ScriptException($"{found.Count} active objects are called \"{objectName}\" ({string.Join(", ", found.Select(PathOf))}); name one by its path, as Parent/Child");
        }

        if (found.Count == 0)
        {
            return null;
        }

        return ScreenPointOfObject(found[0]);
    }

    private Vector2? ScreenPointOfObject(SceneObject obj)
    {
        if (obj.GetComponent<Overprint.Platform.UI.LayoutRect>() is { Canvas: not null })
        {
            return OverlayPoint(obj);
        }

        if (world.MainCamera is not { } camera)
        {
            return null;
        }

        var renderer = obj.GetComponentInChildren<Renderer>();
        var collider = obj.GetComponentInChildren<Collider>();
        var centre = collider is not null ? collider.Bounds.Center : renderer is not null ? renderer.Bounds.Center : obj.Transform.Position;
        var p = camera.WorldToScreenPoint(centre);
        var size = WindowSize;
        return p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y ? new Vector2(p.X, p.Y) : null;
    }

    // A hidden widget (under a disabled canvas) has no point to tap.
    private Vector2? OverlayPoint(SceneObject obj) =>
        Overprint.Platform.UI.OverlayStack.Visible(world).FirstOrDefault(p => ReferenceEquals(p.Widget, obj)) is { Widget: not null } placed
            ? placed.Center
            : null;
}
