using System.Text;
using _Halden_;
using BenchmarkDotNet.Attributes;
using Plugins;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// Parsing throughput of the content tables' reader (budget: at least 50 MB/s). The text is shaped like the
/// answers and questions tables: short numeric fields, quoted prose with commas, doubled quotes and line breaks.
/// MB/s = <see cref="TextMegabytes"/> / mean time in seconds.
/// </summary>
[MemoryDiagnoser]
public class CsvParseBench
{
    private string _text = "";

    /// <summary>Size of the parsed text in UTF-8 megabytes (10^6 bytes), printed at setup.</summary>
    public double TextMegabytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("Question ID,Correct,Text,Explanation\n");
        var i = 0;
        while (sb.Length < 4_000_000)
        {
            sb.Append(i / 4).Append(',').Append(i % 4 == 0 ? "True" : "False").Append(',')
              .Append("\"Heel falls in the pink band, 6-7 kg\"").Append(',')
              .Append("\"Measure from the crown to the heel; the \"\"colour zone\"\" gives the weight.\r\nUse the zone's equipment.\"")
              .Append('\n');
            i++;
        }
        _text = sb.ToString();
        TextMegabytes = Encoding.UTF8.GetByteCount(_text) / 1e6;
        Console.WriteLine("// CsvParseBench text: " + TextMegabytes.ToString("F2", Culture.Content) + " MB");
    }

    [Benchmark]
    public int ParseWithHeaders() => CsvFile.Parse(_text, containsHeaders: true).Records.Length;
}

/// <summary>
/// Recording one event into a session of <see cref="SessionLength"/> events (budget: 0.3 ms median on the
/// main thread at any length, in both the compact and the development build's indented form): stamping,
/// the session file brought up to date, no post. Every iteration cuts the session back to
/// <see cref="SessionLength"/> events and records three more (their file then on disk), so the measured call
/// records event SessionLength + 4. What is measured is the caller's (the main thread's) time; the session
/// writer appends and flushes the file on its own thread.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 100, invocationCount: 10)]
public class EventRecordingBench
{
    private string _data = "";

    [Params(false, true)]
    public bool DevelopmentBuild;

    [Params(100, 2000, 10000, 50000)]
    public int SessionLength;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("vantor-bench-events-").FullName;
        Debug.EchoToConsole = false;
        Application.Overrides.PersistentDataPath = _data;
        Application.Overrides.Platform = RuntimePlatform.LinuxPlayer;
        Application.Overrides.DevelopmentBuild = DevelopmentBuild;
        PlayerPrefs.UseFile(Path.Combine(_data, "prefs.json"));
        var dm = DataManager.Instance;
        dm.createUser("bench");
        // The session is filled in memory, stamped as recording stamps it; the next recorded event writes it.
        var session = dm.currentUserSession!;
        for (var i = session.vantorEvents.Count; i < SessionLength; i++)
        {
            var evt = MakeEvent(i);
            evt.platform = Application.platform.ToString();
            evt.version = Application.version;
            evt.userID = session.userID;
            evt.sessionID = session.ID;
            session.vantorEvents.Add(evt);
        }
    }

    [IterationSetup]
    public void BackToSessionLength()
    {
        var dm = DataManager.Instance;
        var events = dm.currentUserSession!.vantorEvents;
        if (events.Count > SessionLength) events.RemoveRange(SessionLength, events.Count - SessionLength);
        dm.addEvent(MakeEvent(0));
        // The shortened session is written whole in the background; the measured call starts once it is on disk.
        dm.FlushSessionFile();
        // Two recordings as the measured one, so that it runs warm (shortening the session and writing it whole
        // churn the caches and the heap) and measures what a running application pays per event.
        dm.addEvent(MakeEvent(0));
        dm.addEvent(MakeEvent(0));
        dm.FlushSessionFile();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataManager.Instance.FlushSessionFile();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static VantorEvent MakeEvent(int i)
    {
        var evt = new VantorEvent { type = VantorEvent.GCS_STIMULI };
        evt.addInfo("Patient", (i % 4).ToString(Culture.Content));
        evt.addInfo("Stimulus", "Pain");
        evt.addInfo("GCS level", "Moderate (12-9)");
        return evt;
    }

    [Benchmark]
    public void RecordOneEvent() => DataManager.Instance.addEvent(MakeEvent(0));
}
