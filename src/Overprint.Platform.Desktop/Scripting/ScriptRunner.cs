/*
 * Plays parsed steps as calls on an IScriptHost, spread over frames by nested iterators. Advance
 * resumes Play, Play resumes Run for the current step, and each yielded value hands one frame back
 * to the caller. A step that yields nothing, such as set, runs on into the next step within the
 * same Advance. The log and event cursors outlive single steps, so the order of expects matters. A
 * failure ends the run for good: the exception leaves Advance once, and later calls return false.
 */
using System.Globalization;
using System.Numerics;
using Overprint.Platform.Desktop.Simulation;

namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Plays a <see cref="Script"/> one frame at a time: call <see cref="Advance"/> once before each frame;
/// it returns false when the script has finished. A failed step throws <see cref="ScriptException"/>
/// naming its line.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Frames between the two taps of a double tap (well inside the tap interval at 60 fps).</summary>
    public const int DoubleTapGapFrames = 4;

    private readonly IScriptHost host;
    private readonly IEnumerator<bool> frames;
    /// <summary>
    /// The log and event cursors hold where the next search starts. They begin at 0 and move only
    /// past a match, in Met.
    /// </summary>
    private int logCursor;
    private int eventCursor;

    public ScriptRunner(Script script, IScriptHost host)
    {
        ArgumentNullException.ThrowIfNull(script);
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        // Creating the enumerator runs none of Play; the host is first called in the first
        // Advance.
        frames = Play(script).GetEnumerator();
    }

    /// <summary>
    /// Null before the first step and after a normal end. After a failure it still holds the step
    /// that failed.
    /// </summary>
    public ScriptStep? Current { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>
    /// True asks the caller to run a frame and call again. Keep calling until false, because work
    /// after a step's last frame, such as the screenshot check, happens in the following call.
    /// </summary>
    public bool Advance()
    {
        if (Finished)
        {
            return false;
        }

        try
        {
            if (!frames.MoveNext())
            {
                Finished = true;
                return false;
            }

            return true;
        }
        catch (ScriptException e) when (Current is { } step && !e.Message.StartsWith("line ", StringComparison.Ordinal))
        {
            Finished = true;
            throw new ScriptException($"line {step.Line}: {e.Message} ({step.Source})", e);
        }
        catch
        {
            // Other exceptions, such as those from the host, pass through as they are but still
            // end the script.
            Finished = true;
            throw;
        }
    }

    private IEnumerable<bool> Play(Script script)
    {
        foreach (var step in script.Steps)
        {
            Current = step;
            host.Print($"script: line {step.Line}: {step.Source}");
            foreach (var frame in Run(step))
            {
                yield return frame;
            }
        }

        Current = null;
    }

    private IEnumerable<bool> Run(ScriptStep step)
    {
        switch (step)
        {
            case PhoneStep p:
                // Moving the phone yields no frame, so the next step starts in the same Advance.
                switch (p.Move)
                {
                    case PhoneMove.Print or PhoneMove.VuMark:
                        var kind = p.Move == PhoneMove.Print ? DeskItemKind.Print : DeskItemKind.VuMark;
                        if (p.Held)
                        {
                            host.HoldPhoneOver(kind, p.Number, p.ItemName);
                        }
                        else
                        {
                            host.MovePhoneTo(kind, p.Number, p.ItemName);
                        }

                        break;
                    case PhoneMove.Pose:
                        host.SetPhonePose(p.Focus, p.Distance, p.Tilt, p.Heading);
                        break;
                    default:
                        host.LiftPhone();
                        break;
                }

                break;
            case WaitStep w when w.Frames > 0:
                for (var i = 0; i < w.Frames; i++)
                {
                    yield return true;
                }

                break;
            case WaitStep w:
                // The small tolerance stops float rounding from adding a frame when the sum lands
                // just under the target. The minimum increment lets the wait end even if
                // FrameSeconds is 0. At 0.02 s a frame, a wait of 0.05 s takes three frames; a
                // wait of 0 takes none.
                for (var elapsed = 0f; elapsed + 1e-4f < w.Seconds;)
                {
                    yield return true;
                    elapsed += Math.Max(host.FrameSeconds, 1e-4f);
                }

                break;
            case TapStep t:
                for (var i = 0; i < t.Taps; i++)
                {
                    // Resolved afresh for each tap: an object may move between them.
                    var at = Resolve(t.Target);
                    host.SetPointer(at, true, false);
                    yield return true;
                    host.SetPointer(at, false, false);
                    yield return true;
                    // Press and release already take two frames, so two more idle frames put the
                    // second press four frames after the first. No gap follows the last tap.
                    for (var gap = 0; i + 1 < t.Taps && gap < DoubleTapGapFrames - 2; gap++)
                    {
                        host.SetPointer(at, false, false);
                        yield return true;
                    }
                }

                break;
            case DragStep d:
            {
                // Both ends are resolved once, before the button goes down, so an object that
                // moves during the drag is not followed.
                var from = Resolve(d.From);
                var to = Resolve(d.To);
                // Both ends are included, so 20 frames give 21 positions with the button down, the
                // last exactly on the target, and then one frame for the release. Frames must be
                // at least 1, or the division gives NaN.
                for (var i = 0; i <= d.Frames; i++)
                {
                    host.SetPointer(Vector2.Lerp(from, to, i / (float)d.Frames), !d.RightButton, d.RightButton);
                    yield return true;
                }

                host.SetPointer(to, false, false);
                yield return true;
                break;
            }

            // The length test keeps a lone "+" as a key name instead of splitting it into two
            // empty ones.
            case KeyStep k:
                // "Shift+Tab": the keys go down together and up together.
                var held = k.Key.Length > 1 && k.Key.Contains('+', StringComparison.Ordinal) ? k.Key.Split('+') : [k.Key];
                foreach (var key in held)
                {
                    if (!host.SetKey(key, true))
                    {
                        throw new ScriptException($"\"{key}\" is not a key name");
                    }
                }

                for (var i = 0; i < k.Frames; i++)
                {
                    yield return true;
                }

                foreach (var key in held)
                {
                    host.SetKey(key, false);
                }

                // One frame passes with the keys up, so a following step that presses the same key
                // makes a new press.
                yield return true;
                break;
            case ScreenshotStep s:
                host.RequestScreenshot(s.Path);
                yield return true;
                // Runs on the next Advance, once the frame after the request has passed.
                host.CheckScreenshot();
                break;
            case ExpectStep e:
            {
                var waited = 0f;
                // The condition is tested before the time, so an expect already met costs no frame
                // and a limit of 0 still gets one test.
                while (!Met(e))
                {
                    if (waited >= e.WithinSeconds)
                    {
                        throw new ScriptException(e.Kind switch
                        {
                            ExpectKind.Log => $"no log line containing \"{e.Text}\" within {Seconds(e.WithinSeconds)}",
                            ExpectKind.Event => $"no event \"{e.Text}\"{With(e.Parameters)} within {Seconds(e.WithinSeconds)}",
                            ExpectKind.Active => $"no active object \"{e.Text}\" within {Seconds(e.WithinSeconds)}",
                            _ => $"object \"{e.Text}\" still active after {Seconds(e.WithinSeconds)}",
                        });
                    }

                    yield return true;
                    waited += Math.Max(host.FrameSeconds, 1e-4f);
                }

                break;
            }

            case SetStep s:
                host.Set(s.Name, s.Value);
                break;
            case SceneStep s:
                host.LoadScene(s.SceneName);
                // Gives the host one frame before the next step looks for objects; resize does the
                // same.
                yield return true;
                break;
            case ResizeStep r:
                host.Resize(r.Width, r.Height);
                yield return true;
                break;
            default:
                throw new ScriptException($"the host cannot run {step.GetType().Name}");
        }
    }

    // A log or event expect also sees what was written before it started, but never what an earlier expect matched.
    private bool Met(ExpectStep e)
    {
        // A successful log or event match moves its cursor, so two equal expects in a row need two
        // separate matches. A failed search leaves the cursor where it was. Active and inactive
        // look only at the present state.
        switch (e.Kind)
        {
            case ExpectKind.Event:
                var found = host.FindEvent(e.Text, e.Parameters, eventCursor);
                if (found < 0)
                {
                    return false;
                }

                eventCursor = found + 1;
                return true;
            case ExpectKind.Log:
                var at = host.FindLogLine(e.Text, logCursor);
                if (at < 0)
                {
                    return false;
                }

                logCursor = at + 1;
                return true;
            case ExpectKind.Active:
                return host.IsActive(e.Text);
            default:
                return !host.IsActive(e.Text);
        }
    }

    private Vector2 Resolve(ScreenTarget target)
    {
        if (target.ObjectName is { } name)
        {
            return host.ScreenPointOf(name) ?? throw new ScriptException($"no active object \"{name}\" on screen");
        }

        var size = host.WindowSize;
        var p = target.Resolve(size.X, size.Y);
        // The far edges are excluded: in a window 800 wide, x = 800 is outside. Points the host
        // gives for objects are returned above without this test.
        return p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y
            ? p
            : throw new ScriptException($"point {target} is outside the {size.X:0}x{size.Y:0} window");
    }

    private static string With(IReadOnlyDictionary<string, string> parameters) =>
        parameters.Count == 0 ? "" : " with " + string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}"));

    /// <summary>
    /// Formats for messages with at most three decimals, whatever the system's culture: 10 gives
    /// "10 s" and 2.5 gives "2.5 s".
    /// </summary>
    private static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
