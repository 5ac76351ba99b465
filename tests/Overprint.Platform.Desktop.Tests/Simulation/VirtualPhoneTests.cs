/*
 * Checks that desk layout, phone pose and view coverage agree on geometry. Items come from
 * DeskLayout.Place, the phone is posed by Frame, Pan, LiftAway or its own properties, and Matrices
 * turns that pose into the view and projection used for measuring. The matrices are a snapshot, so
 * they must be taken again after the phone moves.
 */
using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Simulation;

public sealed class VirtualPhoneTests
{
    private const float W = 1280;
    private const float H = 800;

    private static readonly TargetDatabase Database = new(
        [new ImageTargetEntry("Harbour", "pictures/harbour.png", 10), new ImageTargetEntry("Forest", "pictures/forest.png", 8)],
        [new VuMarkTargetEntry("Numeric", "42", "pictures/42.png", 6)]);

    [Fact]
    public void Layout_PutsEveryItemOnTheDeskWithoutOverlap()
    {
        var items = DeskLayout.Place(Database);
        Assert.Equal(["Harbour", "Forest", "42"], items.Select(i => i.Name));
        Assert.Equal([DeskItemKind.Print, DeskItemKind.Print, DeskItemKind.VuMark], items.Select(i => i.Kind));
        Assert.Equal("Numeric", items[2].IdType);
        Assert.All(items, i => Assert.Equal(0, i.Center.Y));
        foreach (var a in items)
        {
            foreach (var b in items.Where(b => b != a))
            {
                // Two items are clear of each other if they are apart along one axis, hence the
                // larger gap. Width serves for both axes, as if items were square: widths 10 and 8
                // need 9 between centres.
                var apart = MathF.Max(MathF.Abs(a.Center.X - b.Center.X), MathF.Abs(a.Center.Z - b.Center.Z));
                Assert.True(apart >= (a.Width + b.Width) / 2, $"{a.Name} overlaps {b.Name}");
            }
        }

        Assert.Empty(DeskLayout.Place(new TargetDatabase([], [])));
    }

    [Fact]
    public void FramedPrint_IsFullyInView_UprightAndBigEnough()
    {
        var item = DeskLayout.Place(Database)[0];
        item.SetPictureSize(1000, 700);
        var phone = new VirtualPhone();
        phone.Frame(item, W / H);
        var (view, projection) = Matrices(phone);

        var coverage = ViewCoverage.Measure(item, view, projection, W, H);
        Assert.Equal(1f, coverage.InView);
        Assert.InRange(coverage.ApparentSize, 0.5f, 1.2f);

        // The print's top edge (+Z) is at the top of the screen, its right edge (+X) on the right.
        var top = GlSpace.WorldToScreen(item.PointAt(0.5f, 1), view, projection, W, H)!.Value;
        var right = GlSpace.WorldToScreen(item.PointAt(1, 0.5f), view, projection, W, H)!.Value;
        // Screen Y grows downwards, so the top edge lies at less than H / 2. Holding the other
        // coordinate within a pixel of the middle rules out a turned print.
        Assert.True(top.Y < H / 2 && MathF.Abs(top.X - W / 2) < 1);
        Assert.True(right.X > W / 2 && MathF.Abs(right.Y - H / 2) < 1);
        Assert.True(phone.Position.Y > 0);
    }

    [Fact]
    public void PanningHalfAPrintAway_LeavesAboutHalfInView_AndLiftingAwayMakesItUntrackable()
    {
        var item = DeskLayout.Place(Database)[0];
        var phone = new VirtualPhone();
        phone.Frame(item, W / H);

        // FieldOfView is the full vertical angle in degrees; PI / 360 halves it and converts to
        // radians in one go, so 60 gives tan 30, about 0.577.
        var tan = MathF.Tan(phone.FieldOfView * MathF.PI / 360f);
        var halfViewWidth = phone.Distance * tan * W / H;
        // Moves the print's centre to the screen edge, which leaves about half of it in view.
        phone.Pan(halfViewWidth, 0);
        var (view, projection) = Matrices(phone);
        Assert.InRange(ViewCoverage.Measure(item, view, projection, W, H).InView, 0.4f, 0.6f);

        phone.Frame(item, W / H);
        phone.LiftAway();
        (view, projection) = Matrices(phone);
        var far = ViewCoverage.Measure(item, view, projection, W, H);
        // The lift must take the print below the minimum size, and Trackable must then be exactly
        // zero, not merely small.
        Assert.True(far.ApparentSize < ViewCoverage.MinApparentSize);
        Assert.Equal(0, far.Trackable);
    }

    [Fact]
    public void TiltedPhone_StillLooksAtItsFocus()
    {
        var phone = new VirtualPhone { Focus = new Vector3(3, 0, -2), Distance = 25, Tilt = 40, Heading = 30 };
        var (view, projection) = Matrices(phone);
        var focus = GlSpace.WorldToScreen(phone.Focus, view, projection, W, H)!.Value;
        // Tilt and heading swing the phone around its focus, so the focus stays at the screen
        // centre (640, 400) and the distance stays 25.
        Assert.True(Vector2.Distance(focus, new Vector2(W / 2, H / 2)) < 0.5f);
        Assert.Equal(25, Vector3.Distance(phone.Position, phone.Focus), 3);
        // Tilt is limited when set: 120 reads back as MaxTilt.
        phone.Tilt = 120;
        Assert.Equal(VirtualPhone.MaxTilt, phone.Tilt);
    }

    private static (Matrix4x4 View, Matrix4x4 Projection) Matrices(VirtualPhone phone) =>
        (GlSpace.ViewMatrix(phone.Position, phone.Rotation), GlSpace.Projection(phone.FieldOfView, W / H, 0.3f, 2000));
}
