/*
 * Carries out a script's steps on the running window by passing each one to the host, the world,
 * the session or the presenter it was built with. A step that cannot be meant, such as an unknown
 * desk item, setting or scene, or an object name shared by several objects, throws a
 * ScriptException whose text tells the script's writer why. Searches that merely find nothing
 * answer null, false or -1, so the caller can ask again later. Object names go through Matching,
 * except those ending in "*", which FindForScript takes as a prefix. KeepEvents must have run
 * before FindEvent can find anything.
 */
using System.Globalization;
using System.Numerics;
using Overprint.Platform.Desktop.Input;
using Overprint.Platform.Desktop.Scripting;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// What a script does to the window's session: moves the phone, points and presses keys, asks for screenshots,
/// finds log lines, events and objects, sets the simulated cloud and loads scenes.
/// </summary>
public sealed class ScriptHost : IScriptHost
{
    private readonly DesktopHost host;
    private readonly World world;
    private readonly DeskSession session;
    private readonly FramePresenter presenter;

    // Kept only while a script runs, so an open-ended session does not hoard every event.
    private MemoryAnalyticsSink? scriptEvents;

    internal ScriptHost(DesktopHost host, World world, DeskSession session, FramePresenter presenter)
    {
        this.host = host;
        this.world = world;
        this.session = session;
        this.presenter = presenter;
    }

    public Vector2 WindowSize => host.WindowSize;

    public float FrameSeconds => host.FrameSeconds;

    /// <summary>From here on the session's analytics events are kept, for expects to find.</summary>
    internal void KeepEvents()
    {
        // A second call keeps the sink already in place. Replacing it would lose the collected
        // events and make indexes returned by FindEvent point at the wrong ones.
        if (scriptEvents is null)
        {
            scriptEvents = new MemoryAnalyticsSink();
            world.Analytics.AddSink(scriptEvents);
        }
    }

    public void MovePhoneTo(DeskItemKind kind, int number, string? name)
    {
        RefuseInCameraMode();
        session.EnsurePictures();
        var size = WindowSize;
        // The second argument is the window's width over its height. The height is raised to at
        // least 1, so a window reporting a height of 0 does not divide by zero.
        session.Desk.Phone.Frame(ScriptItem(kind, number, name), size.X / Math.Max(1, size.Y));
    }

    public void HoldPhoneOver(DeskItemKind kind, int number, string? name)
    {
        RefuseInCameraMode();
        session.EnsurePictures();
        var size = WindowSize;
        session.Desk.Phone.Hold(ScriptItem(kind, number, name), size.X / Math.Max(1, size.Y));
    }

    public void SetPhonePose(Vector2 focus, float distance, float tilt, float heading)
    {
        RefuseInCameraMode();
        var phone = session.Desk.Phone;
        // The script gives a point on the desk plane, so its second coordinate becomes Z and the
        // height stays 0: (3, 5) turns into (3, 0, 5).
        phone.Focus = new Vector3(focus.X, 0, focus.Y);
        phone.Distance = distance;
        phone.Tilt = tilt;
        phone.Heading = heading;
    }

    public void LiftPhone()
    {
        RefuseInCameraMode();
        session.Desk.Phone.LiftAway();
    }

    public Vector2? ScreenPointOf(string objectName) => ObjectScreenPoint(objectName);

    public void SetPointer(Vector2 position, bool left, bool right) => host.ScriptPointer = (position, left, right);

    /// <summary>
    /// False means the key name is unknown and nothing changed. A key set down stays held until it
    /// is set up again, and KeyboardState takes it in only at its next Update or Poll, so a down
    /// and an up between two of those leave no press at all.
    /// </summary>
    public bool SetKey(string key, bool down)
    {
        if (!KeyboardState.TryParse(key, out var k))
        {
            return false;
        }

        host.Keys.Script(k, down);
        return true;
    }

    public void RequestScreenshot(string path) => presenter.RequestScreenshot(path);

    public void CheckScreenshot()
    {
        // RequestScreenshot itself reports nothing to the script, so a failed picture surfaces
        // only when this is called afterwards.
        if (presenter.ScreenshotError is { } e)
        {
            throw new ScriptException(e);
        }
    }

    /// <summary>
    /// Returns the index of the first match at or after from, so passing the result plus 1 finds
    /// the next one. The given parameters must all be on the event with equal values, and others
    /// the event carries are ignored: asking for a=1 matches an event with a=1 and b=2. With no
    /// parameters the name alone decides.
    /// </summary>
    public int FindEvent(string name, IReadOnlyDictionary<string, string> parameters, int from)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // Before KeepEvents there is no sink, which reads as an empty list and ends in -1.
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

    /// <summary>
    /// Works by index as FindEvent does, but matches any part of a line, and case counts.
    /// </summary>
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

    /// <summary>
    /// Several objects of one name still count as active here, whereas ScreenPointOf throws for
    /// them because it has to settle on one.
    /// </summary>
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
            // Compares from the last name upwards through the parents. For "Parent/Child" the
            // object itself must be Child and its parent Parent; what lies above is not looked at.
            // Running out of parents before names gives false, so a path longer than the object's
            // own never matches.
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
            // The walk goes from the object up to the root, so each name is put in front of those
            // before it. The result can be given back to Matching.
            names.Insert(0, at.Name);
        }

        return string.Join('/', names);
    }

    public void Set(string name, string value)
    {
        // The "or" patterns all belong to "is", so the camera check governs all three names.
        // cloud-init-error is not among them and can be set in camera mode too.
        if (session.Camera is not null && name is "cloud-failure" or "cloud-error" or "round-trip")
        {
            // Answers come from the real recognition service here; silently ignoring the step would mislead.
            throw new ScriptException($"{name} sets the simulated desk's cloud, which camera mode does not use");
        }

        switch (name)
        {
            case "cloud-failure":
                // Goes through the same setter as cloud-error, so the later of the two steps wins,
                // and turning this one off also clears an error set by the other.
                session.SetCloudError(Switch(value) ? CloudUpdateError.ServiceNotAvailable : null);
                break;
            case "cloud-error":
                session.SetCloudError(IsOff(value) ? null : ErrorCode<CloudUpdateError>(name, value));
                break;
            case "cloud-init-error":
                session.SetCloudInitError(IsOff(value) ? null : ErrorCode<CloudInitError>(name, value));
                break;
            case "round-trip":
                // A trailing "s" is optional: "1.5s" and "1.5" both give 1.5. "61", "-1" and "NaN"
                // fail the range test and throw before the assignment, which leaves the earlier
                // round trip in place.
                session.Desk.RoundTrip = float.TryParse(value.TrimEnd('s'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 60
                    ? s
                    : throw new ScriptException($"round-trip takes seconds from 0 to 60, not \"{value}\"");
                break;
            case "orientation":
                SetOrientation(value);
                break;
            case "legend":
                presenter.Legend = Switch(value);
                break;
            default:
                throw new ScriptException($"nothing called \"{name}\" can be set (cloud-failure, cloud-error, cloud-init-error, round-trip, orientation, legend)");
        }

        // Clears an error setting, and unlike Switch it takes "none" and lets other text through
        // to be read as an error code.
        static bool IsOff(string v) => v.ToLowerInvariant() is "off" or "none" or "no";

        static bool Switch(string v) => v.ToLowerInvariant() switch
        {
            "on" or "true" or "yes" => true,
            "off" or "false" or "no" => false,
            _ => throw new ScriptException($"a switch is on or off, not \"{v}\""),
        };
    }

    public void LoadScene(string name)
    {
        if (!world.Scenes.Contains(name))
        {
            throw new ScriptException($"no scene \"{name}\" (there are: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))})");
        }

        // The load is started and not waited for, so a script must not count on the new scene's
        // objects as soon as this step returns.
        world.Scenes.LoadAsync(name);
    }

    public void Resize(int width, int height)
    {
        // The same rule bounds the sizes in WindowSizeLimit and WindowPlacement, so a script
        // cannot ask for a window those would turn down.
        var (w, h) = DesktopHost.SaneWindowSize(width, height);
        Raylib.SetWindowSize(w, h);
    }

    public void Print(string line) => Console.WriteLine(line);

    /// <summary>A tracking error code by number or name, one of <typeparamref name="T"/>'s.</summary>
    private static T ErrorCode<T>(string setting, string value)
        where T : struct, Enum =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined(typeof(T), n)
            ? (T)(object)n
            : Enum.TryParse<T>(value, ignoreCase: true, out var named) && Enum.IsDefined(named)
                ? named
                : throw new ScriptException($"{setting} takes off or one of {string.Join(", ", Enum.GetValues<T>().OrderByDescending(v => Convert.ToInt32(v, CultureInfo.InvariantCulture)).Select(v => $"{Convert.ToInt32(v, CultureInfo.InvariantCulture)} {v}"))}, not \"{value}\"");

    private void SetOrientation(string value)
    {
        // Landscape and upright portrait have no name here because they follow from the window's
        // shape under "auto": a 1280 by 720 window is landscape, a square one portrait. To get
        // either, a script resizes the window.
        host.Orientation = value.ToLowerInvariant() switch
        {
            "auto" or "window" => OrientationChoice.FromWindow,
            "portrait-upside-down" or "upside-down" => OrientationChoice.PortraitUpsideDown,
            "face-up" => OrientationChoice.FaceUp,
            "face-down" => OrientationChoice.FaceDown,
            _ => throw new ScriptException($"orientation is auto, portrait-upside-down, face-up or face-down, not \"{value}\""),
        };
    }

    private void RefuseInCameraMode()
    {
        // Called first by each method that moves the phone, so a refused step leaves its pose
        // untouched.
        if (session.Camera is { } camera)
        {
            throw new ScriptException($"the phone cannot be moved: the camera image comes from {camera.Description}");
        }
    }

    private DeskItem ScriptItem(DeskItemKind kind, int number, string? name)
    {
        var candidates = session.Items.Where(i => i.Kind == kind).ToList();
        var what = kind == DeskItemKind.Print ? "print" : "VuMark";
        // A name, when given, decides alone and the number is ignored. Otherwise the number counts
        // from 1 within the kind: with three VuMarks, 2 is the second, while 10 is looked up as
        // the name "10". Zero and negative numbers take that second way too.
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

    // Widgets by their rectangle's centre, scene objects by their bounds' (or position's) projection.
    // "Name*" is the first active object whose name begins with "Name", for content that picks at random.
    private SceneObject? FindForScript(string objectName) => objectName.EndsWith('*')
        ? world.AllObjects(includeInactive: false).FirstOrDefault(o => o.Name.StartsWith(objectName[..^1], StringComparison.Ordinal))
        : world.Find(objectName);

    private Vector2? ObjectScreenPoint(string objectName)
    {
        if (objectName.EndsWith('*'))
        {
            // The prefix is compared with object names, not paths, and the first match is taken
            // without the check for several that plain names get.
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
            // A widget on a canvas is placed by the overlay alone. When it is not among the
            // visible ones the answer is null, with no fall back to projecting its position.
            return OverlayPoint(obj);
        }

        if (world.MainCamera is not { } camera)
        {
            return null;
        }

        var renderer = obj.GetComponentInChildren<Renderer>();
        var collider = obj.GetComponentInChildren<Collider>();
        // The first collider on the object or its children wins, then a renderer, and the bare
        // position serves only when there is neither.
        var centre = collider is not null ? collider.Bounds.Center : renderer is not null ? renderer.Bounds.Center : obj.Transform.Position;
        var p = camera.WorldToScreenPoint(centre);
        var size = WindowSize;
        // The point must lie in front of the camera and inside the window, with the far edges
        // excluded: in a window 1280 wide, X may be 0 but not 1280. Anything else gives null, just
        // as a missing object does.
        return p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y ? new Vector2(p.X, p.Y) : null;
    }

    // A hidden widget (under a disabled canvas) has no point to tap.
    private Vector2? OverlayPoint(SceneObject obj) =>
        Overprint.Platform.UI.OverlayStack.Visible(world).FirstOrDefault(p => ReferenceEquals(p.Widget, obj)) is { Widget: not null } placed
            ? placed.Center
            : null;
}
