using System.Net;

namespace Vantor.Collector;

/// <summary>The collector's settings, from the command line (--Name value), COLLECTOR_ variables or appsettings.</summary>
public sealed class CollectorOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Where the SQLite database lives (unused with PostgreSQL).</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>The study key every request must carry in X-Study-Key; empty: no key (loopback only).</summary>
    public string StudyKey { get; init; } = "";

    /// <summary>A PostgreSQL connection string; empty: SQLite in <see cref="DataDir"/>.</summary>
    public string Postgres { get; init; } = "";

    /// <summary>The largest event body accepted (one event is a few hundred bytes).</summary>
    public long MaxEventBytes { get; init; } = 64 * 1024;

    /// <summary>The largest upload body accepted (all of one learner's sessions).</summary>
    public long MaxUploadBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The base of the IRIs in the xAPI export (activities, extensions, the learner accounts' home page).</summary>
    public string XapiBase { get; init; } = "https://vantor.invalid/xapi/";

    /// <summary>The share of a final score that counts as a pass in the xAPI export's result.success.</summary>
    public double PassMark { get; init; } = 0.8;

    public string[] Urls { get; init; } = [DefaultUrl];

    public bool UsesPostgres => Postgres.Length > 0;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Vantor", "collector");

    public static CollectorOptions From(IConfiguration config)
    {
        var urls = (config["urls"] ?? DefaultUrl).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Endpoints configured for Kestrel directly take the place of --urls; they obey the same rules.
        var kestrel = config.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"]).OfType<string>().ToArray();
        if (kestrel.Length > 0) urls = kestrel;
        var xapiBase = config["XapiBase"] ?? "https://vantor.invalid/xapi/";
        if (!xapiBase.EndsWith('/')) xapiBase += "/";
        return new CollectorOptions
        {
            DataDir = NonEmpty(config["DataDir"]) ?? DefaultDataDir(),
            StudyKey = config["StudyKey"] ?? "",
            Postgres = config["Postgres"] ?? "",
            MaxEventBytes = Bytes(config, "MaxEventBytes", 64 * 1024),
            MaxUploadBytes = Bytes(config, "MaxUploadBytes", 64L * 1024 * 1024),
            XapiBase = xapiBase,
            PassMark = PassMarkFrom(config["PassMark"]),
            Urls = urls.Length == 0 ? [DefaultUrl] : urls,
        };
    }

    private static double PassMarkFrom(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0.8;
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) || d is < 0 or > 1)
            throw new StartupException("PassMark must be a fraction from 0 to 1, not \"" + text + "\"");
        return d;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static long Bytes(IConfiguration config, string key, long fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!long.TryParse(text, out var n) || n <= 0) throw new StartupException(key + " must be a positive number of bytes, not \"" + text + "\"");
        return n;
    }

    /// <summary>
    /// The rules for where the collector may listen: plain HTTP only on loopback, and any other address only
    /// with a study key. Returns the reason it must not start, or null.
    /// </summary>
    public string? RefusalToListen()
    {
        foreach (var url in Urls)
        {
            if (!TryParseUrl(url, out var scheme, out var host))
                return "\"" + url + "\" is not an address to listen on (http://HOST:PORT or https://HOST:PORT)";
            if (IsLoopback(host)) continue;
            if (StudyKey.Length == 0)
                return "no StudyKey is set, so the collector listens on loopback only; set --StudyKey to listen on " + url;
            if (scheme != "https")
                return url + " is not a loopback address: off loopback the collector serves HTTPS only (use https://)";
        }
        return null;
    }

    private static bool TryParseUrl(string url, out string scheme, out string host)
    {
        scheme = host = "";
        var sep = url.IndexOf("://", StringComparison.Ordinal);
        if (sep <= 0) return false;
        scheme = url[..sep].ToLowerInvariant();
        if (scheme is not ("http" or "https")) return false;
        var rest = url[(sep + 3)..];
        var slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        if (rest.StartsWith('['))
        {
            var close = rest.IndexOf(']');
            if (close < 0) return false;
            host = rest[1..close];
        }
        else
        {
            var colon = rest.LastIndexOf(':');
            host = colon >= 0 ? rest[..colon] : rest;
        }
        return host.Length > 0;
    }

    /// <summary>127.0.0.0/8, ::1 and "localhost"; wildcards (*, +, 0.0.0.0, ::) are every address, not loopback.</summary>
    public static bool IsLoopback(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}

/// <summary>A setting that keeps the collector from starting; its message is for the person starting it.</summary>
public sealed class StartupException(string message) : Exception(message);
