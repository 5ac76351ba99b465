using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Input;
using Overprint.Platform.Desktop.Media;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// Draws each frame into the open window: the desk or the camera's picture, video planes, the scene, the overlay,
/// the movie and the legend; presents only what changed, and writes the screenshots asked for.
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    // An unchanged picture is still presented now and then, for window systems that drop a stale buffer.
    private const double RepresentSeconds = 1.0;

    // What a frame gives to drawing each kind of part once before content needs it (at least one part a frame).
    private static readonly TimeSpan WarmUpBudget = TimeSpan.FromMilliseconds(4);

    private readonly World world;
    private readonly HostSettings settings;
    private readonly DeskSession session;
    private readonly DesktopMoviePlayer movie;
    private readonly List<VideoPlayer> players = [];
    private FontLibrary? fonts;
    private SceneRenderer? sceneRenderer;
    private ContactShadows? contactShadows;
    private OverlayRenderer? overlayRenderer;
    private VideoPlaneRenderer? videoPlanes;
    private RenderWarmUp? warmUp;
    private int framesDrawn;
    private int presentedFingerprint;
    private double presentedAt = double.NegativeInfinity;
    private string? screenshotRequest;
    private int shownHolds;
    private string? heldName;
    private double heldNameSince;

    public FramePresenter(World world, HostSettings settings, DeskSession session, DesktopMoviePlayer movie)
    {
        this.world = world;
        this.settings = settings;
        this.session = session;
        this.movie = movie;
        Legend = settings.ShowLegend;
    }

    /// <summary>Whether the help and status legend is shown.</summary>
    public bool Legend { get; set; }

    /// <summary>Frames of a live window that showed nothing new and were not drawn again.</summary>
    public int FramesSkipped { get; private set; }

    /// <summary>Why the last screenshot asked for could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Engine textures and meshes held on the GPU now.</summary>
    public (int Textures, int Meshes) GpuResources => sceneRenderer is null ? (0, 0) : (sceneRenderer.Textures.Count, sceneRenderer.Meshes.Count);

    /// <summary>Textures the last frame drew without, since they were still waiting for an upload budget.</summary>
    public int TexturesWaiting => sceneRenderer?.Textures.Deferred ?? 0;

    /// <summary>Makes the fonts and renderers, once the window's GL is there.</summary>
    public void Open()
    {
        fonts = new FontLibrary(FontLibrary.DefaultFolder);
        world.Services.Set<ITextMeasure>(new FontTextMeasure(fonts));
        session.OpenBackdrops(session.BackdropVisible);
        sceneRenderer = new SceneRenderer(fonts) { Skip = o => o.Name == "BackgroundPlane" };
        contactShadows = new ContactShadows();
        overlayRenderer = new OverlayRenderer(fonts, sceneRenderer.Textures);
        videoPlanes = new VideoPlaneRenderer(sceneRenderer.Textures);
        warmUp = settings.WarmUp ? new RenderWarmUp(sceneRenderer, contactShadows) : null;
    }

    /// <summary>Whether parts are still to be drawn once before content needs them.</summary>
    public bool WarmingUp => warmUp?.Pending ?? false;

    /// <summary>The next frame drawn is written to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        screenshotRequest = path;
        ScreenshotError = null;
    }

    /// <param name="width">The window's width in pixels.</param>
    /// <param name="height">The window's height in pixels.</param>
    /// <param name="frameStartedAt">When the frame began, on Raylib's clock: a skipped frame waits out the rest of its time.</param>
    /// <param name="scripted">Whether a script has the pointer: it then gets no hint, and a change of hand redraws.</param>
    /// <param name="fingers">The fingers down this frame, for the legend.</param>
    public void Draw(int width, int height, double frameStartedAt, bool scripted, IReadOnlyList<FingerTouch> fingers)
    {
        WarmUp();
        var camera = session.Camera;
        var backdrop = session.Backdrop;
        var (deskView, deskProjection) = session.Tracking.PhoneMatrices();
        var showCamera = camera is not null && session.BackdropVisible();
        var showDesk = camera is null && session.BackdropVisible();
        var (view, projection) = SceneMatrices(width, height);
        sceneRenderer!.Collect(world, view, projection);
        overlayRenderer!.Collect(world);
        var fingerprint = HashCode.Combine(
            showDesk ? deskView : default,
            showDesk ? deskProjection : default,
            HashCode.Combine(showDesk, width, height, Legend, !scripted, showCamera ? session.CameraFrame?.Sequence ?? -1 : -2),
            sceneRenderer.Fingerprint,
            overlayRenderer.Fingerprint);
        var now = Raylib.GetTime();
        // A live window that would show the same picture again only keeps reading input at its frame rate.
        if (settings.TargetFps > 0 && !Legend && screenshotRequest is null && fingerprint == presentedFingerprint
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
            session.EnsurePictures();
        }

        if (showDesk)
        {
            backdrop!.Render(deskView, deskProjection, width, height);
        }

        if (showCamera && session.CameraFrame is { } shown)
        {
            session.CameraBackdrop!.Show(shown);
        }

        Raylib.BeginDrawing();
        // The desk replaces every pixel of the window, so no colour is cleared under it, and it goes first, while
        // nothing is queued for its copy to wait on. Depth is cleared only for a scene that will draw in it.
        var deskCovers = showDesk && !movie.IsShowing && GlFrame.CanClear && backdrop!.DrawFullScreen(width, height);
        var depth = sceneRenderer.HasCollected && !movie.IsShowing;
        if (deskCovers)
        {
            if (depth)
            {
                GlFrame.ClearDepth();
            }
        }
        else if (!GlFrame.ClearToBlack(depth))
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }

        if (movie.IsShowing)
        {
            movie.Draw(sceneRenderer!.Textures, fonts!, width, height);
        }
        else
        {
            if (showDesk && !deskCovers)
            {
                backdrop!.DrawFullScreen(width, height);
            }

            if (showCamera && session.CameraBackdrop!.HasPicture && camera!.StreamSize is { } stream)
            {
                session.CameraBackdrop.Draw(CameraView.Fill(camera.Intrinsics(stream.Width, stream.Height), width, height));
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

        var desk = session.Desk;
        var items = session.Items;
        if (desk.Phone.Holds != shownHolds && desk.Phone.HeldItem is { } held)
        {
            // A jump has landed: say where the phone is now.
            shownHolds = desk.Phone.Holds;
            heldName = Hosting.Legend.ItemName(held, items.ToList().IndexOf(held), items.Count);
            heldNameSince = world.Time.RealTimeSinceStartup;
        }

        if (heldName is not null)
        {
            Hosting.Legend.DrawItemName(fonts!, width, heldName, (float)(world.Time.RealTimeSinceStartup - heldNameSince));
        }

        if (Legend)
        {
            Hosting.Legend.Draw(fonts!, height, session.StatusLines(fingers), camera is null ? Hosting.Legend.Lines : Hosting.Legend.CameraLines);
        }
        else if (!scripted && !movie.IsShowing)
        {
            // Not over the movie player, whose play/pause button sits where the hint would.
            Hosting.Legend.DrawHint(fonts!, height);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Draws what a window with an empty world shows: black, and the hint.</summary>
    public void DrawBlank(int height)
    {
        WarmUp();
        Raylib.BeginDrawing();
        if (!GlFrame.ClearToBlack(false))
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }

        Hosting.Legend.DrawHint(fonts!, height);
        Raylib.EndDrawing();
    }

    // Into one pixel of the back buffer, which the frame then clears or covers; not in the first frame, so the window
    // shows as soon as it did, and not while a film or video plays, whose pictures would fall behind their sound.
    private void WarmUp()
    {
        if (framesDrawn++ > 0 && warmUp is { Pending: true } && !movie.IsShowing && !VideoPlaying())
        {
            warmUp?.Step(WarmUpBudget);
        }
    }

    public void Dispose()
    {
        sceneRenderer?.Dispose();
        contactShadows?.Dispose();
        world.Services.Remove<ITextMeasure>();
        fonts?.Dispose();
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

            ScreenshotError = Raylib.ExportImage(image, full) ? null : $"screenshot {full} could not be written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"screenshot {path} could not be written ({e.Message})";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
            return session.Tracking.PhoneMatrices();
        }

        return (GlSpace.ViewMatrix(camera.Transform.Position, camera.Transform.Rotation),
            GlSpace.Projection(camera.fieldOfView, width / (float)Math.Max(1, height), camera.nearClipPlane, camera.farClipPlane));
    }
}
