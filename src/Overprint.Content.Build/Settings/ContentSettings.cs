using Overprint.Content.Paths;
using Overprint.Content.Options;

namespace Overprint.Content.Settings;

/// <summary>
/// Where the viewer gets its content and under which names. Each value is null unless overridden;
/// null means: keep what the scanning scene's data says (and, for the server, use the embedded one).
/// Command-line options win over environment variables.
/// </summary>
public sealed record ContentSettings
{
    public const string Help =
        """
        Content options (each also read from the environment variable shown):
          --content-server URL    content server base address, e.g. http://127.0.0.1:8080
                                  (OVERPRINT_CONTENT_SERVER; default: an embedded server on 127.0.0.1)
          --content-site DIR      built content tree the embedded server serves
                                  (OVERPRINT_CONTENT_SITE; default: the demo content, built at start)
          --app-name NAME         app name in the content paths (OVERPRINT_APP_NAME; default: scene data, "Overprint")
          --content-version V     content version in the content paths (OVERPRINT_CONTENT_VERSION; default: scene data, "1")
          --sandbox, --no-sandbox use the sandbox content paths or not (OVERPRINT_SANDBOX=1|0; default: scene data)
        """;

    private static readonly HashSet<string> Valued = ["--content-server", "--content-site", "--app-name", "--content-version"];

    private static readonly HashSet<string> Flags = ["--sandbox", "--no-sandbox"];

    /// <summary>Base address without a trailing slash; null means the embedded server.</summary>
    public string? ContentServer { get; init; }

    public string? ContentSite { get; init; }

    public string? AppName { get; init; }

    public string? ContentVersion { get; init; }

    public bool? SandboxMode { get; init; }

    /// <summary>
    /// Reads the content options out of <paramref name="args"/> (others are returned in
    /// <paramref name="remaining"/>, in order) over the OVERPRINT_* variables of <paramref name="environment"/>.
    /// Bad values throw <see cref="ArgumentException"/> with a message for the user.
    /// </summary>
    public static ContentSettings Parse(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment, out IReadOnlyList<string> remaining)
    {
        var rest = new List<string>();
        var ours = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i].Split('=', 2)[0];
            if (Valued.Contains(name))
            {
                ours.Add(args[i]);
                if (!args[i].Contains('=') && i + 1 < args.Count)
                {
                    ours.Add(args[++i]);
                }
            }
            else if (Flags.Contains(args[i]))
            {
                ours.Add(args[i]);
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        var line = CommandLine.Parse(ours, Valued, Flags);
        remaining = rest;
        string? Pick(string option, string variable) =>
            line.Value(option) ?? (environment.TryGetValue(variable, out var v) && !string.IsNullOrEmpty(v) ? v : null);

        bool? sandbox = line.Has("--sandbox") ? true : line.Has("--no-sandbox") ? false : null;
        if (line.Has("--sandbox") && line.Has("--no-sandbox"))
        {
            throw new ArgumentException("give --sandbox or --no-sandbox, not both");
        }

        sandbox ??= environment.TryGetValue("OVERPRINT_SANDBOX", out var s) && !string.IsNullOrEmpty(s) ? ParseBool("OVERPRINT_SANDBOX", s) : null;

        return new ContentSettings
        {
            ContentServer = Pick("--content-server", "OVERPRINT_CONTENT_SERVER") is { } server ? NormaliseServer(server) : null,
            ContentSite = Pick("--content-site", "OVERPRINT_CONTENT_SITE"),
            AppName = CheckSegment("app name", Pick("--app-name", "OVERPRINT_APP_NAME")),
            ContentVersion = CheckSegment("content version", Pick("--content-version", "OVERPRINT_CONTENT_VERSION")),
            SandboxMode = sandbox,
        };
    }

    /// <summary>The process environment as a dictionary, for <see cref="Parse"/>.</summary>
    public static IReadOnlyDictionary<string, string?> ProcessEnvironment() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value, StringComparer.Ordinal);

    public string ResolveAppName(string sceneValue) => AppName ?? sceneValue;

    public string ResolveContentVersion(string sceneValue) => ContentVersion ?? sceneValue;

    public bool ResolveSandboxMode(bool sceneValue) => SandboxMode ?? sceneValue;

    private static string NormaliseServer(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new ArgumentException($"content server \"{text}\" must be an http:// or https:// address without query or user");
        }

        // Content paths start with "/", so the base carries none at its end.
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    private static string? CheckSegment(string what, string? value) =>
        value is null || PathSegment.IsSafe(value)
            ? value
            : throw new ArgumentException($"{what} \"{value}\" may hold only letters, digits, '_', '-' and '.'");

    private static bool ParseBool(string variable, string value) => value.ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new ArgumentException($"{variable} must be 1 or 0, not \"{value}\""),
    };
}
