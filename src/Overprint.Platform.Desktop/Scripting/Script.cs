/*
 * Turns a script's text into a list of checked ScriptStep records, which ScriptRunner later plays.
 * Load reads the file and hands its text to Parse, which goes line by line: Tokenize cuts a line
 * into words and notes which were quoted, then ParseStep picks the step by its first word, with
 * ParsePhone, Expect, Target and Duration reading the longer forms. These helpers report a bad
 * line by throwing FormatException, and Parse turns that into a ScriptException with the source
 * name and line number. The first bad line ends the parse, so a Script exists only when its whole
 * text could be read.
 */
using System.Globalization;
using System.Text;

namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// A scripted session: one step per line, "#" starts a comment, words are separated by spaces and
/// "double quotes" keep spaces in a word. The format is described in the App's Scripts.md.
/// </summary>
public sealed class Script
{
    /// <summary>How long an expect step waits when it names no time.</summary>
    public const float DefaultExpectSeconds = 10f;

    /// <summary>
    /// Private, so that a Script comes only from Parse and its steps have passed the checks there.
    /// </summary>
    private Script(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    /// <summary>
    /// Steps in text order. Blank and comment lines leave no entry, so an index here is not a line
    /// number; each step carries its own in Line. A text without steps gives an empty list.
    /// </summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    public static Script Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File errors take the same exception type as syntax errors, so a caller can handle
            // both in one place; the first error stays reachable as the inner exception.
            throw new ScriptException($"script {path}: cannot be read ({e.Message})", e);
        }

        return Parse(text, path);
    }

    /// <summary>
    /// The sourceName is used only in error messages, where it stands before the line number, as in
    /// "script:3: ...".
    /// </summary>
    public static Script Parse(string text, string sourceName = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r').Trim();
            // Skipped lines still advance i, so the reported numbers match what an editor shows.
            // Because the line is trimmed and neither empty nor a comment, Tokenize returns at
            // least one word for it, which ParseStep relies on when it reads w[0].
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            try
            {
                var words = Tokenize(line, out var quoted);
                steps.Add(ParseStep(i + 1, line, words, quoted));
            }
            catch (FormatException e)
            {
                // Only FormatException is translated here, so a new parsing helper has to throw
                // that type for its message to gain the line number.
                throw new ScriptException($"{sourceName}:{i + 1}: {e.Message} in \"{line}\"", e);
            }
        }

        return new Script(steps);
    }

    /// <summary>
    /// The word list includes the verb at index 0, so the counts passed to Need are one higher than
    /// the number of arguments. The set quoted holds indexes into the same list and must not be
    /// used with a shifted copy of it.
    /// </summary>
    private static ScriptStep ParseStep(int n, string line, List<string> w, HashSet<int> quoted)
    {
        var verb = w[0].ToLowerInvariant();
        switch (verb)
        {
            case "phone":
                return ParsePhone(n, line, w);
            case "wait":
                Need(w, 2, 3, "wait takes a duration (1.5s, 500ms, 30f, 30 frames)");
                // One or two words remain after the verb: "1.5s" yields (0, 1.5) and "30 frames"
                // yields (30, 0). Frames above 0 is what marks the wait as counted in frames.
                var (frames, seconds) = Duration(w.Skip(1));
                return new WaitStep(n, line, frames, seconds);
            case "tap" or "doubletap":
            {
                // The target is read before the count is checked, because its length decides the
                // count: "tap 10 20" uses two words and must have three in all, "tap Menu" uses
                // one and must have two.
                var (target, used) = Target(w, 1, quoted);
                Need(w, 1 + used, 1 + used, $"{verb} takes one point (x y, x% y%) or an object name");
                return new TapStep(n, line, target, verb == "tap" ? 1 : 2);
            }

            case "drag" or "rdrag":
            {
                // Each end may take one or two words, so later positions are computed from the
                // words used. In "drag 10 20 to Menu 30 frames", a is 2, "to" is at index 3, the
                // second target at 4 with b = 1, and the duration starts at 5.
                var (from, a) = Target(w, 1, quoted);
                if (w.Count <= 1 + a || !w[1 + a].Equals("to", StringComparison.OrdinalIgnoreCase))
                {
                    throw new FormatException($"{verb} reads: {verb} FROM to TO [N frames]");
                }

                var (to, b) = Target(w, 2 + a, quoted);
                var rest = w.Skip(2 + a + b).ToList();
                var dragFrames = 20;
                if (rest.Count > 0)
                {
                    var (f, s) = Duration(rest);
                    // Duration returns 0 frames for a time in seconds, so this refuses "2s". It
                    // also keeps the frame count at 1 or more, which ScriptRunner needs because it
                    // divides by it.
                    dragFrames = f > 0 ? f : throw new FormatException("a drag lasts a number of frames");
                    _ = s;
                }

                return new DragStep(n, line, from, to, dragFrames, verb == "rdrag");
            }

            case "key":
            {
                Need(w, 2, 4, "key takes a key name and optionally a number of frames");
                var keyFrames = 1;
                if (w.Count > 2)
                {
                    var (f, _) = Duration(w.Skip(2));
                    // As with a drag, 0 frames means the time was given in seconds, which is
                    // refused. Without a duration the key is held for one frame.
                    keyFrames = f > 0 ? f : throw new FormatException("a key is held for a number of frames");
                }

                return new KeyStep(n, line, w[1], keyFrames);
            }

            case "screenshot":
                Need(w, 2, 2, "screenshot takes one path");
                return new ScreenshotStep(n, line, w[1]);
            case "expect":
                return Expect(n, line, w);
            case "set":
                Need(w, 3, 3, "set takes a name and a value");
                // The name is lowercased so scripts may write it in any case; the value is passed
                // on exactly as written.
                return new SetStep(n, line, w[1].ToLowerInvariant(), w[2]);
            case "scene":
                Need(w, 2, 2, "scene takes a scene name");
                return new SceneStep(n, line, w[1]);
            case "resize":
                Need(w, 3, 3, "resize takes a width and a height in pixels");
                var width = Integer(w[1], "width");
                var height = Integer(w[2], "height");
                // Both limits are inclusive: 64 and 8192 are accepted, 63 and 8193 are not.
                if (width < 64 || height < 64 || width > 8192 || height > 8192)
                {
                    throw new FormatException("a window is 64 to 8192 pixels on each side");
                }

                return new ResizeStep(n, line, width, height);
            default:
                throw new FormatException($"unknown step \"{w[0]}\"");
        }
    }

    private static PhoneStep ParsePhone(int n, string line, List<string> w)
    {
        // A coarse check that guarantees w[1] exists and caps the length; each form below then
        // applies its own tighter limits.
        Need(w, 2, 7, "phone takes print, vumark, pose or lift");
        switch (w[1].ToLowerInvariant())
        {
            case "print" or "vumark":
            {
                Need(w, 3, 4, $"phone {w[1]} takes a number (from 1) or a name, and optionally held");
                var move = w[1].Equals("print", StringComparison.OrdinalIgnoreCase) ? PhoneMove.Print : PhoneMove.VuMark;
                if (w.Count == 4 && !w[3].Equals("held", StringComparison.OrdinalIgnoreCase))
                {
                    throw new FormatException($"phone {w[1]} ends with held or nothing, not \"{w[3]}\"");
                }

                var held = w.Count == 4;
                // Plain digits select an item by number, and 0 is refused. A word that does not
                // parse this way becomes an item name, so Number is set in one case and ItemName
                // in the other.
                if (int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                {
                    return number >= 1
                        ? new PhoneStep(n, line) { Move = move, Number = number, Held = held }
                        : throw new FormatException("items are numbered from 1");
                }

                return new PhoneStep(n, line) { Move = move, ItemName = w[2], Held = held };
            }

            case "pose":
                // Five words are the verb, "pose", x, z and distance. Tilt and heading are
                // positional, so a heading can be given only after a tilt; each is 0 when left
                // out.
                Need(w, 5, 7, "phone pose takes x z distance [tilt [heading]]");
                return new PhoneStep(n, line)
                {
                    Move = PhoneMove.Pose,
                    Focus = new(Number(w[2], "x"), Number(w[3], "z")),
                    Distance = Positive(w[4], "distance"),
                    Tilt = w.Count > 5 ? Number(w[5], "tilt") : 0,
                    Heading = w.Count > 6 ? Number(w[6], "heading") : 0,
                };
            case "lift":
                Need(w, 2, 2, "phone lift takes nothing more");
                return new PhoneStep(n, line) { Move = PhoneMove.Lift };
            default:
                throw new FormatException($"phone knows print, vumark, pose and lift, not \"{w[1]}\"");
        }
    }

    /// <summary>A point (two numbers, each optionally a percentage) or an object name; returns the words used.</summary>
    private static (ScreenTarget Target, int Used) Target(List<string> w, int at, HashSet<int> quoted)
    {
        // Reached when the line ends early, as in "tap" alone or "drag Menu to".
        if (w.Count <= at)
        {
            throw new FormatException("a point or an object name is missing");
        }

        var first = w[at];
        // The first character alone decides between a point and a name. An object whose name
        // starts with a digit, sign or dot must therefore be quoted: tap "3D View" names an
        // object, while tap 3D is read as the start of a point.
        var looksNumeric = first.Length > 0 && (char.IsDigit(first[0]) || first[0] is '-' or '.' or '+');
        if (!looksNumeric || quoted.Contains(at) || first.Equals("to", StringComparison.OrdinalIgnoreCase))
        {
            return (ScreenTarget.Object(first), 1);
        }

        if (w.Count <= at + 1)
        {
            throw new FormatException("a point needs x and y");
        }

        var second = w[at + 1];
        var xShare = first.EndsWith('%');
        var yShare = second.EndsWith('%');
        // Mixed units are refused because a target is either wholly pixels or wholly shares of the
        // window.
        if (xShare != yShare)
        {
            throw new FormatException("give both coordinates in pixels or both in percent");
        }

        var x = Number(first.TrimEnd('%'), "x");
        var y = Number(second.TrimEnd('%'), "y");
        // Percentages become fractions, so "50% 25%" gives (0.5, 0.25). No range is checked here,
        // since the window size is known only at run time; ScriptRunner tests the resolved point
        // against the window.
        return xShare ? (ScreenTarget.Share(x / 100f, y / 100f), 2) : (ScreenTarget.Pixels(x, y), 2);
    }

    /// <summary>Frames (frames > 0) or seconds.</summary>
    private static (int Frames, float Seconds) Duration(IEnumerable<string> words)
    {
        var w = words.ToList();
        string number;
        string unit;
        if (w.Count == 2)
        {
            (number, unit) = (w[0], w[1].ToLowerInvariant());
        }
        else if (w.Count == 1)
        {
            var s = w[0].ToLowerInvariant();
            var split = s.Length;
            // Walks back over trailing letters to find where the unit starts: "500ms" stops at
            // index 3 and splits into "500" and "ms". A bare "5" leaves an empty unit, which
            // counts as seconds.
            while (split > 0 && char.IsLetter(s[split - 1]))
            {
                split--;
            }

            (number, unit) = (s[..split], s[split..]);
        }
        else
        {
            throw new FormatException("a duration is a number and a unit (s, ms, f, frames)");
        }

        // The number is checked before the unit. Zero seconds is allowed, while zero frames is
        // not, because a frame count of 0 tells callers that the value is in seconds.
        var value = Number(number, "duration");
        if (value < 0)
        {
            throw new FormatException("a duration cannot be negative");
        }

        return unit switch
        {
            "" or "s" or "sec" or "seconds" => (0, value),
            "ms" => (0, value / 1000f),
            "f" or "frame" or "frames" when value == MathF.Floor(value) && value >= 1 && value <= 1_000_000 => ((int)value, 0),
            "f" or "frame" or "frames" => throw new FormatException("frames are counted in whole numbers from 1"),
            _ => throw new FormatException($"unknown time unit \"{unit}\""),
        };
    }

    private static ExpectStep Expect(int n, string line, List<string> w)
    {
        const string usage = "expect reads: expect log|active|inactive \"TEXT\" [within 5s], or expect event NAME [KEY=VALUE ...] [within 5s]";
        // Guarantees a kind and a text, so w[2] below exists; the upper end is open because an
        // event may list many parameters.
        Need(w, 3, int.MaxValue, usage);
        var kind = w[1].ToLowerInvariant() switch
        {
            "log" => ExpectKind.Log,
            "active" => ExpectKind.Active,
            "inactive" => ExpectKind.Inactive,
            "event" => ExpectKind.Event,
            _ => throw new FormatException($"expect knows log, active, inactive and event, not \"{w[1]}\""),
        };
        var rest = w.Skip(3).ToList();
        var within = DefaultExpectSeconds;
        // The search starts after the text, so an expected text that is itself "within" is not
        // taken for the time limit.
        var at = rest.FindIndex(x => x.Equals("within", StringComparison.OrdinalIgnoreCase));
        if (at >= 0)
        {
            // Exactly one word must follow "within", so "within 5s" is accepted and "within 5 s"
            // is refused.
            if (at != rest.Count - 2)
            {
                throw new FormatException("a time limit comes last and reads: within 5s");
            }

            var (f, seconds) = Duration([rest[^1]]);
            if (f > 0)
            {
                throw new FormatException("an expect waits seconds, not frames");
            }

            within = seconds;
            // Removes the time limit so that only KEY=VALUE words are left for the loop below.
            rest.RemoveRange(at, 2);
        }

        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in rest)
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            // Log, active and inactive take no extra words, so one left over is an error. For an
            // event, eq <= 0 covers both a missing "=" and an empty key.
            if (kind != ExpectKind.Event || eq <= 0)
            {
                throw new FormatException(kind == ExpectKind.Event ? $"an event parameter reads KEY=VALUE, not \"{pair}\"" : usage);
            }

            // The split is at the first "=", so "a=b=c" gives key "a" and value "b=c", and "a="
            // gives an empty value. Keys compare by exact case, so "A" and "a" are two parameters.
            if (!parameters.TryAdd(pair[..eq], pair[(eq + 1)..]))
            {
                throw new FormatException($"parameter {pair[..eq]} is given twice");
            }
        }

        return new ExpectStep(n, line, kind, w[2], within) { Parameters = parameters };
    }

    /// <summary>
    /// Both bounds are inclusive and count the verb.
    /// </summary>
    private static void Need(List<string> w, int min, int max, string usage)
    {
        if (w.Count < min || w.Count > max)
        {
            throw new FormatException(usage);
        }
    }

    /// <summary>
    /// Parses with the invariant culture, so "1.5" reads the same on every system. The finite check
    /// keeps NaN and infinity out of positions and durations.
    /// </summary>
    private static float Number(string s, string what) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"{what} \"{s}\" is not a number");

    private static float Positive(string s, string what)
    {
        var v = Number(s, what);
        return v > 0 ? v : throw new FormatException($"{what} must be above 0");
    }

    /// <summary>
    /// Accepts digits only, so signs, spaces and decimals fail, as does a number too large for an
    /// int.
    /// </summary>
    private static int Integer(string s, string what) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"{what} \"{s}\" is not a whole number");

    /// <summary>
    /// Quotes may open and close inside a word: a"b c"d becomes the single word "ab cd". The quotes
    /// themselves are dropped, which is why quotedWords has to record where they were.
    /// </summary>
    private static List<string> Tokenize(string line, out HashSet<int> quotedWords)
    {
        var words = new List<string>();
        quotedWords = [];
        var current = new StringBuilder();
        var quoted = false;
        var inWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                // Inside quotes a backslash escapes only a quote or another backslash; before
                // other characters it is kept as text. Outside quotes it has no special meaning.
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                {
                    current.Append(line[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    current.Append(c);
                }
            }
            else if (c == '"')
            {
                // Setting inWord at once makes an empty pair of quotes count as an empty word.
                // words.Count is the index this word will get when it is added.
                quoted = true;
                inWord = true;
                quotedWords.Add(words.Count);
            }
            else if (c == '#' && !inWord)
            {
                // A "#" starts a comment only between words, so "Item#2" stays whole.
                break;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    words.Add(current.ToString());
                    current.Clear();
                    inWord = false;
                }
            }
            else
            {
                current.Append(c);
                inWord = true;
            }
        }

        if (quoted)
        {
            throw new FormatException("a quote is not closed");
        }

        // The last word has no space after it to end it, so it is added here.
        if (inWord)
        {
            words.Add(current.ToString());
        }

        return words;
    }
}
