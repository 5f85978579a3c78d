using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Engine;

/// <summary>
/// The preferences store: strings and integers by key, kept in one JSON file that is written atomically on
/// <see cref="Save"/> and at exit. A corrupt file gives the defaults and is kept aside as ".corrupt".
/// </summary>
public static class PlayerPrefs
{
    private static readonly object Gate = new();
    private static Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _loaded;
    private static bool _dirty;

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
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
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
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (key, value) in node)
            {
                if (value is JsonValue jv && jv.TryGetValue<int>(out var i)) _values[key] = i;
                else if (value is JsonValue sv && sv.TryGetValue<string>(out var s)) _values[key] = s;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            var aside = _path + ".corrupt";
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _values.Clear();
            Debug.LogWarning("Preferences file " + _path + " is unreadable (" + e.Message + "); using defaults, kept the file as " + aside);
        }
    }
}
