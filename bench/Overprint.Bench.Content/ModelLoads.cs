/*
 * Times how long a model takes to load in three stored forms and offers the gltfpack step to other
 * bench code. Run builds one sphere model, has gltfpack make two variants of it, then times each
 * variant's load in turn and prints a line for it. Both Pack overloads end in the one that starts
 * the tool, which FindTool looks up on disk. Work files live in temporary folders that are deleted
 * even when a step throws.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Bench.Content;

/// <summary>
/// The bench bundle's 43,000-vertex model loaded alone, as a bundle entry would be: deflated (inflate, then import)
/// as our own writer makes it and as gltfpack lays it out without compression (-noq), against gltfpack's meshopt
/// compression (-cc), which bundles can store as it is (import only, the decoder included). Needs the npm tools of
/// tools/gltf (npm ci there).
/// </summary>
public static class ModelLoads
{
    /// <summary>
    /// These rounds run the same load as the measured ones, but their times are dropped.
    /// </summary>
    private const int Warmup = 30;
    private const int Rounds = 200;

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("overprint-bench-models-").FullName;
        try
        {
            var mesh = ModelMesh.Sphere(1f, 180, 240);
            var ours = GlbWriter.Write(new ModelDescription(
                [new ModelNode("Rock") { Mesh = mesh, Material = new ModelMaterial("Photo", Vector4.One, PngEncoder.Encode(new Raster(8, 8))) }], []));
            var source = Path.Combine(folder, "rock.glb");
            File.WriteAllBytes(source, ours);
            var floats = Pack(source, Path.Combine(folder, "noq.glb"), "-noq");
            var meshopt = Pack(source, Path.Combine(folder, "cc.glb"), "-cc");
            Console.WriteLine($"model: {mesh.Positions.Count:N0} vertices, {mesh.Indices.Count / 3:N0} triangles; {Rounds} rounds after {Warmup} warm-ups, medians (min - max)");
            // The flag picks the route: true deflates the bytes once before timing and inflates
            // them in each round, false hands them to the importer as they are.
            foreach (var (name, glb, deflate) in new[] { ("ours, deflated", ours, true), ("gltfpack -noq, deflated", floats, true), ("gltfpack -cc (meshopt), stored", meshopt, false) })
            {
                var stored = deflate ? Deflate(glb) : glb;
                var times = new List<double>();
                for (var i = 0; i < Warmup + Rounds; i++)
                {
                    // The clock covers inflating and importing only; the check below runs after it
                    // stops.
                    var clock = Stopwatch.StartNew();
                    var bytes = deflate ? Inflate(stored, glb.Length) : stored;
                    var model = GltfImporter.Import(bytes, "rock.glb");
                    clock.Stop();
                    // All is also true for an empty list, so a model without nodes fails here too.
                    if (model.Nodes.All(n => n.Mesh is null))
                    {
                        throw new InvalidOperationException($"{name}: nothing imported");
                    }

                    if (i >= Warmup)
                    {
                        times.Add(clock.Elapsed.TotalMilliseconds);
                    }
                }

                // The median, minimum and maximum are read by position, so the list must be sorted
                // first. With 200 times the median is the one at index 100, the upper of the
                // middle two.
                times.Sort();
                Console.WriteLine($"{name,-32} {glb.Length / 1024.0,8:F0} KB, {stored.Length / 1024.0,6:F0} KB in the bundle: load {times[times.Count / 2]:F2} ms ({times[0]:F2} - {times[^1]:F2})");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary><paramref name="glb"/> through gltfpack with <paramref name="options"/>.</summary>
    public static byte[] Pack(byte[] glb, params string[] options)
    {
        var folder = Directory.CreateTempSubdirectory("overprint-bench-pack-").FullName;
        try
        {
            var source = Path.Combine(folder, "in.glb");
            File.WriteAllBytes(source, glb);
            // The result is read into memory before the finally block deletes the folder.
            return Pack(source, Path.Combine(folder, "out.glb"), options);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] Pack(string source, string output, params string[] options)
    {
        var tool = FindTool("gltfpack");
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is added on its own, so paths with spaces need no quoting.
        foreach (var a in new[] { "-i", source, "-o", output }.Concat(options))
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0 ? File.ReadAllBytes(output) : throw new InvalidOperationException($"gltfpack {string.Join(' ', options)} failed: {process.StandardError.ReadToEnd()}");
    }

    private static string FindTool(string name)
    {
        // Climbs from the program's own folder towards the root, whose Parent is null, so the
        // nearest tools folder above wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var tool = Path.Combine(dir.FullName, "tools", "gltf", "node_modules", ".bin", name);
            if (File.Exists(tool))
            {
                return tool;
            }
        }

        throw new FileNotFoundException($"{name} not found: run npm ci in tools/gltf");
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // Closing the deflate stream writes its last block, so this scope must end before ToArray,
        // which still works on the closed MemoryStream.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal))
        {
            deflate.Write(data);
        }

        return output.ToArray();
    }

    /// <summary>
    /// The length must be the inflated size: ReadExactly throws if the data ends sooner, and
    /// anything beyond it is left unread.
    /// </summary>
    private static byte[] Inflate(byte[] data, int length)
    {
        var result = new byte[length];
        using var inflate = new DeflateStream(new MemoryStream(data), CompressionMode.Decompress);
        inflate.ReadExactly(result);
        return result;
    }
}
