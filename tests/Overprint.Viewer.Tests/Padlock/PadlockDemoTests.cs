/*
 * Builds demo bundles from the content folder with the real builder, loads them back into a world
 * and checks the result as a viewer would meet it. The tests follow one path: find the source,
 * build the zip, read it through BundleReader, and instantiate the template under an image target.
 * They then look for the codes in the bundle's bytes, compare the placed chest's bounds, or click
 * the keypad through the camera. Component types from the viewer assembly are registered before
 * building a padlock bundle, since the validator and the reader work from the same template
 * registry.
 */
using System.Numerics;
using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Demo;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Input;
using Overprint.Viewer.Padlock;
using Xunit;

namespace Overprint.Viewer.Tests.Padlock;

/// <summary>The locked demo bundles as the builder makes them: the codes work and nothing of them can be read.</summary>
public sealed class PadlockDemoTests
{
    [Theory]
    [InlineData(DemoPadlock.VaultPoster, DemoPadlock.VaultCode, DemoPadlock.VaultTreasure)]
    [InlineData(DemoPadlock.LockedBox, DemoPadlock.BoxCode, DemoPadlock.BoxSurprise)]
    public void A_built_locked_bundle_holds_neither_its_code_nor_its_asset_name_yet_the_code_unlocks_it(string bundleName, string code, string asset)
    {
        var world = new World();
        world.Templates.RegisterAssembly(typeof(ScenePadlocker).Assembly);
        var source = BundleBuilder.FindSources(ContentFolder()).Single(s => s.Name == bundleName);
        var zip = new BundleBuilder(new TemplateValidator(world.Templates)).BuildBundle(source);
        var archive = BundleArchive.Read(bundleName, zip);

        // The zip alone is not enough to search, because compression would hide a plain string;
        // the unpacked templates and assets are searched as well.
        var readable = new List<byte[]> { zip };
        readable.AddRange(archive.Templates.Values.Select(Encoding.UTF8.GetBytes));
        readable.AddRange(archive.Assets.Values.Select(a => a.ToArray()));
        foreach (var secret in new[] { code, asset })
        {
            foreach (var form in Forms(secret))
            {
                Assert.All(readable, bytes => Assert.True(bytes.AsSpan().IndexOf(form) < 0, $"the bundle holds \"{secret}\" in some form"));
            }
        }

        var loaded = BundleReader.Register(world).Read(zip, bundleName);
        var root = world.Instantiate(loaded.LoadTemplate(bundleName)!, world.CreateObject("ImageTarget"), loaded.Assets);
        var padlock = root.GetComponentsInChildren<ScenePadlocker>(true).Single();
        // The instantiated padlock carries no plain passwords, so the code accepted below can only
        // have matched a sealed one.
        Assert.Empty(padlock.unlockPasswords);
        // Codes are case sensitive: the upper-case form is refused, and that refusal must not stop
        // the right code from being accepted next.
        Assert.False(padlock.ManagePasswordEntry(code.ToUpperInvariant()));
        Assert.True(padlock.ManagePasswordEntry(code));
        Assert.Equal(asset, padlock.assetToLoad);
    }

    // The chest's lid turns about its hinge at the back: built and placed, it stands up over the chest's top, behind
    // the lock plate, rather than sunk into the chest's front.
    [Fact]
    public void The_unlocked_chests_lid_stands_open_above_the_back_of_the_chest()
    {
        var world = new World();
        var source = BundleBuilder.FindSources(ContentFolder()).Single(s => s.Name == DemoPadlock.VaultTreasure);
        var zip = new BundleBuilder(new TemplateValidator(world.Templates)).BuildBundle(source);
        var loaded = BundleReader.Register(world).Read(zip, DemoPadlock.VaultTreasure);
        var root = world.Instantiate(loaded.LoadTemplate(DemoPadlock.VaultTreasure)!, world.CreateObject("ImageTarget"), loaded.Assets);
        // Takes in hidden renderers too, and Single makes a missing or duplicated part name fail
        // here instead of measuring the wrong part.
        Bounds Of(string name) => root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.SceneObject.Name == name).Bounds;

        var chest = Of("Chest");
        var lid = Of("Lid");
        var plate = Of("LockPlate");
        // The lid's centre must clear the chest's highest point. In depth, the lock plate marks
        // the front at smaller Z, so an opened lid has to lie on the larger-Z side of the chest's
        // centre.
        Assert.True(lid.Center.Y > chest.Max.Y, $"the lid ({lid}) sinks into the chest ({chest})");
        Assert.True(lid.Center.Z > chest.Center.Z && plate.Center.Z < chest.Center.Z, $"the lid ({lid}) is not behind the lock plate ({plate})");
    }

    // Clicked as a quick typist does, eight keys a second: every key lands, SHIFT included.
    [Fact]
    public void The_vaults_keypad_takes_a_code_clicked_at_eight_keys_a_second()
    {
        // The whole input path is exercised here, from screen touch through TouchListener to the
        // keys, so the world needs a camera, a listener and a tagged target before the bundle is
        // placed.
        var test = new TestWorld();
        // The desktop's rule: a click counts up the tap count within 0.3 s and 10 px of the last.
        test.Input.Touches.MultiTapInterval = 0.3f;
        test.Input.Touches.MultiTapRadius = 10f;
        test.World.Templates.RegisterAssembly(typeof(ScenePadlocker).Assembly);
        var camera = test.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 40, 0);
        // Turned 90 degrees about X to look straight down from a height of 40 at the poster, which
        // lies flat on the target.
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        var lens = camera.AddComponent<Camera>();
        test.CreateObject("TouchListener").AddComponent<TouchListener>();
        var target = test.CreateObject("ImageTarget");
        target.Tag = "ImageTarget";
        target.Transform.LocalScale = new Vector3(10);
        var source = BundleBuilder.FindSources(ContentFolder()).Single(s => s.Name == DemoPadlock.VaultPoster);
        var zip = new BundleBuilder(new TemplateValidator(test.World.Templates)).BuildBundle(source);
        var loaded = BundleReader.Register(test.World).Read(zip, DemoPadlock.VaultPoster);
        test.World.Instantiate(loaded.LoadTemplate(DemoPadlock.VaultPoster)!, target, loaded.Assets);
        test.Step();
        var display = test.World.Find("PadlockScreenValue")!.GetComponent<TextMesh>()!;

        // Where the keys are before the first click: a capital lies where its small letter did.
        var keys = new[] { "SHIFT", "Key_s", "Key_e", "Key_s", "Key_a", "Key_m", "Key_e", "Key_7" }
            .Select(key => lens.WorldToScreenPoint(test.World.Find(key)!.GetComponent<Collider>()!.Bounds.Center))
            .ToArray();
        // The positions were fixed by ToArray before typing began. A lazy query would look up each
        // key in mid-typing, after SHIFT has swapped the letters. No key follows itself in the
        // list, so no two clicks are meant as a double tap.
        foreach (var at in keys)
        {
            test.Tap(new Vector2(at.X, at.Y));
            // Tap uses up two frames, so they are taken off the wait to keep the keys exactly an
            // eighth of a second apart.
            test.StepSeconds(0.125f - (2 * test.Clock.Delta));
        }

        // The last click still has to pass the quarter-second single-tap decision before its
        // character shows.
        test.StepSeconds(0.5f);
        Assert.Equal(DemoPadlock.VaultCode, display.text);
    }

    /// <summary>
    /// Yields nine byte patterns per secret: as given, lower case and upper case, each in UTF-8,
    /// UTF-16 and base64. The base64 padding is cut so that text stored without it matches too.
    /// </summary>
    private static IEnumerable<byte[]> Forms(string secret)
    {
        foreach (var text in new[] { secret, secret.ToLowerInvariant(), secret.ToUpperInvariant() })
        {
            yield return Encoding.UTF8.GetBytes(text);
            yield return Encoding.Unicode.GetBytes(text);
            yield return Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('='));
        }
    }

    /// <summary>
    /// Climbs from the test output directory to the first ancestor whose content folder holds the
    /// target database source. Checking for that file keeps an unrelated folder called content from
    /// matching.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", BundleBuilder.TargetDatabaseSource)))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content/ folder above the tests");
    }
}
