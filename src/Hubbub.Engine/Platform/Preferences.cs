using System.Text.Json;

namespace Hubbub.Engine.Platform;

/// <summary>
/// A persistent key-value store of strings, kept as one JSON file in the profile folder and
/// readable by its owner only (it holds the login token). A damaged file is logged and
/// treated as empty; it is not overwritten until the next save.
/// </summary>
public sealed class Preferences
{
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the store at <paramref name="filePath"/>.</summary>
    public Preferences(string filePath)
    {
        FilePath = filePath;
        Reload();
    }

    /// <summary>The file the store lives in.</summary>
    public string FilePath { get; }

    /// <summary>The default profile folder: the user's application-data folder, "hubbub".</summary>
    public static string DefaultProfileDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), Environment.UserName);
        return Path.Combine(baseDir, "hubbub");
    }

    /// <summary>Opens the store of a profile folder ("prefs.json" inside it).</summary>
    public static Preferences ForProfile(string profileDirectory) => new(Path.Combine(profileDirectory, "prefs.json"));

    /// <summary>True when the key is present.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The value of a key, or <paramref name="fallback"/>.</summary>
    public string? GetString(string key, string? fallback = null) => values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Sets a key (kept in memory until <see cref="Save"/>).</summary>
    public void SetString(string key, string value) => values[key] = value;

    /// <summary>Removes a key (kept in memory until <see cref="Save"/>).</summary>
    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>Writes the store to its file, owner-only from its first byte, replacing the old file atomically.</summary>
    public void Save()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            OwnerOnly.CreateFolder(dir);
            // Owner-only from the first byte; a temporary file left by a crash is restricted before it is reused.
            var tmp = FilePath + ".tmp";
            using (var stream = OwnerOnly.Create(tmp))
                JsonSerializer.Serialize(stream, values);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences not saved to {FilePath}: {e.Message}");
        }
    }

    /// <summary>Reads the file again, dropping unsaved changes.</summary>
    public void Reload()
    {
        values.Clear();
        if (!File.Exists(FilePath)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            if (read != null) foreach (var kv in read) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"preferences file {FilePath} unreadable, starting empty: {e.Message}");
        }
    }
}
