/*
 * Turns command-line arguments into an options object and builds the matching usage text. Parse
 * makes one pass: the runtime's options fill fields, and anything else must be an option of the
 * application identity, which is kept as a flag. Bad input raises a FormatException inside the
 * pass, which Parse turns into a null result and a message, so callers check the result instead of
 * catching. Preferences stay text while parsing and reach PlayerPrefs only through ApplyPref.
 */
using System.Globalization;

namespace Vantor.Engine;

/// <summary>The command line of the application, parsed.</summary>
public sealed class EngineOptions
{
    public bool Headless;
    public string? DataDir;
    public RuntimePlatform? Platform;
    /// <summary>
    /// A list rather than a dictionary: repeated keys are all kept, in command-line order.
    /// </summary>
    public readonly List<KeyValuePair<string, string>> Prefs = new();
    public readonly List<KeyValuePair<string, string>> Settings = new();
    /// <summary>
    /// Null when the option was not given; a parsed value is at least 1.
    /// </summary>
    public int? Frames;
    public string? Screenshot;
    public int Width = 1280;
    public int Height = 800;
    public string? Scene;
    public string? Automate;
    public bool NoUi;
    public bool Help;

    /// <summary>The application the run is for; its name, variables and log name, and its own options.</summary>
    public AppIdentity Identity = AppIdentity.Unnamed;

    /// <summary>The application's own options given on the command line.</summary>
    public readonly HashSet<string> AppFlags = new(StringComparer.Ordinal);

    /// <summary>
    /// The name is compared exactly as typed on the command line, leading dashes and case included.
    /// </summary>
    public bool Has(string appOption) => AppFlags.Contains(appOption);

    /// <summary>Settings the application reads beyond the packaged ones, accepted by --setting.</summary>
    public readonly List<string> ExtraSettingKeys = new();

    /// <summary>
    /// The help column here lines up with the lines UsageFor builds: two spaces, a name padded to
    /// 24 characters, then one space. Keep that layout when adding an option.
    /// </summary>
    private const string RuntimeUsage =
        """
          --headless               run without a window (fixed 1/60 s steps)
          --data-dir DIR           keep data, preferences and logs under DIR
          --platform NAME          report this platform (LinuxPlayer, Android, OSXEditor, WindowsEditor, WebGLPlayer, ...)
          --pref KEY=VALUE         preset a preference (an integer when VALUE is one, else a string)
          --setting KEY=VALUE      override an application setting
          --frames N               run N frames, then quit
          --screenshot PATH        write the composited frame (the last frame) as a PNG
          --size WxH               window or headless panel size (default 1280x800)
          --scene PATH             start in this scene
          --automate FILE          run an automation script (JSON) and exit with its result
          --no-ui                  leave the UI out of the composited frame
        """;

    /// <summary>The usage text of <paramref name="identity"/>: the runtime's options, then the application's.</summary>
    public static string UsageFor(AppIdentity identity)
    {
        var text = new System.Text.StringBuilder();
        text.Append("Usage: ").Append(identity.Name).Append(" [options]\n").Append(RuntimeUsage);
        // The raw string ends without a line break, so one is added before the application's
        // options.
        if (!RuntimeUsage.EndsWith('\n')) text.Append('\n');
        foreach (var option in identity.Options) text.Append("  ").Append(option.Name.PadRight(24)).Append(' ').Append(option.Help).Append('\n');
        text.Append("  ").Append("--help".PadRight(24)).Append(" print this text");
        return text.ToString();
    }

    public string Usage => UsageFor(Identity);

    /// <summary>Parses <paramref name="args"/> for a run without an application identity.</summary>
    public static EngineOptions? Parse(IReadOnlyList<string> args, out string? error) => Parse(args, AppIdentity.Unnamed, out error);

    /// <summary>Parses <paramref name="args"/>, the runtime's options and those of <paramref name="identity"/>; on a bad option returns null with the reason.</summary>
    public static EngineOptions? Parse(IReadOnlyList<string> args, AppIdentity identity, out string? error)
    {
        var o = new EngineOptions { Identity = identity };
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so the value is not read again as an option: for
            // "--frames 10 --no-ui" it moves i from 0 to 1 and the loop goes on at 2. Call it once
            // per option. Whatever comes next is taken, even text that starts with dashes.
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException(a + " needs a value");
                return args[++i];
            }
            try
            {
                // When an option with a single value is repeated, the last one wins. The runtime's
                // names are matched first, so an application option reaches the default case only
                // if its name differs from them.
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--no-ui": o.NoUi = true; break;
                    case "--help" or "-h": o.Help = true; break;
                    case "--data-dir": o.DataDir = NonEmpty(a, Value()); break;
                    case "--scene": o.Scene = NonEmpty(a, Value()); break;
                    case "--screenshot": o.Screenshot = NonEmpty(a, Value()); break;
                    case "--automate": o.Automate = NonEmpty(a, Value()); break;
                    case "--platform":
                        var p = Value();
                        // Enum.TryParse also accepts numbers, so the int check refuses input such
                        // as "3" and leaves names, matched with case.
                        if (!Enum.TryParse<RuntimePlatform>(p, ignoreCase: false, out var plat) || int.TryParse(p, out _))
                            throw new FormatException("unknown platform '" + p + "' (one of " + string.Join(", ", Enum.GetNames<RuntimePlatform>()) + ")");
                        o.Platform = plat;
                        break;
                    case "--pref": o.Prefs.Add(KeyValue(a, Value())); break;
                    case "--setting": o.Settings.Add(KeyValue(a, Value())); break;
                    case "--frames":
                        var f = Value();
                        // NumberStyles.None allows digits only, so "+5", "-1" and " 5" fail, as
                        // does a number too large for an int.
                        if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new FormatException("--frames needs a positive whole number, not '" + f + "'");
                        o.Frames = n;
                        break;
                    case "--size":
                        var s = Value();
                        var parts = s.Split('x', 'X');
                        // The limits are inclusive: "64x64" passes and "63x64" fails. "800" splits
                        // into one part and "1x2x3" into three, so both are refused before any
                        // number is read.
                        if (parts.Length != 2 ||
                            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                            w < 64 || h < 64 || w > 16384 || h > 16384)
                            throw new FormatException("--size needs WIDTHxHEIGHT (64 to 16384 each), not '" + s + "'");
                        o.Width = w;
                        o.Height = h;
                        break;
                    default:
                        // Application options are plain switches: no value is read for them, and
                        // the set keeps a repeated one once.
                        if (!identity.Options.Any(opt => opt.Name == a)) throw new FormatException("unknown option '" + a + "'");
                        o.AppFlags.Add(a);
                        break;
                }
            }
            catch (FormatException e)
            {
                // The first bad argument ends the parse and the partly filled options are dropped,
                // so "--help" followed by an unknown option also gives null.
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Text of only white space is refused too; accepted text is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException(option + " needs a non-empty value") : value;

    private static KeyValuePair<string, string> KeyValue(string option, string text)
    {
        // Splits at the first equals sign, so "a=b=c" gives key "a" and value "b=c", and "a="
        // gives an empty value. A missing sign (-1) or an empty key (0) is refused.
        var eq = text.IndexOf('=');
        if (eq <= 0) throw new FormatException(option + " needs KEY=VALUE, not '" + text + "'");
        return new KeyValuePair<string, string>(text[..eq], text[(eq + 1)..]);
    }

    /// <summary>Applies a --pref value: an integer when the value is one, else a string.</summary>
    public static void ApplyPref(string key, string value)
    {
        // "-5" is stored as an integer and "007" as 7, losing its zeros. "1.5", " 5" and
        // "3000000000", which overflows an int, are stored as strings.
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) PlayerPrefs.SetInt(key, i);
        else PlayerPrefs.SetString(key, value);
    }
}
