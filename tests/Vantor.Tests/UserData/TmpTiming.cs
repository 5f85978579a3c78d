/*
 * Times DataManager.addEvent in a session that already holds 100, 2000 or 50000 events, and the
 * JSON serialising of one event beside it, to show how the cost changes with session length. It
 * prints medians and the number of timed adds during which a garbage collection ran; it asserts
 * nothing, so only an exception can fail it.
 */
using _Halden_;
using Vantor.Engine;
using Xunit;
using Xunit.Abstractions;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Vantor.Tests.UserData;

[Collection("App")]
public sealed class TmpTiming : IDisposable
{
    private readonly UserStoreFixture _store = new();
    private readonly ITestOutputHelper _out;
    public TmpTiming(ITestOutputHelper o) => _out = o;
    public void Dispose() => _store.Dispose();

    static VantorEvent Make() { var e = new VantorEvent { type = "GCS_STIMULI" }; e.addInfo("Patient", "1"); e.addInfo("Stimulus", "Pain"); e.addInfo("GCS level", "Moderate (12-9)"); return e; }

    [Theory]
    [InlineData(100)]
    [InlineData(2000)]
    [InlineData(50000)]
    public void Time(int n)
    {
        Debug.EchoToConsole = false;
        var dm = DataManager.Instance;
        dm.createUser("A");
        var s = dm.currentUserSession!;
        // createUser has already recorded an event, so filling starts from the current count.
        for (int i = s.vantorEvents.Count; i < n; i++) s.vantorEvents.Add(Make());
        var all = new List<double>(); var ser = new List<double>(); var gcs = 0;
        for (int it = 0; it < 60; it++)
        {
            // Each round adds events; cutting back to n keeps the session length the same for
            // every sample.
            if (s.vantorEvents.Count > n) s.vantorEvents.RemoveRange(n, s.vantorEvents.Count - n);
            dm.addEvent(Make()); dm.FlushSessionFile(); dm.addEvent(Make()); dm.addEvent(Make()); dm.FlushSessionFile();
            var g = GC.CollectionCount(0);
            var sw = Stopwatch.StartNew(); dm.addEvent(Make()); all.Add(sw.Elapsed.TotalMicroseconds);
            if (GC.CollectionCount(0) != g) gcs++;
            dm.FlushSessionFile();
            sw = Stopwatch.StartNew(); Json.SerializeToUtf8Bytes(Make(), false); ser.Add(sw.Elapsed.TotalMicroseconds);
        }
        // Sorting puts the upper median of the 60 samples at index 30.
        all.Sort(); ser.Sort();
        _out.WriteLine(n + ": addEvent median " + all[30].ToString("F1") + " serialize median " + ser[30].ToString("F1") + " gcs " + gcs);
    }
}
