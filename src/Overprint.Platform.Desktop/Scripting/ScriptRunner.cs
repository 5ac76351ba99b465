namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Plays a <see cref="Script"/> one frame at a time: call <see cref="Advance"/> once before each frame;
/// it returns false when the script has finished. A failed step throws <see cref="ScriptException"/>
/// naming its line.
/// </summary>
internal sealed class ScriptRunner
{
    /// <summary>Frames between the two taps of a double tap (well inside the tap interval at 60 fps).</summary>
    public const int DoubleTapGapFrames = 4;

    private readonly IScriptHost host;
    private readonly IEnumerator<bool> frames;
    private readonly ExpectCursors cursors = new();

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
            foreach (var frame in step.Run(host, cursors))
            {
                yield return frame;
            }
        }

        Current = null;
    }
}
