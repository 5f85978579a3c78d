using System.Text.Json;
using Xunit;

namespace Vantor.Tests.EndToEnd;

/// <summary>One recorded event as the session file holds it: its type and its info pairs in order.</summary>
public sealed record RecordedEvent(string Type, long Timestamp, string UserId, long SessionId, IReadOnlyList<KeyValuePair<string, string>> Info)
{
    public string this[string key] => Info.Single(p => p.Key == key).Value;

    public override string ToString() => Type + "(" + string.Join(", ", Info.Select(p => p.Key + "=" + p.Value)) + ")";
}

/// <summary>
/// A learner's files under a data folder, read as JSON text the way any reader of the study data would read
/// them, without the application's own record types.
/// </summary>
public sealed class LearnerFiles
{
    public LearnerFiles(string dataDir, string userId)
    {
        UserId = userId;
        Folder = Path.Combine(dataDir, "app_data", "users", userId);
    }

    public string UserId { get; }
    public string Folder { get; }
    public string ProgressPath => Path.Combine(Folder, UserId + "_APPDATA.json");
    public string SessionsFolder => Path.Combine(Folder, "sessions");

    public string[] SessionFiles() =>
        Directory.Exists(SessionsFolder) ? Directory.GetFiles(SessionsFolder, "*.json").Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    /// <summary>The progress file: the completed activities in order and the highest completed SJT.</summary>
    public (List<string> Completed, int LastSjt) Progress()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ProgressPath));
        var root = doc.RootElement;
        var completed = root.GetProperty("completedTopicActivities").EnumerateArray().Select(e => e.GetString()!).ToList();
        return (completed, root.GetProperty("lastCompletedSJTIndex").GetInt32());
    }

    /// <summary>The events of one session file, in the order the file holds them.</summary>
    public static List<RecordedEvent> Events(string sessionFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(sessionFile));
        var session = doc.RootElement.GetProperty("userSession");
        return session.GetProperty("vantorEvents").EnumerateArray().Select(e => new RecordedEvent(
            e.GetProperty("type").GetString()!,
            e.GetProperty("timestamp").GetInt64(),
            e.GetProperty("userID").GetString()!,
            e.GetProperty("sessionID").GetInt64(),
            e.GetProperty("info").EnumerateArray()
                .Select(p => new KeyValuePair<string, string>(p.GetProperty("key").GetString()!, p.GetProperty("value").GetString()!))
                .ToList())).ToList();
    }

    /// <summary>The only session file of the learner; the journeys here all run in one session.</summary>
    public List<RecordedEvent> OnlySession()
    {
        var file = Assert.Single(SessionFiles());
        var events = Events(file);
        var sessionId = long.Parse(Path.GetFileNameWithoutExtension(file), System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(events, e =>
        {
            Assert.Equal(UserId, e.UserId);
            Assert.Equal(sessionId, e.SessionId);
        });
        for (var i = 1; i < events.Count; i++)
            Assert.True(events[i].Timestamp >= events[i - 1].Timestamp, "event " + i + " (" + events[i].Type + ") is stamped before the one before it");
        return events;
    }
}

/// <summary>The scripts in tests/Vantor.Tests/Scripts and a way to run them as a learner's machine would.</summary>
public static class Scripts
{
    public static string PathOf(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tests", "Vantor.Tests", "Scripts", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("no script " + name + " above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs the script headless in its own process on <paramref name="dataDir"/>, offline, and returns the
    /// exit code with everything the process printed.
    /// </summary>
    public static AppProcess.Result Run(string script, string dataDir, params string[] extra)
    {
        var args = new List<string> { "--headless", "--automate", script, "--data-dir", dataDir, "--setting", "Reachability=None" };
        args.AddRange(extra);
        return AppProcess.Run(args, TimeSpan.FromMinutes(3));
    }
}
