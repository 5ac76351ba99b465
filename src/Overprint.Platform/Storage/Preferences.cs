using System.Text.Json;
using System.Text.Json.Nodes;
using Overprint.Platform.Diagnostics;

namespace Overprint.Platform.Storage;

/// <summary>
/// Integers and strings under text keys, kept in a JSON file. Every change is written through at once with an
/// atomic write, so a crash loses nothing and never leaves a torn file. A key holds one kind: setting an integer
/// replaces a string under the same key and the other way round. An unreadable file is set aside as
/// "*.corrupt" and the store starts empty, with a warning.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log? _log;

    /// <summary>Opens the store at <paramref name="path"/> (created on the first write).</summary>
    public Preferences(string path, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The file.</summary>
    public string Path { get; }

    /// <summary>Whether <paramref name="key"/> holds a value.</summary>
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out string? v) ? v : defaultValue;

    /// <summary>Stores an integer.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    /// <summary>Stores a string.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        Save();
    }

    /// <summary>Writes the store to its file (atomically).</summary>
    public void Save()
    {
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        AtomicFile.WriteAllText(Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }
        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(Path));
            if (root?["ints"] is JsonObject ints)
            {
                foreach ((string k, JsonNode? v) in ints)
                {
                    _ints[k] = v is JsonValue jv && jv.TryGetValue(out int i) ? i : throw new InvalidDataException($"'{k}' is not an integer.");
                }
            }
            if (root?["strings"] is JsonObject strings)
            {
                foreach ((string k, JsonNode? v) in strings)
                {
                    _strings[k] = v is JsonValue jv && jv.TryGetValue(out string? text) ? text : throw new InvalidDataException($"'{k}' is not a string.");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            _ints.Clear();
            _strings.Clear();
            string aside = Path + ".corrupt";
            File.Move(Path, aside, overwrite: true);
            _log?.Warning($"Preferences file {Path} was unreadable ({ex.Message}); it was moved to {aside} and the preferences start empty.");
        }
    }
}
