/*
 * Checks how ViewerSetup.Apply and AppScenes.Start prepare a TestWorld: which services are
 * registered, where log, analytics and preferences go, and which scene is started. World points
 * the configuration and data paths below a temporary root, so no test touches the user's own
 * folders. Log and analytics files are read after the set-up has been disposed, which is why those
 * tests use a using block and not a using declaration. Dispose removes the root at the end.
 */
using Overprint.Content.Settings;
using Overprint.Platform.Desktop.Services;
using Overprint.Platform.Media;
using Overprint.Platform.Services;
using Overprint.Platform.Storage;
using Overprint.Platform.Testing;
using Overprint.Platform.Web;
using Overprint.Viewer.Content;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>What the App puts into a world before the first scene: services, files, scenes.</summary>
public sealed class ViewerSetupTests : IDisposable
{
    /// <summary>
    /// Only a path so far, unique for each test case. A test that writes below it has to create the
    /// folders first.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "overprint-setup-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Services_AreRegistered_AndTheLogAndAnalyticsGoToTheDataFolder()
    {
        var test = World();
        var options = AppOptions.Parse(["--push-permission", "denied", "--app-name", "Demo"]);
        // The block ends before the files are read further down, so whatever the set-up still
        // holds open or buffered is released by then.
        using (var setup = ViewerSetup.Apply(test.World, options, "http://127.0.0.1:5123", embeddedDemo: true))
        {
            Assert.Equal(Path.Combine(root, "data", "overprint.log"), setup.LogFile);
            var services = test.World.Services;
            Assert.IsType<DesktopInAppBrowser>(services.Get<IInAppBrowser>());
            Assert.IsType<XdgSystemShell>(services.Get<ISystemShell>());
            Assert.False(services.Require<IPushService>().PermissionGranted);
            Assert.NotNull(services.Get<IBundleReader>());
            Assert.Equal(Path.Combine(root, "config", "preferences.json"), services.Require<Preferences>().Path);
            var content = services.Require<ContentAddressSettings>();
            // With the embedded demo the app name comes from the command line and the version from
            // ContentDefaults, while the sandbox mode stays undecided (null).
            Assert.Equal(("http://127.0.0.1:5123", "Demo", ContentDefaults.ContentVersion, (bool?)null), (content.BaseAddress, content.NameOfApp, content.CoreVersionValue, content.SandboxMode));

            test.World.Log.Info("a line for the file");
            test.World.Analytics.LogEvent("UI_BUTTON_PRESSED", new Dictionary<string, string> { ["k"] = "v" });
        }

        // Both entries went in through the world, not through the set-up, so finding them shows
        // that Apply connected the world's log and analytics to the files.
        Assert.Contains("a line for the file", File.ReadAllText(Path.Combine(root, "data", "overprint.log")));
        var analytics = Assert.Single(File.ReadAllLines(Path.Combine(root, "data", "analytics.jsonl")));
        Assert.Contains("\"name\":\"UI_BUTTON_PRESSED\"", analytics);
    }

    [Fact]
    public void AnOutsideServer_KeepsTheScenesOwnNames()
    {
        var test = World();
        using var setup = ViewerSetup.Apply(test.World, AppOptions.Parse([]), "https://cdn.example.org", embeddedDemo: false);
        var content = test.World.Services.Require<ContentAddressSettings>();
        // For an outside server, name and version stay null, so nothing overrides the values in
        // the scenes.
        Assert.Equal(("https://cdn.example.org", null, null), (content.BaseAddress, content.NameOfApp, content.CoreVersionValue));
        Assert.Null(test.World.Services.Get<IAudioOutput>());
    }

    [Fact]
    public void Scenes_StartOnTheMenu_ResolveViewerComponents_AndSayWhichExist()
    {
        // The folder holds a single scene, which lets the error message below be compared in full.
        var folder = Path.Combine(root, "scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "ButtonsScene.json"), """
            [ { "name": "Menu", "components": [ { "type": "GoToScene" } ] } ]
            """);
        var test = World();
        // With null as the scene name the start falls to ButtonsScene.
        new AppScenes(folder).Start(test.World, null);
        Assert.NotNull(test.World.Find("Menu")?.GetComponent<GoToScene>());
        Assert.Equal("ButtonsScene", test.World.Scenes.ActiveScene);

        // A scene that does not exist throws, and the message lists the choices: the one from the
        // folder plus DesktopTestScene, which has no file there.
        var e = Assert.Throws<InvalidOperationException>(() => new AppScenes(folder).Start(World().World, "ARScanningScene"));
        Assert.Contains("there are: ButtonsScene, DesktopTestScene", e.Message);

        // Named, the desktop's test scene is there whatever the folder holds.
        var own = World();
        new AppScenes(folder).Start(own.World, "DesktopTestScene");
        Assert.NotNull(own.World.Find("TestCube"));
    }

    [Fact]
    public void WithoutTheViewersScenes_TheTestSceneStarts_WithAWarning()
    {
        // The folder "nowhere" is never created. Unlike an unknown scene name, this does not
        // throw: the test scene takes over and the log says why.
        var test = World();
        new AppScenes(Path.Combine(root, "nowhere")).Start(test.World, null);
        Assert.NotNull(test.World.Find("TestCube"));
        Assert.Contains(test.LogTexts, l => l.Contains("the viewer's scenes are not in", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // Some tests may never create the root, and Directory.Delete throws on a missing folder.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Two ways to block the log file: a folder that has the log file's name, or a file where the
    /// data folder should be. In both cases LogFile is null and a single warning names the path.
    /// </summary>
    [Theory]
    [InlineData("folder-log", "is a folder, not a file")]
    [InlineData("file-data", "is a file, where a folder for")]
    public void AnUnwritableLogOrDataFolder_IsNamed_AndTheRunGoesOnWithTheConsoleLog(string fault, string said)
    {
        var test = World();
        var data = Path.Combine(root, "data");
        if (fault == "folder-log")
        {
            Directory.CreateDirectory(Path.Combine(data, ViewerSetup.LogFileName));
        }
        else
        {
            // WriteAllText does not create folders, so the root has to exist before a file can
            // take the place of the data folder.
            Directory.CreateDirectory(root);
            File.WriteAllText(data, "not a folder");
        }

        using var setup = ViewerSetup.Apply(test.World, AppOptions.Parse([]), "http://127.0.0.1:5123", embeddedDemo: true);
        Assert.Null(setup.LogFile);
        var warning = Assert.Single(test.World.Log.Lines, l => l.Text.StartsWith("log: no log file: ", StringComparison.Ordinal)).Text;
        Assert.Contains(said, warning);
        Assert.Contains(data, warning);
        Assert.EndsWith("; the log goes to the console only", warning);
        // The rest of the set-up is there: the viewer runs on.
        Assert.NotNull(test.World.Services.Get<Preferences>());
        // Neither call is followed by an assertion: they only must not throw while there is no log
        // file.
        test.World.Log.Info("still logging");
        setup.WriteCrash(new InvalidOperationException("boom"));
    }

    [Fact]
    public void ACrashReport_GoesIntoTheLogFile_WithItsStackTrace()
    {
        var test = World();
        using (var setup = ViewerSetup.Apply(test.World, AppOptions.Parse([]), "http://127.0.0.1:5123", embeddedDemo: true))
        {
            try
            {
                // Really thrown, not just constructed, because an exception gets its stack trace
                // only when it is thrown.
                throw new InvalidOperationException("boom");
            }
            catch (InvalidOperationException e)
            {
                setup.WriteCrash(e);
            }
        }

        var log = File.ReadAllText(Path.Combine(root, "data", ViewerSetup.LogFileName));
        Assert.Contains("ERROR crash: System.InvalidOperationException: boom", log);
        // The exception's message does not hold this method's name, so finding it in the log shows
        // that the stack trace was written.
        Assert.Contains(nameof(ACrashReport_GoesIntoTheLogFile_WithItsStackTrace), log);
    }

    private TestWorld World()
    {
        var test = new TestWorld();
        test.World.Paths = new AppPaths(Path.Combine(root, "config"), Path.Combine(root, "data"));
        return test;
    }
}
