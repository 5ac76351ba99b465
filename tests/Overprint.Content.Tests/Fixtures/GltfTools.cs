using System.Diagnostics;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>
/// The outside glTF tools from npm (gltfpack, glTF-Transform, the Khronos validator) that scripts/test.sh installs
/// under tools/gltf, and Debian's assimp-testmodels; a test that needs them fails saying how to install them.
/// </summary>
public static class GltfTools
{
    public const string AssimpModels = "/usr/share/assimp/models/glTF2";

    public static string Folder { get; } = FindFolder();

    /// <summary>Runs an npm tool (gltfpack, gltf-transform) or node with a script of tools/gltf; its exit code and output.</summary>
    public static (int Code, string Output) Run(string tool, params string[] arguments)
    {
        var binary = tool == "node" ? "node" : Path.Combine(Folder, "node_modules", ".bin", tool);
        if (tool != "node" && !File.Exists(binary))
        {
            throw new InvalidOperationException($"{binary} is missing: run `npm ci` in {Folder} (scripts/test.sh does)");
        }

        var start = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', arguments)} did not finish in two minutes");
        }

        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Writes the variant of <paramref name="source"/> that the tool of <paramref name="variant"/> makes.</summary>
    public static void MakeVariant(string source, string output, string variant)
    {
        if (variant == "instance")
        {
            // Repeated meshes are one mesh once deduplicated; instancing then needs only two uses.
            var deduplicated = output + ".dedup.glb";
            MakeVariant(source, deduplicated, "dedup");
            source = deduplicated;
        }

        var (code, log) = variant.StartsWith("gltfpack", StringComparison.Ordinal)
            ? Run("gltfpack", ["-i", source, "-o", output, .. variant.Split(' ').Skip(1)])
            : Run("gltf-transform", variant == "instance" ? ["instance", source, output, "--min", "2"] : [variant.Split(' ')[0], source, output, .. variant.Split(' ').Skip(1)]);
        if (code != 0 || !File.Exists(output))
        {
            throw new InvalidOperationException($"{variant} of {source} failed: {log}");
        }
    }

    /// <summary>A model file of Debian's assimp-testmodels, failing clearly when the package is not installed.</summary>
    public static string Assimp(string relative)
    {
        var path = Path.Combine(AssimpModels, relative);
        return File.Exists(path) ? path : throw new InvalidOperationException($"{path} is missing: install Debian's assimp-testmodels (scripts/install-deps.sh does)");
    }

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "gltf");
            if (File.Exists(Path.Combine(candidate, "package.json")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("no tools/gltf folder above the test binaries");
    }
}
