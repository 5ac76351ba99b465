/*
 * Parse sorts arguments into named options and positional ones in a single pass, throwing on an
 * unknown option or a missing value. Callers then query the result by full option name, dashes
 * included.
 */
namespace Overprint.Content.Options;

/// <summary>A small parser for "--name value" and "--flag" options with positional arguments.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// A flag is stored with a null value; a repeated option keeps its last value.
    /// </summary>
    private readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);
    private readonly List<string> positional = [];

    private CommandLine()
    {
    }

    public IReadOnlyList<string> Positional => positional;

    /// <summary>Throws <see cref="ArgumentException"/> naming the first positional argument, for commands that take only options.</summary>
    public void RefusePositional()
    {
        if (positional.Count > 0)
        {
            throw new ArgumentException($"unexpected argument {positional[0]}");
        }
    }

    /// <summary>Splits <paramref name="args"/>; <paramref name="valued"/> options take the next argument.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, IReadOnlySet<string> valued, IReadOnlySet<string> flags)
    {
        var line = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A lone "--" or a single-dash argument counts as positional, and options may still
            // follow it.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
            {
                line.positional.Add(arg);
                continue;
            }

            // Only the first '=' splits: "--a=b=c" gives name "--a" and value "b=c".
            var eq = arg.IndexOf('=');
            var name = eq > 0 ? arg[..eq] : arg;
            if (valued.Contains(name))
            {
                string value;
                if (eq > 0)
                {
                    value = arg[(eq + 1)..];
                }
                else if (i + 1 < args.Count)
                {
                    // Takes the next argument even if it starts with "--", and moves i on so the
                    // loop does not read it again.
                    value = args[++i];
                }
                else
                {
                    throw new ArgumentException($"{name} needs a value");
                }

                line.options[name] = value;
            }
            else if (flags.Contains(name) && eq < 0)
            {
                line.options[name] = null;
            }
            else
            {
                throw new ArgumentException($"unknown option {arg}");
            }
        }

        return line;
    }

    public bool Has(string name) => options.ContainsKey(name);

    /// <summary>
    /// Null for an absent option and for a flag alike; Has tells them apart.
    /// </summary>
    public string? Value(string name) => options.TryGetValue(name, out var v) ? v : null;
}
