using Overprint.Platform.Desktop.Hosting;
using Overprint.Platform.Desktop.Input;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Raylib_cs;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Input;

/// <summary>Tab and Shift+Tab step the held phone through every desk item, however many there are.</summary>
public sealed class DeskStepTests
{
    private const float Aspect = 1.6f;

    [Fact]
    public void TabAndShiftTab_HoldThePhoneOverTheNextAndPreviousItem_WrappingRound()
    {
        var items = DeskLayout.Place(new TargetDatabase(
            [.. Enumerable.Range(1, 11).Select(i => new ImageTargetEntry($"Print{i}", "p.png", 10))],
            [new VuMarkTargetEntry("String", "Mark", "m.png", 6)]));
        var phone = new VirtualPhone();
        var keys = new KeyboardState();
        string Press(params KeyboardKey[] held)
        {
            foreach (var k in held)
            {
                keys.Script(k, true);
            }

            keys.Update([]);
            PhoneControls.Apply(phone, keys, 0, 1f / 60, items, Aspect);
            foreach (var k in held)
            {
                keys.Script(k, false);
            }

            keys.Update([]);
            return phone.HeldItem!.Name;
        }

        // From no item: Tab takes the first, Shift+Tab the last.
        Assert.Equal("Mark", Press(KeyboardKey.LeftShift, KeyboardKey.Tab));
        Assert.Equal("Print1", Press(KeyboardKey.Tab));
        Assert.Equal("Print2", Press(KeyboardKey.Tab));
        // Past the nine number keys, to the end and round again.
        for (var i = 3; i <= 11; i++)
        {
            Assert.Equal($"Print{i}", Press(KeyboardKey.Tab));
        }

        Assert.Equal("Mark", Press(KeyboardKey.Tab));
        Assert.Equal("Print1", Press(KeyboardKey.Tab));
        Assert.Equal("Mark", Press(KeyboardKey.RightShift, KeyboardKey.Tab));
        // A number key holds the phone the same way, and Tab goes on from there.
        Assert.Equal("Print5", Press(KeyboardKey.Five));
        Assert.Equal(VirtualPhone.HeldTilt, phone.Tilt);
        Assert.Equal("Print6", Press(KeyboardKey.Tab));
        Assert.Equal(17, phone.Holds);
        Assert.Equal("Print6 · print · 6 of 12", Legend.ItemName(phone.HeldItem!, 5, items.Count));
        // Number keys count prints; with Shift they count VuMarks.
        Assert.Equal("Mark", Press(KeyboardKey.LeftShift, KeyboardKey.One));
        Assert.Equal("Print1", Press(KeyboardKey.One));
        Assert.Equal("Print1", Press(KeyboardKey.LeftShift, KeyboardKey.Two));
        Assert.Equal("Print11", Press(KeyboardKey.LeftControl, KeyboardKey.Two));
    }

    [Fact]
    public void PortraitPrintsInNeighbouringRowsDoNotOverlap()
    {
        var items = DeskLayout.Place(new TargetDatabase(
            [.. Enumerable.Range(1, 9).Select(i => new ImageTargetEntry($"Print{i}", "p.png", 10))], []));
        foreach (var item in items)
        {
            item.SetPictureSize(600, 848);
        }

        var above = items.Single(i => i.Name == "Print1");
        var below = items.Single(i => i.Name == "Print4");
        Assert.Equal(above.Center.X, below.Center.X);
        Assert.True(above.Center.Z - below.Center.Z > (above.Height + below.Height) / 2, "rows overlap");
    }
}
