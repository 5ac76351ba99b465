/*
 * Runs short scripts through a ScriptRunner against a fake host and checks what reached the host,
 * how many frames passed and which error ended the run. Play parses the text and calls Advance
 * once per frame, raising the host's Frame after each call. FakeHost records pointer, key and
 * print calls, and reveals its planned log lines and events once Frame reaches their key. A test
 * therefore sets up objects, lines or events before it calls Play.
 */
using System.Numerics;
using Overprint.Platform.Desktop.Scripting;
using Overprint.Platform.Desktop.Simulation;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Scripting;

public sealed class ScriptRunnerTests
{
    [Fact]
    public void DoubleTapOnAnObject_PressesAndReleasesTwiceAtItsPoint()
    {
        var host = new FakeHost { Objects = { ["Cube"] = new Vector2(300, 200) } };
        var frames = Play(host, "doubletap Cube");

        var presses = host.Pointer.Select(p => p.Left).ToArray();
        // One pointer report per frame: press, release, two frames with the button up, then press
        // and release again, which makes the six frames checked below.
        Assert.Equal([true, false, false, false, true, false], presses);
        Assert.All(host.Pointer, p => Assert.Equal(new Vector2(300, 200), p.At));
        Assert.Equal(6, frames);
    }

    [Fact]
    public void WaitSeconds_UsesEngineTimePerFrame()
    {
        var host = new FakeHost { FrameSeconds = 0.1f };
        // 1.5 s at 0.1 s a frame is 15 frames; a wait given in frames takes that many whatever a
        // frame lasts.
        Assert.Equal(15, Play(host, "wait 1.5s"));
        Assert.Equal(7, Play(new FakeHost(), "wait 7f"));
    }

    [Fact]
    public void ExpectLog_WaitsForTheLine_AndEachMatchIsUsedOnce()
    {
        var host = new FakeHost { FrameSeconds = 0.5f };
        // The script's LOAD_IMAGE is only part of this line, so the match is by substring.
        host.LogAt[3] = "LOAD_IMAGE_CONTENT_SUCCESS";
        var e = Assert.Throws<ScriptException>(() => Play(host, "expect log LOAD_IMAGE within 5s\nexpect log LOAD_IMAGE within 2s"));
        Assert.StartsWith("line 2: no log line containing \"LOAD_IMAGE\" within 2 s", e.Message);
        // The first expect takes the line at frame 3. The second may not use it again and gives up
        // after 2 s / 0.5 s = 4 frames, with one frame of leeway.
        Assert.InRange(host.Frame, 3 + 4, 3 + 5);
    }

    [Fact]
    public void ExpectEvent_WaitsForTheNameWithTheGivenParameters_AndEachEventIsUsedOnce()
    {
        var host = new FakeHost { FrameSeconds = 0.5f };
        // Carries a parameter the script never names, and its ITSceneLoad differs, so the first
        // expect has to pass over it and wait for frame 4.
        host.EventAt[2] = ("LOAD_IMAGE_CONTENT_SUCCESS", new() { ["ITSceneLoad"] = "Forest", ["took"] = "0.4" });
        host.EventAt[4] = ("LOAD_IMAGE_CONTENT_SUCCESS", new() { ["ITSceneLoad"] = "Harbour" });
        // The Forest event does not match the first expect, which takes the Harbour one; the second finds none left after it.
        var e = Assert.Throws<ScriptException>(() => Play(host, """
            expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=Harbour within 5s
            expect event LOAD_IMAGE_CONTENT_SUCCESS within 1s
            """));
        Assert.StartsWith("line 2: no event \"LOAD_IMAGE_CONTENT_SUCCESS\" within 1 s", e.Message);
        // Waiting starts when the Harbour event is taken at frame 4 and lasts 1 s / 0.5 s = 2
        // frames; neither earlier event may satisfy the nameless-parameter expect.
        Assert.InRange(host.Frame, 4 + 2, 4 + 3);

        host = new FakeHost();
        host.EventAt[1] = ("LOAD_IMAGE_CONTENT_SUCCESS", new() { ["ITSceneLoad"] = "Forest" });
        // Passes by not throwing: the event is there from frame 1, well within the 60 frames that
        // 1 s allows.
        Play(host, "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=Forest within 1s");
        e = Assert.Throws<ScriptException>(() => Play(new FakeHost(), "expect event UI_BUTTON_PRESSED button=Scan within 0.1s"));
        Assert.Contains("no event \"UI_BUTTON_PRESSED\" with button=Scan within 0.1 s", e.Message);
    }

    [Theory]
    [InlineData("tap 2000 10", "outside the 1280x800 window")]
    [InlineData("tap Missing", "no active object \"Missing\" on screen")]
    [InlineData("key NotAKey", "not a key name")]
    [InlineData("screenshot /nowhere/x.png", "cannot write")]
    [InlineData("phone print 9", "no print 9")]
    [InlineData("expect active Cube within 0.1s", "no active object \"Cube\" within 0.1 s")]
    public void FailingSteps_StopTheScriptWithTheirLine(string step, string why)
    {
        var host = new FakeHost();
        var e = Assert.Throws<ScriptException>(() => Play(host, "wait 1f\n" + step + "\nwait 100f"));
        Assert.StartsWith("line 2: ", e.Message);
        Assert.Contains(why, e.Message);
        Assert.True(host.Frame < 50, "the script went on after a failed step");
    }

    [Fact]
    public void Steps_AreEchoedAndKeysHeldForTheirFrames()
    {
        var host = new FakeHost();
        Play(host, "key F1 3f\nphone lift");
        Assert.Equal(["script: line 1: key F1 3f", "script: line 2: phone lift"], host.Printed);
        // The third value is the frame of the call: down at 0 and up at 3, so the key is held for
        // three frames.
        Assert.Equal([("F1", true, 0), ("F1", false, 3)], host.Keys);
        Assert.True(host.Lifted);
    }

    /// <summary>
    /// Returns how many times Advance answered true, which is the script's length in frames. A
    /// ScriptException from a step passes through to the test, and host.Frame then still shows how
    /// far the script came.
    /// </summary>
    private static int Play(FakeHost host, string text)
    {
        var runner = new ScriptRunner(Script.Parse(text), host);
        var frames = 0;
        while (runner.Advance())
        {
            // Raised only after Advance, so the first steps run at frame 0 and a line planned for
            // frame 3 is first visible to the fourth call.
            host.Frame++;
            frames++;
            // Ends the test if a script never finishes, instead of hanging the run.
            Assert.True(frames < 10_000);
        }

        return frames;
    }

    private sealed class FakeHost : IScriptHost
    {
        public int Frame { get; set; }

        public Dictionary<string, Vector2> Objects { get; } = [];

        /// <summary>
        /// Log lines by the first frame at which they can be found; one line per frame, as the
        /// frame is the key.
        /// </summary>
        public Dictionary<int, string> LogAt { get; } = [];

        public Dictionary<int, (string Name, Dictionary<string, string> Parameters)> EventAt { get; } = [];

        public List<(Vector2 At, bool Left)> Pointer { get; } = [];

        public List<(string Key, bool Down, int Frame)> Keys { get; } = [];

        public List<string> Printed { get; } = [];

        public bool Lifted { get; private set; }

        public Vector2 WindowSize => new(1280, 800);

        public float FrameSeconds { get; set; } = 1f / 60;

        /// <summary>
        /// The message of the last screenshot request, or null if it was accepted; CheckScreenshot
        /// turns it into the exception.
        /// </summary>
        private string? Failed { get; set; }

        /// <summary>
        /// No print or target exists here, so each move fails; for "phone print 9" the kind and
        /// number make up the "no print 9" the test looks for.
        /// </summary>
        public void MovePhoneTo(DeskItemKind kind, int number, string? name) =>
            throw new ScriptException($"no {kind.ToString().ToLowerInvariant()} {(object?)name ?? number}");

        public void SetPhonePose(Vector2 focus, float distance, float tilt, float heading)
        {
        }

        public void LiftPhone() => Lifted = true;

        public Vector2? ScreenPointOf(string objectName) => Objects.TryGetValue(objectName, out var p) ? p : null;

        public void SetPointer(Vector2 position, bool left, bool right) => Pointer.Add((position, left));

        public bool SetKey(string key, bool down)
        {
            // F1 is the one key this host knows. False for another name is what leads to the "not
            // a key name" failure.
            if (key != "F1")
            {
                return false;
            }

            Keys.Add((key, down, Frame));
            return true;
        }

        /// <summary>
        /// Does not throw itself, so the failure surfaces only when the runner asks through
        /// CheckScreenshot, as with a picture written later than it was requested.
        /// </summary>
        public void RequestScreenshot(string path) => Failed = path.StartsWith("/nowhere", StringComparison.Ordinal) ? $"cannot write {path}" : null;

        public void CheckScreenshot()
        {
            if (Failed is { } f)
            {
                throw new ScriptException(f);
            }
        }

        public int FindLogLine(string text, int from)
        {
            // Sorted by frame and cut off at the current one, so later lines only join at the end
            // and an index returned earlier keeps its meaning. That lets the caller pass a later
            // start to skip lines already used.
            var lines = LogAt.Where(kv => kv.Key <= Frame).OrderBy(kv => kv.Key).Select(kv => kv.Value).ToList();
            for (var i = from; i < lines.Count; i++)
            {
                if (lines[i].Contains(text, StringComparison.Ordinal))
                {
                    return i;
                }
            }

            return -1;
        }

        public int FindEvent(string name, IReadOnlyDictionary<string, string> parameters, int from)
        {
            var events = EventAt.Where(kv => kv.Key <= Frame).OrderBy(kv => kv.Key).Select(kv => kv.Value).ToList();
            for (var i = from; i < events.Count; i++)
            {
                // A parameter the event lacks reads as null and so fails to match; extra ones are
                // ignored, and with none asked for the name alone decides.
                if (events[i].Name == name && parameters.All(p => events[i].Parameters.GetValueOrDefault(p.Key) == p.Value))
                {
                    return i;
                }
            }

            return -1;
        }

        public bool IsActive(string objectName) => Objects.ContainsKey(objectName);

        public void Set(string name, string value)
        {
        }

        public void LoadScene(string name)
        {
        }

        public void Resize(int width, int height)
        {
        }

        public void Print(string line) => Printed.Add(line);
    }
}
