/*
 * Checks how ContentSettings.Parse combines command line options, environment variables and the
 * scene's own values. Options win over variables, and variables win over the scene value, which is
 * handed in later through the Resolve methods. Arguments that Parse does not know come back in its
 * out parameter, and bad values throw at parse time. The environment is passed in as a dictionary,
 * so the variables of the machine running the tests play no part.
 */
using Overprint.Content.Settings;
using Xunit;

namespace Overprint.Content.Tests.Settings;

public sealed class ContentSettingsTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = [];

    [Fact]
    public void NothingGivenKeepsSceneValuesAndTheEmbeddedServer()
    {
        var settings = ContentSettings.Parse(["--script", "demo.txt"], NoEnvironment, out var rest);

        Assert.Null(settings.ContentServer);
        // With nothing set, a Resolve method returns the scene value it was given.
        Assert.Equal("Overprint", settings.ResolveAppName("Overprint"));
        Assert.Equal("7", settings.ResolveContentVersion("7"));
        Assert.True(settings.ResolveSandboxMode(true));
        // An unknown option and its value are both handed on, in their order.
        Assert.Equal(["--script", "demo.txt"], rest);
    }

    [Fact]
    public void CommandLineWinsOverEnvironmentWhichWinsOverScene()
    {
        var environment = new Dictionary<string, string?>
        {
            ["OVERPRINT_CONTENT_SERVER"] = "http://cdn.example:8080/",
            ["OVERPRINT_APP_NAME"] = "FromEnv",
            ["OVERPRINT_CONTENT_VERSION"] = "3",
            ["OVERPRINT_SANDBOX"] = "1",
        };

        // The name is set in both places and the option wins. The version is set only in the
        // environment and beats the scene's 1.
        var settings = ContentSettings.Parse(["--app-name", "FromArgs", "--no-sandbox", "--other"], environment, out var rest);

        Assert.Equal("http://cdn.example:8080", settings.ContentServer);
        Assert.Equal("FromArgs", settings.ResolveAppName("Scene"));
        Assert.Equal("3", settings.ResolveContentVersion("1"));
        // The variable and the scene value both say true, so false can only come from
        // --no-sandbox.
        Assert.False(settings.ResolveSandboxMode(true));
        Assert.Equal(["--other"], rest);
    }

    /// <summary>
    /// These use the form with an equals sign. Only the final slash goes; the path /base stays part
    /// of the address.
    /// </summary>
    [Theory]
    [InlineData("--content-server=http://127.0.0.1:9000", "http://127.0.0.1:9000")]
    [InlineData("--content-server=https://content.example/base/", "https://content.example/base")]
    public void ServerAddressLosesItsTrailingSlash(string arg, string expected)
    {
        Assert.Equal(expected, ContentSettings.Parse([arg], NoEnvironment, out _).ContentServer);
    }

    /// <summary>
    /// Here the option and its value are separate arguments. The address with ?q=1 has a valid
    /// scheme and is refused for its query alone.
    /// </summary>
    [Theory]
    [InlineData("--content-server", "ftp://host", "http:// or https://")]
    [InlineData("--content-server", "not an address", "http:// or https://")]
    [InlineData("--content-server", "http://host/?q=1", "without query")]
    [InlineData("--app-name", "../../etc", "may hold only")]
    [InlineData("--content-version", "1/2", "may hold only")]
    public void BadValuesAreRefusedWithAMessage(string option, string value, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ContentSettings.Parse([option, value], NoEnvironment, out _));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void BadSandboxVariableIsRefused()
    {
        // No arguments are given, so the variable alone must make Parse throw.
        Assert.Throws<ArgumentException>(() =>
            ContentSettings.Parse([], new Dictionary<string, string?> { ["OVERPRINT_SANDBOX"] = "maybe" }, out _));
    }

    [Fact]
    public void HelpListsEveryOptionAndVariable()
    {
        // The list is kept by hand, so a new option needs an entry here. The search is
        // case-sensitive, and --sandbox is not found inside --no-sandbox, so each name needs its
        // own mention in the help.
        foreach (var name in new[] { "--content-server", "--content-site", "--app-name", "--content-version", "--sandbox", "--no-sandbox",
                     "OVERPRINT_CONTENT_SERVER", "OVERPRINT_CONTENT_SITE", "OVERPRINT_APP_NAME", "OVERPRINT_CONTENT_VERSION", "OVERPRINT_SANDBOX" })
        {
            Assert.Contains(name, ContentSettings.Help);
        }
    }
}
