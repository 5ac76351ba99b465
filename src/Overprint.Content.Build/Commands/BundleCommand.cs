/*
 * Turns the bundle command line into one BundleBuilder run and its result into console lines and
 * an exit code. The overload taking assemblies builds a TemplateValidator from their component
 * types and hands over to the other overload, which does the work. That one parses the arguments,
 * optionally regenerates the demo sources, builds, and lists the built paths and notes. It returns
 * 0 on success or help, 2 when the command line is wrong, and 1 when building, reading or writing
 * fails.
 */
using System.Globalization;
using System.Reflection;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Demo;
using Overprint.Content.Options;
using Overprint.Content.Settings;
using Overprint.Platform.Scene;

namespace Overprint.Content.Commands;

/// <summary><c>overprint bundle SRC --out SITE</c>: builds every bundle in SRC into the served tree SITE.</summary>
public static class BundleCommand
{
    public static readonly string Help =
        $"""
        overprint bundle SRC --out SITE [options]
          Builds every content bundle in SRC (image-targets/NAME/, vumarks/ID/, targets.json)
          into the served tree SITE, under the normal and the sandbox paths.
          --out SITE                the served tree to write
          --app-name NAME           app name in the paths (default "{ContentDefaults.AppName}")
          --content-version V       content version in the paths (default "{ContentDefaults.ContentVersion}")
          --platform NAME           platform name in the paths (default "{ContentDefaults.Platform}")
          --build N                 newest app build, written to the active-version file (default {ContentDefaults.ActiveBuild})
          --write-demo-assets       first regenerate the demo's generated pictures, models, sounds and clips (ffmpeg) in SRC
        """;

    /// <summary>
    /// Options that are followed by a value. A new option has to be entered here or in Flags for
    /// the parser, read in Run, and described in Help, as the three are not tied together.
    /// </summary>
    private static readonly HashSet<string> Valued = ["--out", "--app-name", "--content-version", "--platform", "--build"];

    private static readonly HashSet<string> Flags = ["--help", "--write-demo-assets"];

    /// <summary>Runs the command; templates may use the engine's components and those of <paramref name="componentAssemblies"/>.</summary>
    public static int Run(string[] args, IEnumerable<Assembly> componentAssemblies, TextWriter? output = null, TextWriter? errors = null)
    {
        // The world is created just for its template registry: registering the assemblies there
        // lets the validator accept their components as well. No scene is run in it.
        var world = new World();
        foreach (var assembly in componentAssemblies)
        {
            world.Templates.RegisterAssembly(assembly);
        }

        return Run(args, new TemplateValidator(world.Templates), output, errors);
    }

    /// <summary>Runs the command; <paramref name="validator"/> knows the component types templates may use.</summary>
    public static int Run(string[] args, TemplateValidator validator, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args, Valued, Flags);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine($"overprint bundle: {e.Message}");
            errors.WriteLine(Help);
            return 2;
        }

        // Help is answered before the required arguments are checked, so a bare --help returns 0
        // instead of failing for want of SRC and --out.
        if (line.Has("--help"))
        {
            output.WriteLine(Help);
            return 0;
        }

        if (line.Positional.Count != 1 || line.Value("--out") is not { } site)
        {
            errors.WriteLine("overprint bundle: give one source folder and --out SITE");
            errors.WriteLine(Help);
            return 2;
        }

        // The default is turned into text so that it takes the same path as a given value. Parsing
        // is culture-independent and allows a leading sign but no spaces or separators: "-3"
        // passes here, while "1,000", "1.5" and 2147483648, which overflows an int, end with code
        // 2.
        var buildText = line.Value("--build") ?? ContentDefaults.ActiveBuild.ToString(CultureInfo.InvariantCulture);
        if (!int.TryParse(buildText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var build))
        {
            errors.WriteLine($"overprint bundle: --build must be a whole number, not \"{buildText}\"");
            return 2;
        }

        var source = line.Positional[0];
        try
        {
            // This comes before the build because the generated files land in SRC, which the build
            // then reads. They stay there if the build fails afterwards.
            if (line.Has("--write-demo-assets"))
            {
                DemoContent.WriteGenerated(source);
                DemoVideoClips.Write(source);
                output.WriteLine($"wrote the demo's generated files in {Path.GetFullPath(source)}");
            }

            var result = new BundleBuilder(validator).Build(new BuildOptions
            {
                SourceDirectory = source,
                OutputDirectory = site,
                AppName = line.Value("--app-name") ?? ContentDefaults.AppName,
                ContentVersion = line.Value("--content-version") ?? ContentDefaults.ContentVersion,
                Platform = line.Value("--platform") ?? ContentDefaults.Platform,
                ActiveBuild = build,
            });
            foreach (var path in result.BundlePaths)
            {
                output.WriteLine($"built {path}");
            }

            // Notes go to the normal output and leave the exit code at 0, so a script that checks
            // the code alone will not notice them.
            foreach (var note in result.Notes)
            {
                output.WriteLine($"note: {note}");
            }

            return 0;
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            // These three exception types become a one-line message and code 1, without the help
            // text, since the command line itself was well formed. Other exceptions pass through
            // to the caller.
            errors.WriteLine($"overprint bundle: {e.Message}");
            return 1;
        }
    }
}
