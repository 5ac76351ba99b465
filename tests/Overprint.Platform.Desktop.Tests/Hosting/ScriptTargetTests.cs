using Overprint.Platform.Desktop.Hosting;
using Overprint.Platform.Desktop.Scripting;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Hosting;

/// <summary>How a script's object names find their object: a name that several objects share is refused, a path picks one.</summary>
public sealed class ScriptTargetTests
{
    [Fact]
    public void ASharedName_IsRefusedNamingEach_APathPicksOne()
    {
        var world = new World(new FixedStepClock(1f / 60));
        world.CreateObject("Sun");
        world.CreateObject("Sun", world.CreateObject("SolarSystem"));
        using var host = new DesktopHost(world, new HostSettings { Sound = false }, null, null);

        var e = Assert.Throws<ScriptException>(() => host.Script.ScreenPointOf("Sun"));
        Assert.Contains("2 active objects are called \"Sun\" (Sun, SolarSystem/Sun)", e.Message);
        Assert.Single(host.Script.Matching("SolarSystem/Sun"));
        Assert.Equal("SolarSystem/Sun", ScriptHost.PathOf(host.Script.Matching("SolarSystem/Sun")[0]));
        Assert.Empty(host.Script.Matching("Nowhere/Sun"));
        Assert.True(host.Script.IsActive("SolarSystem/Sun"));
        // A path names the end of the chain, not necessarily from the root.
        Assert.Equal(2, host.Script.Matching("Sun").Count);
    }
}
