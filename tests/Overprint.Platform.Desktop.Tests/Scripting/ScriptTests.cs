/*
 * Checks how script text becomes steps, without running them. Script.Parse turns each line into a
 * typed step that keeps its line number and text, and the tests cast the steps by position to read
 * their values. Bad lines and unreadable files must end in a ScriptException whose message says
 * where or why.
 */
using System.Numerics;
using Overprint.Platform.Desktop.Scripting;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Scripting;

public sealed class ScriptTests
{
    [Fact]
    public void APhoneStepEndingInHeld_HoldsThePhoneAsTheKeysDo()
    {
        var s = Script.Parse("phone print 2 held\nphone vumark lamp held\nphone print 2").Steps.Cast<PhoneStep>().ToList();
        // An item is given by number or by name: with a name the number stays 0, and with a number
        // the name stays null.
        Assert.Equal([(2, (string?)null, true), (0, "lamp", true), (2, null, false)], s.Select(p => (p.Number, p.ItemName, p.Held)));
    }

    [Fact]
    public void EveryStepKind_ParsesWithItsValues()
    {
        // The order matters, as the checks below find steps by index. The first line is a comment,
        // so the step on line n of this text is s[n - 2].
        var script = Script.Parse("""
            # a demo session
            phone print 2
            phone print "Harbour Poster"
            phone vumark lamp
            phone pose 1.5 -2 30 20 45
            phone lift
            wait 1.5s
            wait 30 frames
            wait 250ms   # trailing comment
            tap 640 400
            doubletap 50% 25%
            tap "Scan Button"
            tap "3D Button"
            drag 10 10 to 200 10 5f
            rdrag 50% 50% to 70% 50%
            key F1
            key t 30f
            screenshot "out dir/shot.png"
            expect log "LOAD_IMAGE_CONTENT_SUCCESS" within 8s
            expect active Cube
            set cloud-failure on
            scene ARScanningScene
            resize 800 1280
            expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=Harbour "note=a b" within 20s
            """);

        var s = script.Steps;
        // 24 lines less the one that holds only a comment.
        Assert.Equal(23, s.Count);
        // Compares the whole step, so the line number and source text it carries are checked along
        // with the move.
        Assert.Equal(new PhoneStep(2, "phone print 2") { Move = PhoneMove.Print, Number = 2 }, s[0]);
        Assert.Equal("Harbour Poster", ((PhoneStep)s[1]).ItemName);
        Assert.Equal(PhoneMove.VuMark, ((PhoneStep)s[2]).Move);
        var pose = (PhoneStep)s[3];
        Assert.Equal((new Vector2(1.5f, -2), 30f, 20f, 45f), (pose.Focus, pose.Distance, pose.Tilt, pose.Heading));
        Assert.Equal(PhoneMove.Lift, ((PhoneStep)s[4]).Move);
        // A wait fills either Frames or Seconds; the other stays 0 here.
        Assert.Equal((0, 1.5f), (((WaitStep)s[5]).Frames, ((WaitStep)s[5]).Seconds));
        Assert.Equal(30, ((WaitStep)s[6]).Frames);
        // 250 ms is stored as 0.25 s, and the trailing comment on that line must not disturb it.
        Assert.Equal(0.25f, ((WaitStep)s[7]).Seconds, 5);
        Assert.Equal(new TapStep(10, "tap 640 400", ScreenTarget.Pixels(640, 400), 1), s[8]);
        var dbl = (TapStep)s[9];
        // Percentages are resolved only against a window size: 50% of 1280 is 640 and 25% of 800
        // is 200.
        Assert.Equal((2, new Vector2(640, 200)), (dbl.Taps, dbl.Target.Resolve(1280, 800)));
        Assert.Equal("Scan Button", ((TapStep)s[10]).Target.ObjectName);
        // The name starts with a digit, yet it has to be read as an object and not as a
        // coordinate.
        Assert.Equal("3D Button", ((TapStep)s[11]).Target.ObjectName);
        var drag = (DragStep)s[12];
        Assert.Equal((new Vector2(200, 10), 5, false), (drag.To.Point, drag.Frames, drag.RightButton));
        Assert.True(((DragStep)s[13]).RightButton);
        // With no length given, a key is held for one frame.
        Assert.Equal(("F1", 1), (((KeyStep)s[14]).Key, ((KeyStep)s[14]).Frames));
        Assert.Equal(30, ((KeyStep)s[15]).Frames);
        Assert.Equal("out dir/shot.png", ((ScreenshotStep)s[16]).Path);
        var expect = (ExpectStep)s[17];
        Assert.Equal((ExpectKind.Log, "LOAD_IMAGE_CONTENT_SUCCESS", 8f), (expect.Kind, expect.Text, expect.WithinSeconds));
        // That line has no "within", so the default applies.
        Assert.Equal(Script.DefaultExpectSeconds, ((ExpectStep)s[18]).WithinSeconds);
        Assert.Equal(("cloud-failure", "on"), (((SetStep)s[19]).Name, ((SetStep)s[19]).Value));
        Assert.Equal("ARScanningScene", ((SceneStep)s[20]).SceneName);
        Assert.Equal((800, 1280), (((ResizeStep)s[21]).Width, ((ResizeStep)s[21]).Height));
        var awaited = (ExpectStep)s[22];
        Assert.Equal((ExpectKind.Event, "LOAD_IMAGE_CONTENT_SUCCESS", 20f), (awaited.Kind, awaited.Text, awaited.WithinSeconds));
        // Quotes around the whole pair let a value hold a space, and they are not part of the key
        // or value.
        Assert.Equal(new Dictionary<string, string> { ["ITSceneLoad"] = "Harbour", ["note"] = "a b" }, awaited.Parameters);
        Assert.Empty(expect.Parameters);
    }

    [Theory]
    [InlineData("fly 1 2", "unknown step")]
    [InlineData("wait", "duration")]
    [InlineData("wait 2 hours", "unknown time unit")]
    [InlineData("wait -1s", "negative")]
    [InlineData("wait 1.5f", "whole numbers")]
    [InlineData("tap 10", "x and y")]
    [InlineData("tap 10% 20", "both")]
    [InlineData("tap 1 2 3", "one point")]
    [InlineData("phone print 0", "from 1")]
    [InlineData("phone pose 1 2 0", "above 0")]
    [InlineData("phone jump", "not \"jump\"")]
    [InlineData("phone print 1 tilted", "held or nothing")]
    [InlineData("drag 1 1 2 2", "FROM to TO")]
    [InlineData("expect log \"x\" within 5f", "seconds")]
    [InlineData("expect shown x", "not \"shown\"")]
    [InlineData("expect event X within 2s k=v", "comes last")]
    [InlineData("expect event X k", "KEY=VALUE")]
    [InlineData("expect event X =v", "KEY=VALUE")]
    [InlineData("expect event X k=1 k=2", "twice")]
    [InlineData("expect log x k=v", "expect reads")]
    [InlineData("screenshot \"a.png", "quote")]
    [InlineData("resize 10 10", "64 to 8192")]
    public void BadLines_FailWithTheLineNumberAndWhy(string bad, string why)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse("wait 1f\n\n" + bad, "demo.txt"));
        Assert.StartsWith("demo.txt:3: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void MissingFile_IsAScriptError()
    {
        // A fresh GUID in the name ensures that no such file exists.
        var e = Assert.Throws<ScriptException>(() => Script.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".txt")));
        Assert.Contains("cannot be read", e.Message);
    }
}
