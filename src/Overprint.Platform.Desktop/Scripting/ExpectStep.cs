using System.Globalization;

namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Waits until a diagnostic line containing the text has been written, an analytics event of that name (with at
/// least these parameters) has been logged, or an object with this name is active or not; the step, and so the
/// script, fails when the time runs out first.
/// </summary>
internal sealed record ExpectStep(int Line, string Source, ExpectKind Kind, string Text, float WithinSeconds) : ScriptStep(Line, Source)
{
    /// <summary>Parameters an awaited event must carry, with these values.</summary>
    public IReadOnlyDictionary<string, string> Parameters { get; init; } = new Dictionary<string, string>();

    internal override IEnumerable<bool> Run(IScriptHost host, ExpectCursors cursors)
    {
        var waited = 0f;
        while (!Met(host, cursors))
        {
            if (waited >= WithinSeconds)
            {
                throw new ScriptException(Kind switch
                {
                    ExpectKind.Log => $"no log line containing \"{Text}\" within {Seconds(WithinSeconds)}",
                    ExpectKind.Event => $"no event \"{Text}\"{With(Parameters)} within {Seconds(WithinSeconds)}",
                    ExpectKind.Active => $"no active object \"{Text}\" within {Seconds(WithinSeconds)}",
                    _ => $"object \"{Text}\" still active after {Seconds(WithinSeconds)}",
                });
            }

            yield return true;
            waited += Math.Max(host.FrameSeconds, 1e-4f);
        }
    }

    private bool Met(IScriptHost host, ExpectCursors cursors)
    {
        switch (Kind)
        {
            case ExpectKind.Event:
                var found = host.FindEvent(Text, Parameters, cursors.Event);
                if (found < 0)
                {
                    return false;
                }

                cursors.Event = found + 1;
                return true;
            case ExpectKind.Log:
                var at = host.FindLogLine(Text, cursors.Log);
                if (at < 0)
                {
                    return false;
                }

                cursors.Log = at + 1;
                return true;
            case ExpectKind.Active:
                return host.IsActive(Text);
            default:
                return !host.IsActive(Text);
        }
    }

    private static string With(IReadOnlyDictionary<string, string> parameters) =>
        parameters.Count == 0 ? "" : " with " + string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}"));

    private static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
