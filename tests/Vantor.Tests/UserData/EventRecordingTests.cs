/*
 * Tests what DataManager does with an event handed to addEvent: stamping it, keeping it in the
 * session, writing the session file, posting it to the web endpoint and logging it. Each test
 * signs a user in on a fresh store, then overrides the platform, network or endpoint, and adds one
 * event. The outcome is read from counters, the session file, captured log lines or a local HTTP
 * listener.
 */
using System.Net;
using System.Net.Sockets;
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.UserData;

[Collection("App")]
public sealed class EventRecordingTests : IDisposable
{
    private readonly UserStoreFixture _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Creating the user also signs it in, which opens the session that the tests read through
    /// currentUserSession.
    /// </summary>
    private DataManager SignedIn()
    {
        var dm = DataManager.Instance;
        dm.createUser("A");
        return dm;
    }

    /// <summary>
    /// In these rows the macOS editor posts even with the switch off and no network, while WebGL
    /// neither posts nor writes even with both on. The others always write, and post only when the
    /// switch is on and a network is reachable.
    /// </summary>
    public static TheoryData<RuntimePlatform, bool, NetworkReachability, bool, bool> Branches => new()
    {
        // platform, web-events switch, network, posts, writes the file
        { RuntimePlatform.WebGLPlayer, true, NetworkReachability.ReachableViaLocalAreaNetwork, false, false },
        { RuntimePlatform.OSXEditor, false, NetworkReachability.NotReachable, true, true },
        { RuntimePlatform.Android, false, NetworkReachability.ReachableViaLocalAreaNetwork, false, true },
        { RuntimePlatform.Android, true, NetworkReachability.NotReachable, false, true },
        { RuntimePlatform.Android, true, NetworkReachability.ReachableViaCarrierDataNetwork, true, true },
        { RuntimePlatform.LinuxPlayer, true, NetworkReachability.ReachableViaLocalAreaNetwork, true, true },
        { RuntimePlatform.WindowsEditor, false, NetworkReachability.ReachableViaLocalAreaNetwork, false, true },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void EachPlatformRecordsByItsRule(RuntimePlatform platform, bool webEvents, NetworkReachability network, bool posts, bool writes)
    {
        Settings.Override("WebEventEndpoint", "http://127.0.0.1:9/never-answered");
        var dm = SignedIn();
        var file = Assert.Single(_store.SessionFiles("A"));
        // Signing in has already written the session file, so its text is kept as a baseline. The
        // platform is overridden only afterwards, so the sign-in itself does not run under the
        // tested rule.
        var before = UserStoreFixture.ReadText(file);
        Application.Overrides.Platform = platform;
        Application.Overrides.Reachability = network;
        AppPrefs.WebEventsOptionEnabled = webEvents;
        // The counter may already have moved before this event, so only the difference is checked.
        var postsBefore = dm.PostsStarted;

        dm.addEvent(new VantorEvent { type = VantorEvent.FLASHCARD_START });

        Assert.Equal(posts ? 1 : 0, dm.PostsStarted - postsBefore);
        Assert.Equal(writes, UserStoreFixture.ReadText(file) != before);
        Assert.Equal(VantorEvent.FLASHCARD_START, dm.currentUserSession!.vantorEvents[^1].type); // always kept in memory
    }

    [Fact]
    public void RecordingStampsTheEventButKeepsItsCreationTime()
    {
        var dm = SignedIn();
        Application.Overrides.Platform = RuntimePlatform.Android;
        AppPrefs.ControlGroupOptionEnabled = true;
        var evt = new VantorEvent { type = VantorEvent.TOPIC_SELECTED };
        var created = evt.timestamp;
        // Lets the clock move on, so that stamping the event with a new time in addEvent would
        // show as a difference.
        Thread.Sleep(5);
        dm.addEvent(evt);

        Assert.Equal(created, evt.timestamp);
        Assert.Equal("Android", evt.platform);
        Assert.Equal("9.8.7", evt.version);
        Assert.True(evt.isControlGroup);
        Assert.Equal("A", evt.userID);
        Assert.Equal(dm.currentUserSession!.ID, evt.sessionID);
    }

    [Fact]
    public void TheDebugStringListsTheDetailsLineByLine()
    {
        var evt = new VantorEvent { type = "T", timestamp = 12, sessionID = 34 };
        evt.addInfo("k1", "v1");
        evt.addInfo("k2", "v2");
        // Details follow in the order they were added, as a key line and a value line each, and
        // the last line also ends with a line break.
        Assert.Equal("type: T\ntimestamp: 12\nsessionID: 34\nkey: k1\nvalue: v1\nkey: k2\nvalue: v2\n", evt.getDebugString());

        using var log = LogCapture.Start();
        SignedIn().addEvent(evt);
        Assert.Contains(log.Messages, m => m.StartsWith("ADDED EVENT type: T\n", StringComparison.Ordinal));
    }

    [Fact]
    public void EventNamesAreTheirOwnValues()
    {
        // IsLiteral keeps only the const fields. The exact count makes an added or removed name
        // fail here, so the change is a deliberate one.
        var constants = typeof(VantorEvent).GetFields().Where(f => f.IsLiteral).ToList();
        Assert.Equal(44, constants.Count);
        Assert.All(constants, f => Assert.Equal(f.Name, f.GetValue(null)));
        // Pins this spelling as it stands: correcting it would change the recorded value along
        // with the name.
        Assert.Contains(constants, f => f.Name == "SCENARIO_INTERSTITAL_DISPLAY");
    }

    /// <summary>
    /// What the local server does: reply 200 with text, reply 500, reply 200 with bytes that are
    /// not valid UTF-8, or not listen at all.
    /// </summary>
    public enum Reply { Ok, ServerError, BadBody, Nobody }

    [Theory]
    [InlineData(Reply.Ok, new[] { "Success", "Received data: got it" })]
    [InlineData(Reply.ServerError, new[] { "ProtocolError" })]
    [InlineData(Reply.BadBody, new[] { "DataProcessingError" })]
    [InlineData(Reply.Nobody, new[] { "ConnectionError" })]
    public void ThePostLogsItsOutcome(Reply reply, string[] expectedLines)
    {
        // A post still under way from earlier could log its outcome into the capture below and be
        // taken for this one's.
        Assert.True(UserStoreFixture.PumpUntil(() => DataManager.PostsInFlight == 0, TimeSpan.FromSeconds(30)));
        var port = Ports.Free();
        using var listener = new HttpListener();
        // Filled by the server task and read by the test, hence the lock on adding; the test reads
        // it after waiting for the task.
        var received = new List<(string Method, string? ContentType, string Body)>();
        Task? serving = null;
        if (reply != Reply.Nobody)
        {
            listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            listener.Start();
            serving = Task.Run(async () =>
            {
                var context = await listener.GetContextAsync();
                string text;
                using (var reader = new StreamReader(context.Request.InputStream)) text = await reader.ReadToEndAsync();
                lock (received) received.Add((context.Request.HttpMethod, context.Request.ContentType, text));
                byte[] body = reply == Reply.BadBody ? new byte[] { 0xC3, 0x28, 0xFF } : "got it"u8.ToArray();
                context.Response.StatusCode = reply == Reply.ServerError ? 500 : 200;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            });
        }
        Settings.Override("WebEventEndpoint", "http://127.0.0.1:" + port + "/exec");
        var dm = SignedIn();
        // The platform that posts whatever the switch and the network say, so neither needs
        // setting here.
        Application.Overrides.Platform = RuntimePlatform.OSXEditor;
        using var log = LogCapture.Start();

        var evt = new VantorEvent { type = VantorEvent.GCS_SCORE_SUBMITTED };
        evt.addInfo("Score", "9");
        dm.addEvent(evt);

        var outcomes = new[] { "Success", "ConnectionError", "ProtocolError", "DataProcessingError" };
        Assert.True(UserStoreFixture.PumpUntil(() => log.Messages.Any(outcomes.Contains), TimeSpan.FromSeconds(20)), "the post never completed");
        // Skips what was logged before the first outcome, such as the ADDED EVENT text, then takes
        // as many lines as are expected. For Ok, the received data must therefore come directly
        // after "Success".
        var resultLines = log.Messages.SkipWhile(m => !outcomes.Contains(m)).Take(expectedLines.Length).ToArray();
        Assert.Equal(expectedLines, resultLines);

        if (serving is not null)
        {
            serving.Wait(TimeSpan.FromSeconds(5));
            var (method, contentType, body) = Assert.Single(received);
            Assert.Equal("POST", method);
            Assert.StartsWith("application/json", contentType);
            // The event is serialized after addEvent has stamped it, so the posted body must carry
            // the stamps too.
            Assert.Equal(Json.Serialize(evt, indented: true), body);
        }
    }

}
