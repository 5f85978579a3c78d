/*
 * Hosts the collector as a web application that stores learners' events and serves them back as
 * pages and exports. RunAsync calls Create, starts the application and waits for shutdown; its
 * result is the process exit code. Create reads the settings, picks PostgreSQL or SQLite for the
 * one EventStore, migrates the schema and then calls Map. Map puts the study key check in front of
 * the routes, so a handler runs only for an open path or an admitted request. The data routes read
 * a size-limited body, parse it and store it; pages and exports open their own database context
 * per request.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Vantor.Collector.Access;
using Vantor.Collector.Data;
using Vantor.Collector.Export;
using Vantor.Collector.Ingest;
using Vantor.Collector.Review;

namespace Vantor.Collector;

/// <summary>The study data service: live events, consolidated uploads, the review page and the exports.</summary>
public static class CollectorApp
{
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        // Create throws StartupException for settings it refuses; its message goes to standard
        // error and the exit code is 1.
        try
        {
            app = Create(args);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("collector: " + e.Message);
            return 1;
        }
        try
        {
            // StartAsync returns once the server is listening, so a failure to bind an address
            // shows up here and not in the wait below.
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or StartupException
                                      or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException)
        {
            // A port in use, a missing certificate, a database that cannot be reached: say which, plainly.
            Console.Error.WriteLine("collector: cannot start: " + e.Message);
            return 1;
        }
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Builds the service from its command line; throws <see cref="StartupException"/> for settings it refuses.</summary>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there
        // whatever the current directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("COLLECTOR_");
        // The later source wins. CreateBuilder has already added the command line, but the
        // COLLECTOR_ variables now outrank it, so adding it again puts --Name values back on top.
        builder.Configuration.AddCommandLine(args);
        var options = CollectorOptions.From(builder.Configuration);
        // Checked before a folder, database or listener is touched, so a refused address leaves
        // nothing behind.
        if (options.RefusalToListen() is { } refusal) throw new StartupException(refusal);
        builder.WebHost.UseUrls(options.Urls);

        // Request and SQL logging would repeat what learners sent; this service logs user IDs and counts only.
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);

        EventStore store;
        string where;
        if (options.UsesPostgres)
        {
            var pg = new DbContextOptionsBuilder<PostgresCollectorDb>().UseNpgsql(options.Postgres).Options;
            // PostgreSQL handles concurrent writers itself, so writes are not queued; the unique
            // indexes still settle duplicates.
            store = new EventStore(() => new PostgresCollectorDb(pg), serializeWrites: false);
            where = "PostgreSQL";
        }
        else
        {
            try
            {
                // SQLite creates a missing database file but not its folder. An existing folder is
                // left as it is.
                Directory.CreateDirectory(options.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException("cannot create the data folder " + options.DataDir + ": " + e.Message);
            }
            var file = Path.Combine(options.DataDir, "collector.db");
            // DefaultTimeout is in seconds: a command that meets a locked database retries for up
            // to 30 seconds before it fails.
            var sqlite = new DbContextOptionsBuilder<SqliteCollectorDb>()
                .UseSqlite(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = file, DefaultTimeout = 30, Pooling = true }.ToString())
                .Options;
            store = new EventStore(() => new SqliteCollectorDb(sqlite), serializeWrites: true);
            where = "SQLite " + file;
        }

        // Runs after the settings were read and the store was built, so configuration changed here
        // does not reach them. The registrations below come later and win over any of the same
        // type made here.
        configure?.Invoke(builder);
        builder.Services.AddSingleton(options);
        // One instance for the whole process: the lock that queues SQLite writers lives in it, so
        // a second store would not wait for the first.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new StudyKeyGate(options.StudyKey));
        builder.Services.AddSingleton(new Xapi(options.XapiBase, options.PassMark));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantor.Collector");
        app.Lifetime.ApplicationStarted.Register(() =>
            log.LogInformation("collector ready on {Urls}, storing in {Where}, study key {Key}", string.Join(", ", options.Urls), where,
                options.StudyKey.Length > 0 ? "required" : "not set (loopback only)"));

        // The schema is brought up to date before the first request is served.
        store.MigrateAsync(CancellationToken.None).GetAwaiter().GetResult();

        Map(app, options, store, app.Services.GetRequiredService<StudyKeyGate>(), app.Services.GetRequiredService<Xapi>(), log);
        return app;
    }

    private static readonly JsonSerializerOptions AnswerJson = new() { PropertyNamingPolicy = null };

    /// <summary>The answer the application reads: a text and whether the data was stored.</summary>
    private static IResult Answer(int status, string response, bool didSucceed) =>
        Results.Json(new { response, didSucceed }, AnswerJson, statusCode: status);

    /// <summary>
    /// Paths served without the key, because a browser needs the form and its style and script
    /// before it can hold the cookie. Case is ignored, as it is in routing.
    /// </summary>
    private static readonly HashSet<string> Open = new(StringComparer.OrdinalIgnoreCase) { "/signin", "/review.css", "/review.js" };

    private static void Map(WebApplication app, CollectorOptions options, EventStore store, StudyKeyGate gate, Xapi xapi, ILogger log)
    {
        // Runs ahead of the endpoints. The headers are set first because they cannot change once a
        // response has started, and so refusals carry them too.
        app.Use(async (ctx, next) =>
        {
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            // Inline scripts and styles are blocked by this policy, so the pages must take theirs
            // from /review.js and /review.css.
            ctx.Response.Headers["Content-Security-Policy"] =
                "default-src 'none'; style-src 'self'; script-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
            var path = ctx.Request.Path.Value ?? "/";
            // With no key set, Admits lets everything through. Otherwise a key header decides
            // alone when present, and the cookie counts only without one.
            if (Open.Contains(path) || gate.Admits(ctx.Request))
            {
                await next(ctx);
                return;
            }
            // The key (or a wrong guess) is never written anywhere; the refusal names only the path.
            log.LogWarning("refused {Method} {Path}: no valid study key", ctx.Request.Method, path);
            // Review pages answer with the sign-in form, still with status 401; other paths, the
            // exports among them, get the JSON answer.
            IResult refusal = path is "/" || path.StartsWith("/learners", StringComparison.OrdinalIgnoreCase)
                ? Results.Content(Pages.SignIn(null), "text/html; charset=utf-8", Encoding.UTF8, 401)
                : Answer(401, "this collector needs the study key in the " + StudyKeyGate.Header + " header", false);
            await refusal.ExecuteAsync(ctx);
        });

        app.MapPost("/events", async (HttpContext ctx) =>
        {
            var body = await ReadBodyAsync(ctx, options.MaxEventBytes);
            if (body is null) return Answer(413, "the event is larger than " + options.MaxEventBytes + " bytes", false);
            IncomingEvent e;
            try
            {
                e = BodyReader.ReadEvent(body);
            }
            catch (BodyException x)
            {
                return Answer(400, x.Message, false);
            }
            bool added;
            try
            {
                // False means the event was already held. That is also answered with 200 and
                // didSucceed true, so a sender can repeat a post whose answer was lost.
                added = await store.StoreEventAsync(e, ctx.RequestAborted);
            }
            catch (Exception x) when (x is System.Data.Common.DbException or DbUpdateException or InvalidOperationException && !ctx.RequestAborted.IsCancellationRequested)
            {
                // The cancellation test in the filter applies to all the listed exception types,
                // so a request the client dropped is not reported here as a storage error.
                // GetBaseException digs out the database's own message from under EF's wrapper.
                log.LogError("event from user {User} not stored: {Error}", e.UserId, x.GetBaseException().Message);
                return Answer(500, "the event could not be stored", false);
            }
            log.LogDebug("event {Type} from user {User}: {Outcome}", e.Type, e.UserId, added ? "stored" : "already held");
            return Answer(200, added ? "stored" : "already stored", true);
        });

        app.MapPost("/upload", async (HttpContext ctx) =>
        {
            var body = await ReadBodyAsync(ctx, options.MaxUploadBytes);
            if (body is null) return Answer(413, "the upload is larger than " + options.MaxUploadBytes + " bytes", false);
            string userId;
            List<IncomingSession> sessions;
            try
            {
                (userId, sessions) = BodyReader.ReadUpload(body);
            }
            catch (BodyException x)
            {
                return Answer(400, x.Message, false);
            }
            log.LogInformation("upload from user {User}: {Sessions} sessions received, storing", userId, sessions.Count);
            UploadOutcome outcome;
            try
            {
                outcome = await store.StoreUploadAsync(userId, sessions, ctx.RequestAborted);
            }
            catch (Exception x) when (x is System.Data.Common.DbException or DbUpdateException or InvalidOperationException && !ctx.RequestAborted.IsCancellationRequested)
            {
                log.LogError("upload from user {User} not stored: {Error}", userId, x.GetBaseException().Message);
                // True because the store writes the whole upload in one transaction, which rolls
                // back when it is disposed without a commit.
                return Answer(500, "the upload could not be stored; nothing of it was kept", false);
            }
            log.LogInformation("upload from user {User} committed: {Sessions} sessions, {Events} events, {New} new",
                userId, outcome.Sessions, outcome.Events, outcome.NewEvents);
            // Events counts what was received, NewEvents what was inserted: 2 sessions with 5
            // events, 3 of them already posted live, give "stored 2 sessions with 5 events (2
            // new)".
            return Answer(200, "stored " + outcome.Sessions + " sessions with " + outcome.Events + " events (" + outcome.NewEvents + " new)", true);
        });

        app.MapGet("/export/events.csv", async (HttpContext ctx) =>
        {
            await using var db = store.Open();
            var all = await LearnerQueries.LoadAllAsync(db, ctx.RequestAborted);
            // The whole text is built in memory before the context is disposed.
            return File(Csv.Events(all), "text/csv; charset=utf-8", "events.csv");
        });
        app.MapGet("/export/summary.csv", async (HttpContext ctx) =>
        {
            await using var db = store.Open();
            var all = await LearnerQueries.LoadAllAsync(db, ctx.RequestAborted);
            return File(Csv.Summary(all), "text/csv; charset=utf-8", "summary.csv");
        });
        app.MapGet("/export/xapi.json", async (HttpContext ctx) =>
        {
            await using var db = store.Open();
            var all = await LearnerQueries.LoadAllAsync(db, ctx.RequestAborted);
            return File(xapi.Statements(all).ToJsonString(new JsonSerializerOptions { WriteIndented = true }), "application/json; charset=utf-8", "xapi.json");
        });

        app.MapGet("/", async (HttpContext ctx) =>
        {
            await using var db = store.Open();
            var all = await LearnerQueries.LoadAllAsync(db, ctx.RequestAborted);
            return Html(Pages.Learners(all, gate.Enabled));
        });
        app.MapGet("/learners/{id}", async (string id, HttpContext ctx) =>
        {
            await using var db = store.Open();
            var learner = await LearnerQueries.LoadAsync(db, id, ctx.RequestAborted);
            return learner is null ? Html(Pages.NotFound(id), 404) : Html(Pages.Learner(learner, gate.Enabled));
        });

        app.MapGet("/signin", () => gate.Enabled ? Html(Pages.SignIn(null)) : Results.Redirect("/"));
        app.MapPost("/signin", async (HttpContext ctx) =>
        {
            // Must come before the key check, since IsKey accepts anything when no key is set.
            if (!gate.Enabled) return Results.Redirect("/");
            string? key = null;
            // ReadFormAsync throws for a body that is not a form. Such a request, or a form
            // without the field, leaves key null, which IsKey refuses.
            if (ctx.Request.HasFormContentType)
            {
                var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
                key = form["key"].FirstOrDefault();
            }
            if (!gate.IsKey(key))
            {
                log.LogWarning("review sign-in refused: wrong study key");
                return Html(Pages.SignIn("That study key is not right."), 401);
            }
            // Only adds the cookie to the response headers, so it has to precede the redirect; the
            // browser then sends it with the request for "/".
            gate.SignIn(ctx);
            return Results.Redirect("/");
        });
        app.MapPost("/signout", (HttpContext ctx) =>
        {
            StudyKeyGate.SignOut(ctx);
            return Results.Redirect(gate.Enabled ? "/signin" : "/");
        });
        app.MapGet("/review.css", () => Results.Text(Assets.Css, "text/css; charset=utf-8"));
        app.MapGet("/review.js", () => Results.Text(Assets.Js, "text/javascript; charset=utf-8"));
    }

    private static IResult Html(string html, int status = 200) => Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// Passing a name makes the browser download the file under it. GetBytes writes no byte order
    /// mark.
    /// </summary>
    private static IResult File(string text, string contentType, string name) =>
        Results.File(Encoding.UTF8.GetBytes(text), contentType, name);

    /// <summary>The body, or null when it is larger than <paramref name="max"/> bytes (read no further than that).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext ctx, long max)
    {
        // ContentLength is null for a chunked body; the comparison is then false and the loop
        // below does the counting.
        if (ctx.Request.ContentLength > max) return null;
        var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Replaces the server's own limit, whose default is below the 64 MiB allowed for uploads.
        // The extra byte lets the loop see an oversized body itself: with max 65,536 the server
        // stops only after 65,537. The limit is read-only once reading has begun.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = max + 1;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                // Tested before writing, so the buffer never exceeds max: 65,000 bytes held plus
                // 600 read is over 65,536 and gives null, while exactly 65,536 is accepted.
                if (buffer.Length + n > max) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        // An empty body gives an empty array, not null, so it goes on to the parser and is not
        // answered as too large.
        return buffer.ToArray();
    }
}
