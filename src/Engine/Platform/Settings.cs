/*
 * Looks a key up in three layers, the first hit winning: overrides held in memory, an environment
 * variable, then the packaged JSON, which is parsed on first need and cached. TryGet and GetBool
 * build on Get, and one lock guards both the overrides and the cache.
 */
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// Application settings (endpoint addresses, companion command, download address, switches of the runtime):
/// the packaged "Settings/appsettings" resource, overridden by environment variables (the application's prefix and
/// the key in capitals), overridden by
/// the command line's --setting KEY=VALUE (and by tests).
/// </summary>
public static class Settings
{
    private static readonly object Gate = new();
    private static Dictionary<string, string>? _packaged;
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.OrdinalIgnoreCase);

    public static string Get(string key, string fallback = "")
    {
        lock (Gate)
        {
            if (Overrides.TryGetValue(key, out var o)) return o;
            var env = Environment.GetEnvironmentVariable(Application.Identity.EnvironmentPrefix + key.ToUpperInvariant());
            // An empty variable counts as unset and cannot blank a packaged value; an empty
            // override can.
            if (!string.IsNullOrEmpty(env)) return env;
            return Packaged().TryGetValue(key, out var p) ? p : fallback;
        }
    }

    public static bool TryGet(string key, out string value)
    {
        // The "\0" fallback tells a missing key from one whose value is empty.
        value = Get(key, "\0");
        if (value == "\0") { value = ""; return false; }
        return true;
    }

    public static bool GetBool(string key, bool fallback)
    {
        var v = Get(key, "");
        // Only "true" and "false", in any case, parse; "1" or "yes" gives the fallback.
        return bool.TryParse(v, out var b) ? b : fallback;
    }

    /// <summary>The keys of the packaged settings file.</summary>
    public static IReadOnlyCollection<string> PackagedKeys
    {
        get
        {
            lock (Gate) return Packaged().Keys.ToArray();
        }
    }

    public static void Override(string key, string value)
    {
        lock (Gate) Overrides[key] = value;
    }

    public static void ResetOverrides()
    {
        lock (Gate)
        {
            Overrides.Clear();
            // Makes the next lookup that reaches the packaged layer read the file again.
            _packaged = null;
        }
    }

    /// <summary>
    /// Call with Gate held, as it fills the shared cache.
    /// </summary>
    private static Dictionary<string, string> Packaged()
    {
        if (_packaged is not null) return _packaged;
        // Stored before the file is read, so a missing or malformed file leaves an empty cache and
        // is not retried on each lookup.
        _packaged = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var path = Resources.ResolveFile("Settings/appsettings", ".json");
        if (path is null) return _packaged;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // Values other than strings keep their JSON text: true becomes "true", which GetBool
            // can parse, and 5 becomes "5".
            foreach (var p in doc.RootElement.EnumerateObject())
                _packaged[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Debug.LogError("Settings file " + path + " is unreadable: " + e.Message);
        }
        return _packaged;
    }
}
