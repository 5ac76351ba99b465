/*
 * Hands the command line to one tool or to the viewer and returns that one's exit code. Only the
 * first argument selects a tool, by an exact, case-sensitive match, and the tool gets the
 * remaining arguments without that word. Anything else, an empty command line included, is parsed
 * as viewer options.
 */
using Overprint.Content.Commands;
using Overprint.Content.Settings;

namespace Overprint.App;

/// <summary>The <c>overprint</c> command: the viewer, or the <c>bundle</c>, <c>serve</c>, <c>recognize</c>, <c>markers</c>, <c>clip</c> and <c>icon</c> tools.</summary>
internal static class OverprintCommand
{
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length > 0 && args[0] == "bundle")
        {
            return BundleCommand.Run(args[1..], ContentSource.ComponentAssemblies);
        }

        if (args.Length > 0 && args[0] == "serve")
        {
            return ServeCommand.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "recognize")
        {
            return RecognizeCommand.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "markers")
        {
            return MarkersCommand.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "clip")
        {
            return ClipCommand.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "icon")
        {
            return IconCommand.Run(args[1..]);
        }

        AppOptions options;
        // The try covers parsing alone, so a FormatException thrown while the viewer runs is not
        // reported as a usage mistake with exit code 2.
        try
        {
            options = AppOptions.Parse(args, ContentSettings.ProcessEnvironment());
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"overprint: {e.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        return ViewerRun.Run(options);
    }
}
