using System.Reflection;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

/// <summary>
/// The viewer reads bundles through the runtime assembly alone: the web server belongs to the content server,
/// computer vision to the build tools and the server, video decoding to the host, and none may come along
/// where it is not used.
/// </summary>
public sealed class RuntimeReferencesTests
{
    private const string WebServer = "Microsoft.AspNetCore";

    private const string Hosting = "Microsoft.Extensions.Hosting";

    private const string ComputerVision = "OpenCvSharp";

    public static TheoryData<string, string[]> Kept => new()
    {
        { "runtime", [WebServer, Hosting, ComputerVision, "Overprint.Vision", "Overprint.Media.Ffmpeg", "Overprint.Content.Build"] },
        { "build", [WebServer, Hosting, "Overprint.Content.Server"] },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void AnAssemblyNeedsNothingOfTheRolesAboveIt(string role, string[] forbidden)
    {
        var assembly = role == "runtime" ? typeof(BundleReader).Assembly : typeof(BundleBuilder).Assembly;

        var names = Closure(assembly);

        Assert.Contains("Overprint.Platform", names);
        Assert.DoesNotContain(names, n => forbidden.Any(f => n.StartsWith(f, StringComparison.Ordinal)));
    }

    /// <summary>Every assembly the given one needs, following our own assemblies' references.</summary>
    private static HashSet<string> Closure(Assembly root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var open = new Stack<AssemblyName>(root.GetReferencedAssemblies());
        while (open.TryPop(out var name))
        {
            if (!seen.Add(name.Name!) || !name.Name!.StartsWith("Overprint.", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var next in Assembly.Load(name).GetReferencedAssemblies())
            {
                open.Push(next);
            }
        }

        return seen;
    }
}
