/*
 * Checks the whole path from the learner's application through the collector to the review page in
 * a real browser. The fixture runs once for the class: it starts a collector, plays a scripted
 * session that posts live, counts what arrived, and then plays an upload from the same data
 * directory. The tests compare the application's session file with the stored rows and read the
 * page with Playwright. They share that one collector and must leave its data unchanged; the
 * sign-in test starts its own, because it needs a study key.
 */
using System.Text;
using _Halden_;
using Microsoft.EntityFrameworkCore;
using Microsoft.Playwright;
using Vantor.Collector.Ingest;
using Vantor.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Collector.Tests;

/// <summary>
/// A learner's scripted session in the real application posts its events to a running collector; an upload
/// from the data admin panel follows. Shared by the tests below (it takes the application ten seconds).
/// </summary>
public sealed class LearnerSessionFixture : IAsyncLifetime
{
    /// <summary>
    /// The user folder, the upload's success message and the stored rows are looked up by this ID,
    /// so the scripts have to work as this user.
    /// </summary>
    public const string User = "medic-e2e";
    /// <summary>
    /// Both application runs use this directory. The upload depends on it, because it sends the
    /// session file that the first run left there.
    /// </summary>
    public readonly string DataDir = Directory.CreateTempSubdirectory("collector-e2e-").FullName;
    /// <summary>
    /// This and the two results below are null until InitializeAsync has run; xUnit awaits it
    /// before the first test, so tests can use them without checks.
    /// </summary>
    public CollectorServer Collector { get; private set; } = null!;
    public Tools.Result Journey { get; private set; } = null!;
    public Tools.Result Upload { get; private set; } = null!;
    public int LiveBeforeUpload { get; private set; }

    /// <summary>
    /// The order is essential: the journey writes and posts the session, the count is taken, and
    /// only then does the upload run. Counted later, live events could not be told from those the
    /// upload added.
    /// </summary>
    public async Task InitializeAsync()
    {
        Collector = await CollectorServer.StartAsync(Backend.Sqlite);
        Journey = AppRun.Run(AppRun.Script("first-tests-journey.json"), DataDir, Collector.Url, "--pref", "Unlock=1");
        await using (var db = Collector.Store.Open()) LiveBeforeUpload = await db.Events.CountAsync();
        Upload = AppRun.Run(AppRun.Script("upload-from-data-admin.json"), DataDir, Collector.Url);
    }

    public string UserFolder => Path.Combine(DataDir, "app_data", "users", User);

    /// <summary>
    /// The collector goes first because it may still be using files. A directory that cannot be
    /// deleted is left behind, so that cleanup does not fail tests that passed.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Collector.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public sealed class EndToEndTests(LearnerSessionFixture session, ITestOutputHelper output) : IClassFixture<LearnerSessionFixture>
{
    [SkippableFact]
    public async Task The_collector_holds_each_event_of_the_session_once_after_live_posts_and_the_upload()
    {
        // Both runs are checked before their files are read, so a broken script is reported as
        // such and not as a missing session file.
        AppRun.Passed(session.Journey, AppRun.Script("first-tests-journey.json"));
        AppRun.Passed(session.Upload, AppRun.Script("upload-from-data-admin.json"));
        // The two streams are joined, so the message counts whichever one the application writes
        // it to.
        Assert.Contains("SUCCESSFULLY UPLOADED USER DATA userID: " + LearnerSessionFixture.User, session.Upload.Stdout + session.Upload.Stderr);

        // The session file, moved aside by the successful upload, is the record of what the learner did.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(session.UserFolder, "uploaded_sessions")));
        // An empty sessions folder shows that the file was moved and not copied; one left here
        // would count as not uploaded.
        Assert.Empty(Directory.GetFiles(Path.Combine(session.UserFolder, "sessions")));
        var recorded = Json.Deserialize<UserSessionOutput>(File.ReadAllText(file)).userSession.vantorEvents;
        // Guards the comparisons below, which would also hold for a nearly empty recording.
        Assert.True(recorded.Count > 50, "the journey records its answers: " + recorded.Count);
        // Every recorded event is serialized again and read by the collector's own BodyReader, so
        // the expected keys come from the same code path as those of posted events.
        var expected = recorded.Select(e => BodyReader.ReadEvent(Encoding.UTF8.GetBytes(Json.Serialize(e, indented: true))).DedupeKey).ToList();

        await using var db = session.Collector.Store.Open();
        var stored = await db.Events.Where(e => e.UserId == LearnerSessionFixture.User).Select(e => new { e.DedupeKey, e.Source }).ToListAsync();
        output.WriteLine($"{recorded.Count} events recorded, {session.LiveBeforeUpload} arrived live, {stored.Count} stored");
        Assert.True(session.LiveBeforeUpload > 0, "events were posted live while the learner worked");
        // Rows that arrived live must still say "live" after the upload has delivered the same
        // events again; a changed source would make this count fall below the earlier one.
        Assert.Equal(stored.Count(s => s.Source == "live"), session.LiveBeforeUpload);
        // The count and the set comparison need each other. An event stored twice would still give
        // equal sets, and a lost event replaced by a foreign one would give equal counts.
        Assert.Equal(expected.Count, stored.Count);
        Assert.True(expected.ToHashSet().SetEquals(stored.Select(s => s.DedupeKey)), "the collector holds exactly the recorded events");
        Assert.Equal(1, await db.Uploads.CountAsync());
    }

    /// <summary>
    /// CHROMIUM_PATH wins if it is not empty and names an existing file. Otherwise, also when it
    /// points nowhere, the search path is tried for chromium and then chromium-browser; null means
    /// that neither was found.
    /// </summary>
    private static string? Chromium() =>
        Environment.GetEnvironmentVariable("CHROMIUM_PATH") is { Length: > 0 } p && File.Exists(p) ? p
            : Tools.OnPath("chromium") ?? Tools.OnPath("chromium-browser");

    /// <summary>Debian's Chromium, headless, without the background traffic it would send anywhere.</summary>
    public static async Task<(IPlaywright, IBrowser)> Browser()
    {
        var chromium = Chromium();
        // Comes before the launch because a null ExecutablePath would make Playwright look for its
        // own downloaded browser.
        Tools.Require(chromium is not null, "Chromium (Debian's chromium)");
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        // The caller owns both objects and has to dispose them, the browser before Playwright.
        return (playwright, browser);
    }

    [SkippableFact]
    public async Task The_review_page_shows_the_learner_and_a_timeline_of_the_session()
    {
        AppRun.Passed(session.Journey, AppRun.Script("first-tests-journey.json"));
        var (playwright, browser) = await Browser();
        // Disposal runs in reverse order of declaration, so declaring Playwright first closes the
        // browser while its driver is still alive.
        using var _ = playwright;
        await using var __ = browser;
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 } });
        var failed = new List<string>();
        // Both handlers are attached before the first navigation, so that requests of the initial
        // load are seen too. They fill one list: requests that failed and requests to an address
        // other than the collector's.
        page.RequestFailed += (_, r) => failed.Add(r.Url);
        page.Request += (_, r) => { if (!r.Url.StartsWith(session.Collector.Url, StringComparison.Ordinal)) failed.Add("outside request: " + r.Url); };
        var shots = Tools.ScreenshotFolder();

        await page.GotoAsync(session.Collector.Url + "/");
        var row = page.Locator("#learners tbody tr");
        await Assertions.Expect(row).ToHaveCountAsync(1);
        // The journey completes both Broselow sets, the knowledge test and the first SJT: four of thirteen.
        await Assertions.Expect(row.Locator(".count")).ToHaveTextAsync("4 of 13");
        // The cells marked done must agree with the "4 of 13" in the count column.
        await Assertions.Expect(row.Locator(".cell.done")).ToHaveCountAsync(4);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "collector-learners.png") });

        // The text-is selector matches the whole text, so a learner whose ID merely contains this
        // one would not be clicked.
        await page.ClickAsync("a.learner:text-is('" + LearnerSessionFixture.User + "')");
        await Assertions.Expect(page.Locator("#learner-title")).ToHaveTextAsync("Learner " + LearnerSessionFixture.User);
        var rows = page.Locator("table.timeline tbody tr");
        // The timeline has one row per stored event. The unfiltered count is right because this
        // collector holds a single learner.
        await using (var db = session.Collector.Store.Open())
            await Assertions.Expect(rows).ToHaveCountAsync(await db.Events.CountAsync());
        // Right and wrong answers are marked; the one miss of the Broselow test set among them.
        await Assertions.Expect(page.Locator("table.timeline .wrong")).ToHaveCountAsync(1);
        // CountAsync reads the page at once without waiting, which works here because the
        // expectations above have already waited for the rows.
        Assert.True(await page.Locator("table.timeline .right").CountAsync() >= 40);
        // Two flashcard passes give two points on the chart.
        await Assertions.Expect(page.Locator("#score-chart circle.point")).ToHaveCountAsync(2);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "collector-timeline.png") });
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "collector-timeline-full.png"), FullPage = true });

        await page.SelectOptionAsync("#activity-filter", "TEST: Knowledge Test");
        var visible = page.Locator("table.timeline tbody tr:visible");
        // The filter hides rows without removing them, so the expected number can be read from the
        // data-activity attribute of the rows, hidden ones included.
        await Assertions.Expect(visible).ToHaveCountAsync(await page.Locator("table.timeline tbody tr[data-activity='TEST: Knowledge Test']").CountAsync());
        Assert.True(await visible.CountAsync() >= 19);
        foreach (var activity in await visible.Locator("td:nth-child(2)").AllTextContentsAsync()) Assert.Equal("TEST: Knowledge Test", activity);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "collector-timeline-filtered.png") });

        // The export buttons lead to the exports.
        var download = await page.RunAndWaitForDownloadAsync(() => page.Locator("#exports a", new() { HasText = "Export events (CSV)" }).First.ClickAsync());
        Assert.Equal("events.csv", download.SuggestedFilename);
        // Checked at the end, so the list covers the learner list, the timeline, the filter and
        // the download.
        Assert.Empty(failed);
        output.WriteLine("screenshots in " + shots);
    }

    [SkippableFact]
    public async Task With_a_study_key_the_page_signs_in_through_its_form()
    {
        await using var c = await CollectorServer.StartAsync(Backend.Sqlite, null, "--StudyKey", "review-key-1");
        // Stores one learner through the API with the key in the request, so the page has a row to
        // show once the browser has signed in.
        await c.PostAsync("/upload", Sample.Upload("medic-9", Sample.Journey("medic-9", Sample.Session)), "application/octet-stream", "review-key-1");
        var (playwright, browser) = await Browser();
        using var _ = playwright;
        await using var __ = browser;
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 } });
        await page.GotoAsync(c.Url + "/");
        await Assertions.Expect(page.Locator("form.signin")).ToBeVisibleAsync();
        await page.FillAsync("#key", "not-the-key");
        await page.ClickAsync("#signin-button");
        await Assertions.Expect(page.Locator(".error")).ToHaveTextAsync("That study key is not right.");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Tools.ScreenshotFolder(), "collector-sign-in.png") });
        await page.FillAsync("#key", "review-key-1");
        await page.ClickAsync("#signin-button");
        // The row from the upload above proves that the second attempt opened the real page and
        // not just another form.
        await Assertions.Expect(page.Locator("#learners tbody tr")).ToHaveCountAsync(1);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Tools.ScreenshotFolder(), "collector-signed-in.png") });
        await page.ClickAsync("text=Sign out");
        await Assertions.Expect(page.Locator("form.signin")).ToBeVisibleAsync();
    }
}
