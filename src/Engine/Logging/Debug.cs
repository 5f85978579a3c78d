/*
 * Turns each message into a LogLine and passes it to an in-memory history, stderr, the open log
 * file and the registered sinks. The level helpers all end in Write, which serves the first three
 * under one lock and calls the sinks after releasing it. Lines reach a file only between
 * OpenLogFile and CloseLogFile; the other outputs need no set-up. LogCapture registers a sink when
 * it starts and removes it on Dispose, so it gathers just the lines written in between.
 */
using System.Text;

namespace Vantor.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message, DateTime Time);

/// <summary>The debug log: plain text lines at three levels, to stderr, a rotating file and any capture sinks.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLine>> Sinks = new();
    private static StreamWriter? _file;
    private static readonly List<LogLine> SinceStart = new();

    /// <summary>Whether lines are echoed to stderr (off in tests, which capture them instead).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Every line written since the process started, for the automation driver's log expectations.</summary>
    public static IReadOnlyList<LogLine> History
    {
        // Returns a copy, so a caller can enumerate it while other threads go on logging.
        get { lock (Gate) return SinceStart.ToArray(); }
    }

    public static bool isDebugBuild => Application.isDevelopmentBuild;

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());
    public static void LogFormat(string format, params object?[] args) => Write(LogLevel.Info, Culture.Format(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Culture.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Culture.Format(format, args));

    public static void Write(LogLevel level, object? message)
    {
        // Numbers and dates are formatted with Culture.Content, so their text does not depend on
        // the calling thread's culture.
        var text = message switch
        {
            null => "Null",
            IFormattable f => f.ToString(null, Culture.Content),
            _ => message.ToString() ?? "",
        };
        var line = new LogLine(level, text, DateTime.Now);
        Action<LogLine>[] sinks;
        lock (Gate)
        {
            SinceStart.Add(line);
            // Bounds the memory of a long run: the 20001st line drops the oldest 5000 and leaves
            // 15001. Removing a block keeps the costly shift of the list rare.
            if (SinceStart.Count > 20000) SinceStart.RemoveRange(0, 5000);
            // The snapshot lets a sink add or remove sinks while it is being called. One removed
            // by another thread meanwhile may still receive this line.
            sinks = Sinks.ToArray();
            var formatted = Format(line);
            if (EchoToConsole) Console.Error.WriteLine(formatted);
            // A failed write ends file logging until the next OpenLogFile; the other outputs carry
            // on.
            try { _file?.WriteLine(formatted); } catch (IOException) { _file = null; }
        }
        foreach (var sink in sinks) sink(line);
    }

    private static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warn] " + line.Message,
        LogLevel.Error => "[error] " + line.Message,
        _ => "[info] " + line.Message,
    };

    public static void AddSink(Action<LogLine> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLine> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    /// <summary>
    /// Opens the log file in <paramref name="folder"/>, keeping the previous run's file as ".1" (and so on up to
    /// <paramref name="keep"/>), so one long session cannot fill the disk with old logs.
    /// </summary>
    public static void OpenLogFile(string folder, int keep = 3) => OpenLogFile(folder, Application.Identity.LogName, keep);

    public static void OpenLogFile(string folder, string fileName, int keep = 3)
    {
        lock (Gate)
        {
            // Closed before the rotation, because the open file may be the very one to be moved.
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, fileName);
                // Runs from the oldest down so that no file is overwritten before it has moved.
                // With keep = 3, ".1" becomes ".2", then the current file becomes ".1"; keep thus
                // counts the new file too.
                for (var i = keep - 1; i >= 1; i--)
                {
                    var from = i == 1 ? path : path + "." + (i - 1);
                    var to = path + "." + i;
                    if (File.Exists(from)) File.Move(from, to, overwrite: true);
                }
                // AutoFlush hands each line to the system at once, so a crash does not lose
                // buffered lines; FileShare.Read lets others read the log during the run.
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                LogFilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Goes straight to stderr, and the run continues without a file.
                Console.Error.WriteLine("[warn] cannot open the log file in " + folder + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Set only after a successful open, and kept after the file is closed.
    /// </summary>
    public static string? LogFilePath { get; private set; }

    internal static void CloseLogFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    internal static void ClearHistory()
    {
        lock (Gate) SinceStart.Clear();
    }
}

/// <summary>Collects log lines while it is alive; tests assert on the application's log lines through it.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly Action<LogLine> _sink;

    private LogCapture()
    {
        // Kept in a field because RemoveSink needs this same delegate. Sinks run outside Debug's
        // lock, possibly on several threads at once, hence the lock on the list.
        _sink = line => { lock (_lines) _lines.Add(line); };
        Debug.AddSink(_sink);
    }

    public static LogCapture Start() => new();

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public bool Contains(string substring) => Lines.Any(l => l.Message.Contains(substring, StringComparison.Ordinal));

    public int Count(string substring) => Lines.Count(l => l.Message.Contains(substring, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => Debug.RemoveSink(_sink);
}
