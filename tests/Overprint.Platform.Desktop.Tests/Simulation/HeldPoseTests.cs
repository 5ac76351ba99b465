using System.Numerics;
using Overprint.Platform.Desktop.Input;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Simulation;

/// <summary>The poses the number keys and the whole-desk key give: tipped towards the desk, everything in view below the header.</summary>
public sealed class HeldPoseTests
{
    private const float Aspect = 1280f / 800;

    [Theory]
    [InlineData(10f, 14f)]
    [InlineData(6f, 6f)]
    [InlineData(20f, 8f)]
    public void Hold_TipsThePhoneTowardsTheItem_AndFitsItBelowTheHeader(float width, float height)
    {
        var item = new DeskItem(DeskItemKind.Print, "P", "p.png", width, new Vector3(-14, 0, 7));
        item.SetPictureSize((int)(width * 100), (int)(height * 100));
        var phone = new VirtualPhone();
        phone.Hold(item, Aspect);

        Assert.InRange(phone.Tilt, 30, 45);
        // The phone is in front of the item (towards -Z, the print's foot) and above it.
        Assert.True(phone.Position.Z < item.Center.Z && phone.Position.Y > 0);
        var points = VirtualPhone.Corners(item, 0).Select(c => phone.ViewPoint(c, Aspect)!.Value).ToList();
        Assert.All(points, p => Assert.True(MathF.Abs(p.X) <= VirtualPhone.FrameFill + 0.01f && p.Y >= -VirtualPhone.FrameFill - 0.01f && p.Y <= VirtualPhone.HeaderEdge + 0.01f, $"{p} out of the frame"));
        // It fills the frame one way or the other, rather than floating small in it.
        Assert.True(points.Max(p => MathF.Abs(p.X)) > VirtualPhone.FrameFill - 0.02f || points.Min(p => p.Y) < -VirtualPhone.FrameFill + 0.02f);
        // Content as tall as the held height standing on the item's middle stays in view.
        Assert.True(phone.ViewPoint(item.Center + new Vector3(0, VirtualPhone.HeldContentHeight * width, 0), Aspect)!.Value.Y <= VirtualPhone.HeaderEdge + 0.01f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(16)]
    public void Overview_ShowsEveryItemAndContentOnIt_BelowTheHeader(int count)
    {
        var database = new TargetDatabase(
            [.. Enumerable.Range(0, count).Select(i => new ImageTargetEntry($"P{i}", "p.png", 10))],
            [new VuMarkTargetEntry("String", "m", "m.png", 6)]);
        var items = DeskLayout.Place(database);
        var phone = new VirtualPhone();
        PhoneControls.Overview(phone, items, Aspect);

        Assert.InRange(phone.Tilt, 30, 45);
        foreach (var item in items)
        {
            foreach (var corner in VirtualPhone.Corners(item, 0).Concat(VirtualPhone.Corners(item, PhoneControls.ContentHeight * item.Width)))
            {
                var p = phone.ViewPoint(corner, Aspect);
                Assert.True(p is { } v && MathF.Abs(v.X) < 0.96f && v.Y > -0.96f && v.Y < VirtualPhone.HeaderEdge, $"{item.Name}: {p} out of view");
            }
        }
    }
}
