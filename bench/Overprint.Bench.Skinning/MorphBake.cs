using System.Diagnostics;
using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;

namespace Overprint.Bench.Skinning;

/// <summary>
/// What drawing a morphing mesh costs the CPU each frame: the window bakes a skinned renderer's mesh in place every
/// drawn frame, blend shapes first. A sphere of about 1,000 and of 43,000 vertices with two blend shapes (as AnimatedMorphCube
/// has), weights changing every frame, against the same renderer with its weights at 0 (the bake's copy alone).
/// </summary>
public static class MorphBake
{
    private const int Warmup = 300;
    private const int Frames = 3000;

    public static void Run()
    {
        foreach (var (segments, rings) in new[] { (40, 25), (240, 180) })
        {
            var still = Renderer(segments, rings, out var vertices);
            var moving = Renderer(segments, rings, out _);
            var (stillMedian, stillWorst) = Time(still, animate: false);
            var (movingMedian, movingWorst) = Time(moving, animate: true);
            Console.WriteLine($"{vertices,7:N0} vertices, 2 blend shapes: bake {movingMedian * 1000:F1} us a frame (worst {movingWorst:F2} ms) with weights changing, {stillMedian * 1000:F1} us (worst {stillWorst:F2} ms) with weights at 0");
        }
    }

    private static SkinnedMeshRenderer Renderer(int segments, int rings, out int vertices)
    {
        var mesh = Mesh.Sphere(segments, rings);
        vertices = mesh.Vertices.Length;
        mesh.BlendShapes =
        [
            new BlendShape("Up", mesh.Vertices.Select(v => new Vector3(0, v.Y > 0 ? 0.2f : 0, 0)).ToArray(), mesh.Normals.Select(_ => Vector3.Zero).ToArray()),
            new BlendShape("Wide", mesh.Vertices.Select(v => new Vector3(v.X * 0.3f, 0, 0)).ToArray(), []),
        ];
        var test = new TestWorld();
        var renderer = test.CreateObject("Morph").AddComponent<SkinnedMeshRenderer>();
        renderer.mesh = mesh;
        renderer.blendShapeWeights = [0, 0];
        return renderer;
    }

    private static (double Median, double Worst) Time(SkinnedMeshRenderer renderer, bool animate)
    {
        var times = new List<double>(Frames);
        var clock = new Stopwatch();
        for (var i = 0; i < Warmup + Frames; i++)
        {
            if (animate)
            {
                renderer.SetBlendShapeWeight(0, 0.5f + (0.5f * MathF.Sin(i * 0.05f)));
                renderer.SetBlendShapeWeight(1, 0.5f + (0.5f * MathF.Cos(i * 0.03f)));
            }

            clock.Restart();
            renderer.BakeMeshInPlace();
            clock.Stop();
            if (i >= Warmup)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        times.Sort();
        return (times[times.Count / 2], times[^1]);
    }
}
