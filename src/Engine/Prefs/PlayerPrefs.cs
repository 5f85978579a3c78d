using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Engine;

/// <summary>
/// The preferences store: strings and integers by key, kept in one JSON file that is written atomically on
/// <see cref="Save"/> and at exit, with a copy of the last file that was written or read whole beside it
/// (".last-good"). A file that cannot be read is kept aside (".corrupt", numbered, never overwritten) and the
/// store restores the last-good copy, or starts from the defaults and says so in <see cref="LoadProblem"/>.
/// </summary>
public static class PlayerPrefs
{
    private static readonly object Gate = new();
    private static Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _loaded;
    private static bool _dirty;
    private static string? _problem;

    /// <summary>The suffix of the copy of the last file that was read or written whole.</summary>
    public const string LastGoodSuffix = ".last-good";

    /// <summary>The suffix of a file that could not be read, kept for whoever administers the device.</summary>
    public const string CorruptSuffix = ".corrupt";

    /// <summary>
    /// What went wrong when the file was read, in words for whoever administers the device, when the store had to
    /// start from the defaults; null when it read the file or restored the last-good copy.
    /// </summary>
    public static string? LoadProblem
    {
        get { lock (Gate) { EnsureLoaded(); return _problem; } }
    }

    /// <summary>The file the store reads and writes (null until the host or a test chooses one).</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _path; }
    }

    /// <summary>Points the store at <paramref name="path"/> and reads it (missing: empty store).</summary>
    public static void UseFile(string? path)
    {
        lock (Gate)
        {
            _path = path;
            _values = new Dictionary<string, object>(StringComparer.Ordinal);
            _loaded = false;
            _dirty = false;
            _problem = null;
            if (path is not null && Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder)
                foreach (var stale in AtomicFile.RemoveStaleTemporaryFiles(folder))
                    Debug.Log("Removed the temporary file " + stale + " of a run that ended mid-write");
            EnsureLoaded();
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (_values.Count > 0) _dirty = true;
            _values.Clear();
        }
    }

    /// <summary>Writes the store to disk now (atomically) if anything changed since the last write.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (_path is null || !_dirty) return;
            var obj = new JsonObject();
            foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                obj[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
            var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteAllText(_path, text);
            _dirty = false;
            KeepLastGood(text);
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (_path is null || (!File.Exists(_path) && !Directory.Exists(_path))) return;
        string reason;
        try
        {
            var text = File.ReadAllText(_path);
            _values = Parse(text);
            // A file that reads whole is the copy to fall back on; one that never saved yet has none.
            if (!File.Exists(_path + LastGoodSuffix)) KeepLastGood(text);
            return;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            reason = e.Message;
        }

        _values = new Dictionary<string, object>(StringComparer.Ordinal);
        string kept;
        try
        {
            kept = "kept the file as " + AtomicFile.MoveAside(_path, CorruptSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "could not move it aside (" + e.Message + ")";
        }

        var lastGood = _path + LastGoodSuffix;
        try
        {
            if (File.Exists(lastGood))
            {
                _values = Parse(File.ReadAllText(lastGood));
                _dirty = true;
                Debug.LogWarning("Preferences file " + _path + " is unreadable (" + reason + "); " + kept + " and restored the preferences from " + lastGood);
                return;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning("The last-good preferences copy " + lastGood + " is unreadable too: " + e.Message);
            _values = new Dictionary<string, object>(StringComparer.Ordinal);
        }
        _problem = "The saved settings (" + Path.GetFileName(_path) + ") could not be read, and no good copy of them was found, so every " +
                   "switch is back to its default. Whoever administers this device should set the switches again in Settings.";
        Debug.LogWarning("Preferences file " + _path + " is unreadable (" + reason + "); " + kept + "; no last-good copy, using defaults");
    }

    private static Dictionary<string, object> Parse(string text)
    {
        var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in node)
        {
            if (value is JsonValue jv && jv.TryGetValue<int>(out var i)) values[key] = i;
            else if (value is JsonValue sv && sv.TryGetValue<string>(out var s)) values[key] = s;
        }
        return values;
    }

    /// <summary>Keeps <paramref name="text"/> (a file that reads whole) as the copy a corrupt file is restored from.</summary>
    private static void KeepLastGood(string text)
    {
        try
        {
            AtomicFile.WriteAllText(_path + LastGoodSuffix, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Cannot keep a copy of the preferences: " + e.Message);
        }
    }
}
