using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Geometry;

public sealed class GlSpaceTests
{
    private static readonly Matrix4x4 Projection = GlSpace.Projection(60, 1280f / 800, 0.3f, 1000);

    // Engine camera at the origin looking along +Z (left-handed, Y up): where engine points land.
    [Theory]
    [InlineData(0, 0, 5, 640, 400)]
    [InlineData(1, 0, 5, 1, 0)] // right of centre
    [InlineData(-1, 0, 5, -1, 0)]
    [InlineData(0, 1, 5, 0, -1)] // above centre (screen y grows downwards)
    public void PointsInFrontOfTheCamera_LandWhereTheEngineSeesThem(float x, float y, float z, float sx, float sy)
    {
        var view = GlSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        var p = GlSpace.WorldToScreen(new Vector3(x, y, z), view, Projection, 1280, 800);
        Assert.NotNull(p);
        if (x == 0 && y == 0)
        {
            Assert.Equal(new Vector2(sx, sy), p!.Value);
        }
        else
        {
            Assert.Equal(MathF.Sign(sx), MathF.Sign(p!.Value.X - 640));
            Assert.Equal(MathF.Sign(sy), MathF.Sign(p.Value.Y - 400));
        }
    }

    [Fact]
    public void PointBehindTheCamera_IsNotOnScreen()
    {
        var view = GlSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        Assert.Null(GlSpace.WorldToScreen(new Vector3(0, 0, -5), view, Projection, 1280, 800));
    }

    [Fact]
    public void TurnedCamera_SeesAlongItsOwnForward()
    {
        // A quarter turn about Y points the engine's forward at +X.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var view = GlSpace.ViewMatrix(new Vector3(0, 0, 3), turn);
        Assert.Equal(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, turn), new Vector3Comparer());
        var ahead = GlSpace.WorldToScreen(new Vector3(10, 0, 3), view, Projection, 1280, 800);
        Assert.Equal(new Vector2(640, 400), ahead!.Value, new Vector2Comparer());
        // The camera's right is now -Z: a point there lands right of centre.
        var right = GlSpace.WorldToScreen(new Vector3(10, 0, 1), view, Projection, 1280, 800);
        Assert.True(right!.Value.X > 640);
    }

    [Fact]
    public void ConvertedModelMatrix_MovesPointsLikeTheEngineMatrix()
    {
        var engine = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var p = new Vector3(0.5f, -1, 2);
        var viaEngine = GlSpace.ToGl(Vector3.Transform(p, engine));
        var viaGl = Vector3.Transform(GlSpace.ToGl(p), GlSpace.ToGl(engine));
        Assert.Equal(viaEngine, viaGl, new Vector3Comparer());
        // Vertices uploaded unchanged reach the same GL point through the model matrix.
        Assert.Equal(viaEngine, Vector3.Transform(p, GlSpace.ModelToGl(engine)), new Vector3Comparer());
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-2f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
