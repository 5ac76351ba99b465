using Overprint.Platform.Data;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Input;
using Overprint.Viewer.Padlock;

namespace Overprint.Viewer.Tests.Padlock;

/// <summary>
/// A small keypad placed under a target of scale 10: keys "a" and "b" (lower case), "A" and "B" (upper
/// case), "1", SHIFT (double tap: TOGGLECAPS), CLEAR, BACKSPACE and SUBMIT, and "x" whose double tap
/// types "y" only when <c>xDoubleTaps</c> is set.
/// </summary>
public sealed class PadlockRig
{
    /// <param name="padlockFields">More fields of the padlocker, as JSON members.</param>
    /// <param name="xDoubleTaps">Whether a double tap on "x" types "y".</param>
    /// <param name="lockMode">The padlocker's lock mode.</param>
    /// <param name="content">The scanning rig whose image target (and instantiator) holds the padlock; else a bare target.</param>
    public PadlockRig(string padlockFields, bool xDoubleTaps = false, string lockMode = "imageTarget", Content.ContentRig? content = null)
    {
        Test = content?.Test ?? new TestWorld();
        Test.World.Templates.RegisterAssembly(typeof(ScenePadlocker).Assembly);
        Target = content?.ImageTarget ?? Test.CreateObject("ImageTarget");
        Target.Tag = "ImageTarget";
        Target.Transform.LocalScale = new(10, 10, 10);
        var json = $$"""
            {
              "name": "Locked",
              "children": [
                { "name": "PadLockSystem", "children": [
                  { "name": "ScenePadlock", "components": [ { "type": "ScenePadlocker", "fields": { "lockMode": "{{lockMode}}", "maxBoundSize": 0.2, {{padlockFields}} } } ] },
                  { "name": "PadlockScreenValue", "components": [ { "type": "TextMesh", "fields": { "characterSize": 0.02, "anchor": "MiddleCenter" } } ] },
                  { "name": "Buttons_LowerCase", "children": [ {{Key("a")}}, {{Key("b")}}, {{Key("x", xDoubleTaps ? "y" : null)}} ] },
                  { "name": "Buttons_UpperCase", "children": [ {{Key("A")}}, {{Key("B")}} ] },
                  {{Key("1")}}, {{Key("SHIFT", "TOGGLECAPS")}}, {{Key("CLEAR")}}, {{Key("BACKSPACE")}}, {{Key("SUBMIT")}}
                ] },
                { "name": "SecureScene" }
              ]
            }
            """;
        Root = Test.World.Instantiate(TemplateReader.Parse(json, "Locked.json"), Target);
        System = Root.Children[0];
        SecureScene = Root.Children[1];
        Padlock = Test.World.Find("ScenePadlock")!.GetComponent<ScenePadlocker>()!;
        Display = Test.World.Find("PadlockScreenValue")!.GetComponent<TextMesh>()!;
        Shift = Test.World.Find("SHIFT")!.GetComponent<MeshRenderer>()!;
        Test.Step();
    }

    public TestWorld Test { get; }

    public SceneObject Target { get; }

    public SceneObject Root { get; }

    public ScenePadlocker Padlock { get; }

    public TextMesh Display { get; }

    public MeshRenderer Shift { get; }

    public SceneObject System { get; }

    public SceneObject Lower => System.Children[2];

    public SceneObject Upper => System.Children[3];

    public SceneObject SecureScene { get; }

    /// <summary>Taps the active key named <c>Key_VALUE</c> and runs the frame that handles it.</summary>
    public void Tap(string value, bool twice = false)
    {
        var flags = Flags(value);
        if (twice)
        {
            flags.hasBeenDoubleTapped = true;
        }
        else
        {
            flags.hasBeenTapped = true;
        }

        Test.Step();
    }

    public TappableBehaviour Flags(string value) =>
        (Test.World.Find(KeyName(value)) ?? throw new InvalidOperationException($"no active key {value}")).GetComponent<TappableBehaviour>()!;

    /// <summary>
    /// Types each character (SHIFT first for upper-case ones), presses SUBMIT, waits for the check on its worker
    /// and runs the frame that shows the result.
    /// </summary>
    public void Submit(string code)
    {
        foreach (var c in code)
        {
            if (char.IsUpper(c) && !Padlock.capsLock)
            {
                Tap("SHIFT");
            }

            Tap(c.ToString());
        }

        Tap("SUBMIT");
        AwaitCheck();
    }

    /// <summary>Waits (in real time, with a deadline) for the code being checked, then runs the frame that takes the result.</summary>
    public void AwaitCheck()
    {
        if (!SpinWait.SpinUntil(() => !Padlock.IsChecking, TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("the padlock's code check did not finish within 60 s");
        }

        Test.Step();
    }

    /// <summary>The shift key goes by "SHIFT", as the padlock looks for it; the others by "Key_VALUE".</summary>
    private static string KeyName(string value) => value == "SHIFT" ? "SHIFT" : "Key_" + value;

    private static string Key(string value, string? doubleTap = null) => $$"""
        { "name": "{{KeyName(value)}}", "components": [ { "type": "MeshRenderer" }, { "type": "ScenePadlocker_Input", "fields": { "objectValue": "{{value}}"{{(doubleTap is null ? "" : $", \"doubleTapValue\": \"{doubleTap}\", \"hasDoubleTapInput\": true")}} } } ] }
        """;
}
