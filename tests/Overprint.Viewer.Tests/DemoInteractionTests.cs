/*
 * Plays two demo prints from download to taps, with the bundles served by the shared site fixture.
 * The puppet test builds its own world and taps through a real camera and TouchListener, so
 * projection, ray and tap timing all take part. The toy-shop test works through a ContentRig and
 * sets hasBeenTapped on the components directly, which leaves touch handling out and concentrates
 * on the follow-up downloads. Both step the world by hand, read the resulting scene state, and end
 * by requiring a log without warnings or worse.
 */
using System.Numerics;
using Overprint.Content.Bundles;
using Overprint.Content.Settings;
using Overprint.Platform.Media;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Content;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests;

/// <summary>The puppet and toy-shop demo prints, downloaded from the built demo tree and played as a user would.</summary>
[Collection(RecognitionStateCollection.Name)]
public sealed class DemoInteractionTests(DemoContentTests.DemoSite site) : IClassFixture<DemoContentTests.DemoSite>
{
    [Fact]
    public void The_puppets_button_plays_its_moves_with_sound_and_its_collider_follows_the_raised_arm()
    {
        var test = new TestWorld();
        // TappableBehaviour only serves to name the viewer assembly. Both registrations come
        // before the template is instantiated.
        test.World.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
        BundleReader.Register(test.World);
        var camera = test.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        // The camera hangs 40 units above the target and is pitched 90 degrees about X, so it
        // looks straight down at the print.
        camera.Transform.Position = new Vector3(0, 40, 0);
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        var lens = camera.AddComponent<Camera>();
        test.CreateObject("TouchListener").AddComponent<TouchListener>();
        var target = test.CreateObject("Target");
        target.Transform.LocalScale = new Vector3(10);
        var request = test.World.Web.GetBundle(site.Url(BundleAddress.ImageSegment, "PuppetPoster"));
        test.StepUntilDone(request);
        var root = test.World.Instantiate(request.Bundle!.LoadTemplate("PuppetPoster")!, target, request.Bundle.Assets);
        // The bundle is unloaded before anything is played, so every later check relies on the
        // instantiated objects and their assets outliving it.
        request.Bundle.Unload(false);
        test.Step();

        var puppet = root.FindChild("Puppet")!.GetComponent<Animation>()!;
        var body = root.FindChild("Puppet/Body")!.GetComponent<MeshCollider>()!;
        var forearm = root.FindChild("Puppet/Hips/Chest/ArmR/ForearmR")!.Transform;
        var bubble = root.FindChild("Bubble")!;
        // The later waits build on these lengths: a Wave of 2 s is still running, with the arm up,
        // when it is sampled at 1 s.
        Assert.Equal([2f, 2f, 1.5f], new[] { "Wave", "Bow", "Jump" }.Select(puppet.GetClipLength));
        Assert.False(bubble.ActiveSelf);
        // The ray starts 30 units above the point and runs straight down. The body must be the
        // collider it reports, so a different one in the way also gives false.
        bool BodyHitAt(Vector3 p) => test.World.Physics.Raycast(new Ray(p + new Vector3(0, 30, 0), -Vector3.UnitY), out var hit) && hit.Collider == body;

        var button = root.FindChild("MoveButton")!.GetComponent<Collider>()!.Bounds.Center;
        // The depth in Z is dropped, and the same screen point serves both taps.
        var at = lens.WorldToScreenPoint(button);
        test.Tap(new Vector2(at.X, at.Y));
        test.StepUntil(() => puppet.IsPlayingClip("Wave"), maxFrames: 60);
        test.StepUntil(() => puppet.GetClipTime("Wave") >= 1.0f);
        // Half-way down the raised forearm.
        var raisedAt = forearm.TransformPoint(new Vector3(0, -0.35f, 0));
        // The collider gets another 0.15 s to take in the pose, so it may trail the animation
        // slightly.
        test.StepSeconds(0.15f);

        Assert.True(BodyHitAt(raisedAt), "a tap on the raised arm misses it");
        Assert.True(bubble.ActiveSelf);
        var sparkle = bubble.FindChild("Sparkle")!;
        Assert.True(sparkle.GetComponent<Animation>()!.IsPlayingClip("Twinkle"), "the greeting's sparkle does not twinkle");
        Assert.Equal(4, sparkle.GetComponent<SpriteRenderer>()!.Material!.SpriteColumns);
        Assert.True(root.FindChild("Voices/WaveVoice")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Contains("Played!", test.LogTexts);

        // The clip has to end first; the extra 0.3 s then gives the bubble time to hide and the
        // collider time to follow the lowered arm.
        test.StepUntil(() => !puppet.IsPlaying);
        test.StepSeconds(0.3f);
        Assert.False(bubble.ActiveSelf);
        Assert.False(BodyHitAt(raisedAt), "the collider still holds the raised arm after the wave");

        // A second tap on the same button must move on to the next clip, Bow, instead of repeating
        // Wave.
        test.Tap(new Vector2(at.X, at.Y));
        test.StepUntil(() => puppet.IsPlaying, maxFrames: 60);
        Assert.True(puppet.IsPlayingClip("Bow"));
        Assert.DoesNotContain(test.LogLines, l => l.Level >= Platform.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void The_toy_shops_pedestals_and_sign_download_their_toys_and_place_them()
    {
        var anyUrl = site.Url(BundleAddress.ImageSegment, "ToyShopPoster");
        // Cuts the bundle path off the end of the full address: with a path of 40 characters and
        // an address of 62, the first 22 remain. This holds only while the path arguments match
        // those the site used.
        var baseUrl = anyUrl[..^BundleAddress.Path(ContentDefaults.Platform, false, BundleAddress.ImageSegment, ContentDefaults.AppName, ContentDefaults.ContentVersion, "ToyShopPoster")!.Length];
        var rig = new ContentRig(baseUrl, ContentDefaults.AppName, ContentDefaults.ContentVersion);
        rig.World.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
        rig.TrackedType.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.ImageTarget;
        rig.ScanPrint("ToyShopPoster");
        var shop = Assert.Single(rig.ImageTarget.Children);

        // Setting the flag needs no camera or ray. One step lets the component react, then any
        // download is finished, and 1.1 s pass so that timed effects are over before the caller
        // looks.
        void Tap(string path)
        {
            shop.FindChild(path)!.GetComponent<TappableBehaviour>()!.hasBeenTapped = true;
            rig.Test.Step();
            rig.FinishDownload(() => rig.Image.www);
            rig.Test.StepSeconds(1.1f);
        }

        Tap("TeddyPedestal");
        var teddy = Assert.Single(shop.FindChild("Display/Teddy")!.Children);
        Assert.False(shop.FindChild("TeddyPedestal/Label")!.ActiveSelf);
        Tap("TrainPedestal");
        var train = Assert.Single(shop.FindChild("Display/Train")!.Children);
        // Choosing the train hides the teddy without destroying it, which lets the next tap bring
        // back the same instance.
        Assert.Equal((false, true), (teddy.ActiveSelf, train.ActiveSelf));
        Tap("TeddyPedestal");
        Assert.Equal((true, false), (teddy.ActiveSelf, train.ActiveSelf));
        Tap("ShelfSign");
        var shelf = Assert.Single(shop.FindChild("ShelfSpot")!.Children).FindChild("Shelf")!;
        Assert.Equal(1f, shelf.Transform.LocalScale.X, 3);

        // The toys answer taps of their own: the teddy's music box plays and pauses, the train rolls and toots.
        var music = teddy.FindChild("Teddy")!.GetComponent<AudioSource>()!;
        Tap("Display/Teddy/ToyShopTeddy/Teddy");
        Assert.True(music.IsPlaying);
        Tap("Display/Teddy/ToyShopTeddy/Teddy");
        Assert.True(music.IsPaused);
        // The train was hidden by the second teddy tap, so it is put back on display before its
        // engine is tapped.
        Tap("TrainPedestal");
        var engine = train.FindChild("Train")!;
        // The flag is set by hand here because the helper's 1.1 s wait would move the check away
        // from the start of the clip and the sound.
        engine.GetComponent<TappableBehaviour>()!.hasBeenTapped = true;
        rig.Test.Step();
        Assert.True(engine.GetComponent<Animation>()!.IsPlayingClip("Roll"));
        Assert.True(engine.FindChild("ModelAudioObject")!.GetComponent<AudioSource>()!.IsPlaying);

        // The teddy's pedestal was tapped twice, yet only one request may be logged: the second
        // tap reuses the toy already loaded.
        Assert.Single(rig.Test.LogTexts, l => l == "Additional asset requested, loading: ToyShopTeddy");
        // The teddy is hidden again by now, so the search has to include inactive objects.
        Assert.All(new[] { teddy, train }, toy => Assert.NotEmpty(toy.GetComponentsInChildren<MeshRenderer>(true)));
        Assert.DoesNotContain(rig.Test.LogLines, l => l.Level >= Platform.Diagnostics.LogLevel.Warning);
    }
}
