/*
 * Builds one content site holding a bare print and, for six models, a print with the original file
 * and one for each rewritten variant, then scans them one after another in a single viewer
 * session. Print writes a print's template and assets and appends it to a shared list; that list
 * then drives the targets file, the script and the comparisons. Its order carries meaning: the
 * bare print comes first, and in a model's run the original comes before its variants. Screenshots
 * are compared only after the whole script has played.
 */
using System.Numerics;
using System.Text.Json;
using Overprint.App.Tests.Fixtures;
using Overprint.Content.Commands;
using Overprint.Content.Models;
using Overprint.Content.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// Models as gltfpack and glTF-Transform rewrite them, each built into a bundle of its own and scanned in the real
/// window beside the original model: every variant's screenshot matches its original's within a pixel tolerance.
/// </summary>
public sealed class ModelVariantsWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Each entry is handed to GltfTools.MakeVariant as it stands and also names files, with spaces
    /// turned into underscores: "gltfpack -cc" of Engine becomes Engine-gltfpack_-cc.glb. A new
    /// entry must therefore be usable in a file name.
    /// </summary>
    private static readonly string[] Variants = ["gltfpack", "gltfpack -noq", "gltfpack -cc", "meshopt", "quantize", "weld", "instance", "webp",
        // Its simplification changes the shape on purpose (the skin loses the vertices it bends at); the rest of it is compared.
        "optimize --simplify false"];

    private readonly ViewerSession session = new();

    [Fact]
    public void Every_variant_looks_like_its_original_in_the_window()
    {
        var sources = session.File("sources");
        // The skin and the morph targets are seen half way through their clips, which play from the first frame.
        var models = new (string Name, string File, Vector3 Turn, string? Clip)[]
        {
            ("BoxTextured", GltfTools.Assimp("BoxTextured-glTF-Binary/BoxTextured.glb"), new(35, 30, 0), null),
            ("Engine", GltfTools.Assimp("2CylinderEngine-glTF-Binary/2CylinderEngine.glb"), new(35, 30, 0), null),
            ("SimpleSkin", GltfTools.Assimp("simple_skin/simple_skin.gltf"), new(90, 0, 0), "Clip0"),
            ("MorphCube", GltfTools.Assimp("glTF-Sample-Models/AnimatedMorphCube-glTF/AnimatedMorphCube.gltf"), new(35, 30, 0), "Square"),
            ("Parts", Probe(sources, "Parts", GltfProbes.Parts()), new(35, 30, 0), null),
            ("Springs", Probe(sources, "Springs", GltfProbes.Springs()), new(60, 0, 0), null),
        };
        // With six models and nine variants this ends up as 1 + 6 × 10 = 61 entries, P00 to P60.
        var prints = new List<(string Print, string Model, string Variant)>();
        Print(sources, prints, "", "bare print", null, Vector3.Zero, 1, Vector3.Zero, null);
        foreach (var (name, file, turn, clip) in models)
        {
            // Measured on the original only and reused for the variants below, so a variant that
            // comes out shifted or resized shows up as differing pixels instead of being scaled
            // back into place.
            var (centre, size) = Extent(file);
            Print(sources, prints, name, "original", file, centre, size, turn, clip);
            foreach (var variant in Variants)
            {
                var made = session.File($"{name}-{variant.Replace(' ', '_')}.glb");
                GltfTools.MakeVariant(file, made, variant);
                Print(sources, prints, name, variant, made, centre, size, turn, clip);
            }
        }

        var picture = Path.Combine(ContentSource.FindDemoSources()!, "pictures", "HarbourPoster.png");
        Directory.CreateDirectory(Path.Combine(sources, "pictures"));
        File.Copy(picture, Path.Combine(sources, "pictures", "print.png"));
        // All targets share one picture and differ only in name, so the background behind the
        // models is the same and a pixel difference comes from the model. The script picks a print
        // by that name.
        File.WriteAllText(Path.Combine(sources, "targets.json"), JsonSerializer.Serialize(new
        {
            formatVersion = 1,
            imageTargets = prints.Select(p => new { name = p.Print, picture = "pictures/print.png", width = 10 }),
            vuMarks = Array.Empty<object>(),
        }));
        var site = session.File("site");
        using (var log = new StringWriter())
        {
            Assert.True(BundleCommand.Run([sources, "--out", site], ContentSource.ComponentAssemblies, log, log) == 0, log.ToString());
        }

        var script = new List<string> { "set round-trip 0.1s" };
        // Names of the models with a clip; the bare print's empty model name is not among them, so
        // it gets the short wait.
        var animated = models.Where(m => m.Clip is not null).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (print, model, _) in prints)
        {
            // A print is lifted and the scan reset before the next one is shown, so each load
            // event belongs to its own print. An animated model's original and variants wait the
            // same 75 frames after loading, which puts their clips at the same pose when the
            // screenshot is taken.
            script.AddRange([
                $"phone print \"{print}\"",
                $"expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad={print} within 10s",
                animated.Contains(model) ? "wait 75f" : "wait 10f",
                $"screenshot {session.File(print + ".png")}",
                "phone lift",
                "expect active ResetPrompt within 5s",
                "tap ResetButton",
                "expect log \"Scanning reset\" within 5s",
            ]);
        }

        var (code, log2) = session.Play(script, null, "--content-site", site, "--scene", "ARScanningScene", "--no-sound", "--size", "640x400");
        Assert.True(code == 0, log2);

        // OVERPRINT_VARIANT_SHOTS=DIR keeps the screenshots for looking at them.
        if (System.Environment.GetEnvironmentVariable("OVERPRINT_VARIANT_SHOTS") is { Length: > 0 } keep)
        {
            // Copied before any comparison can fail, so the pictures are kept for a failing run
            // too. The bare print has an empty model name and lands as -bare_print.png.
            Directory.CreateDirectory(keep);
            foreach (var (print, model, variant) in prints)
            {
                File.Copy(session.File(print + ".png"), Path.Combine(keep, $"{model}-{variant.Replace(' ', '_')}.png"), overwrite: true);
            }
        }

        var failures = new List<string>();
        using var bare = new Screenshot(session.File(prints[0].Print + ".png"));
        // Skipping the first entry leaves out the bare print, which would otherwise form a group
        // of its own. GroupBy keeps list order, so the first of each group is the original.
        foreach (var group in prints.Skip(1).GroupBy(p => p.Model))
        {
            using var original = new Screenshot(session.File(group.First().Print + ".png"));
            // Each original shows itself: the comparisons below would pass for models drawn as nothing.
            Assert.True(original.ShareDiffering(bare, 160, 60, 480, 380, tolerance: 40) > 0.005, $"{group.Key} draws nothing");
            foreach (var (print, model, variant) in group.Skip(1))
            {
                using var shot = new Screenshot(session.File(print + ".png"));
                // The model sits in the middle of the view, over the print; the header is left out.
                var differing = shot.ShareDiffering(original, 160, 60, 480, 380, tolerance: 40);
                output.WriteLine($"{model} {variant}: {differing:P1} of the pixels differ");
                // Misses are collected rather than asserted here, so one run reports every variant
                // that is off. The region is 320 by 320 pixels, so 3% is about 3,070 of them.
                if (differing > 0.03)
                {
                    failures.Add($"{model} {variant}: {differing:P1} of the pixels differ from the original's ({session.File(print + ".png")})");
                }
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public void Dispose() => session.Dispose();

    // Where the original's triangles are, so every variant is placed with the same scale and offset.
    private static (Vector3 Centre, float Size) Extent(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // A .gltf keeps its buffers and pictures in files beside it, so it is packed into a GLB in
        // memory first; a side file that is missing is passed on as null.
        var glb = file.EndsWith(".gltf", StringComparison.Ordinal)
            ? GltfPacker.Pack(bytes, Path.GetFileName(file), p => File.Exists(Path.Combine(Path.GetDirectoryName(file)!, p)) ? File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(file)!, p)) : null).Glb
            : bytes;
        var bounds = GltfImporter.Import(glb, Path.GetFileName(file)).MergedMesh().Bounds;
        // The longest side of the bounding box is the size, so a model of any proportions fits
        // when scaled by it.
        return (bounds.Center, Math.Max(bounds.Size.X, Math.Max(bounds.Size.Y, bounds.Size.Z)));
    }

    /// <summary>
    /// Saves a model made in memory as a file, so it goes through the same measuring, rewriting and
    /// copying as the models read from disk.
    /// </summary>
    private static string Probe(string sources, string name, byte[] glb)
    {
        var path = Path.Combine(sources, "probes", name + ".glb");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, glb);
        return path;
    }

    // A print whose bundle places the model half a print wide over its middle, turned so its sides show.
    private static void Print(string sources, List<(string, string, string)> prints, string model, string variant, string? file, Vector3 centre, float size, Vector3 turn, string? clip)
    {
        // Taken from the count before the entry is added, so names are unique and follow list
        // order. The name serves as target, folder, template and screenshot name, and is what the
        // load event is matched on.
        var print = $"P{prints.Count:00}";
        prints.Add((print, model, variant));
        var assets = Path.Combine(sources, "image-targets", print, "assets");
        Directory.CreateDirectory(assets);
        Directory.CreateDirectory(Path.Combine(sources, "image-targets", print, "templates"));
        // The bare print gets a template with no children and no assets; its centre, size and turn
        // are not used.
        if (file is null)
        {
            File.WriteAllText(Path.Combine(sources, "image-targets", print, "templates", print + ".json"), $$"""{ "name": "{{print}}" }""");
            return;
        }

        var name = Path.GetFileName(file);
        File.Copy(file, Path.Combine(assets, name));
        if (name.EndsWith(".gltf", StringComparison.Ordinal))
        {
            // Only originals can be .gltf, since variants are written as .glb. The buffers and
            // pictures beside them are copied flat into the assets folder.
            foreach (var beside in Directory.EnumerateFiles(Path.GetDirectoryName(file)!).Where(f => f.EndsWith(".bin", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal)))
            {
                File.Copy(beside, Path.Combine(assets, Path.GetFileName(beside)));
            }
        }

        // Brings the longest side to 0.5: a size of 4 gives a scale of 0.125, and a centre at
        // height 2 becomes an offset of -0.25 below. The size must not be zero.
        var scale = 0.5f / size;
        var template = new
        {
            name = print,
            children = new[]
            {
                new
                {
                    // The turn sits on this parent while the child's offset brings the model's
                    // centre to the parent's origin, so the model turns about its own middle and
                    // not about its file's origin.
                    name = "Holder",
                    position = new[] { 0f, 0.3f, 0f },
                    rotation = new[] { turn.X, turn.Y, turn.Z },
                    children = new[]
                    {
                        new
                        {
                            // The clip is looked up by name inside the copied file, as in
                            // SimpleSkin.gltf#Clip0, so a variant has to keep its original's clip
                            // name.
                            name = "Model",
                            position = new[] { -centre.X * scale, -centre.Y * scale, -centre.Z * scale },
                            scale = new[] { scale, scale, scale },
                            model = name,
                            components = clip is null
                                ? []
                                : new object[] { new { type = "Animation", fields = new { clip = new { asset = $"{name}#{clip}" }, playAutomatically = true, wrapMode = "Loop" } } },
                        },
                    },
                },
            },
        };
        File.WriteAllText(Path.Combine(sources, "image-targets", print, "templates", print + ".json"), JsonSerializer.Serialize(template));
    }
}
