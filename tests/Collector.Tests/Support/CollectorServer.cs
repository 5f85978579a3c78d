/*
 * Hosts the collector inside the test process, so tests can reach it over HTTP and also look
 * straight into its store and its log. StartAsync makes the folder, port and arguments, starts the
 * application and only then builds the object, so an instance is always a running server.
 * PostAsync sends requests, CountsAsync reads the database without going through HTTP, and
 * LogCapture collects the log lines.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vantor.Collector.Data;

namespace Vantor.Collector.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>A collector running in this process on a free loopback port, over its own empty database.</summary>
public sealed class CollectorServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _dir;

    public string Url { get; }
    public HttpClient Client { get; }
    public EventStore Store { get; }
    public LogCapture Logs { get; }
    public string DataDir => _dir;

    private CollectorServer(WebApplication app, string dir, string url, LogCapture logs)
    {
        _app = app;
        _dir = dir;
        Url = url;
        Logs = logs;
        Store = app.Services.GetRequiredService<EventStore>();
        Client = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Starts a collector; for PostgreSQL the cluster must be there (the caller skips otherwise).</summary>
    public static async Task<CollectorServer> StartAsync(Backend backend, PgCluster? pg = null, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("collector-test-").FullName;
        var url = "http://127.0.0.1:" + Tools.FreePort();
        var args = new List<string> { "--urls", url, "--DataDir", dir };
        if (backend == Backend.Postgres)
        {
            // Must come before the cluster is used: the lines below rely on pg not being null. A
            // server that is installed but did not start throws instead of skipping.
            Tools.Require(pg is not null && pg.Unavailable is null, pg?.Unavailable ?? "PostgreSQL");
            if (pg!.StartError is { } error) throw new InvalidOperationException("the throwaway PostgreSQL did not start: " + error);
            args.AddRange(["--Postgres", pg!.NewDatabase()]);
        }
        args.AddRange(extra);
        var logs = new LogCapture();
        // The lowest level is let through so that the capture also holds lines a normal run would
        // filter out.
        var app = CollectorApp.Create(args.ToArray(), b => b.Logging.AddProvider(logs).SetMinimumLevel(LogLevel.Trace));
        await app.StartAsync();
        return new CollectorServer(app, dir, url, logs);
    }

    /// <summary>
    /// The body goes out as bytes so that the content type is exactly the one given, where
    /// StringContent would choose its own. Without a key the header is left out altogether. The
    /// status is not checked; that is up to the caller.
    /// </summary>
    public Task<HttpResponseMessage> PostAsync(string path, string body, string contentType = "application/json", string? key = null)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (key is not null) request.Headers.Add("X-Study-Key", key);
        return Client.SendAsync(request);
    }

    public async Task<(int Events, int Sessions, int Uploads)> CountsAsync()
    {
        await using var db = Store.Open();
        return (db.Events.Count(), db.Sessions.Count(), db.Uploads.Count());
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server stops before the pools are cleared, and the pools are
        // cleared before the folder goes, since an open connection can hold the database file.
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Every log line the collector wrote, with its arguments filled in, to check what it reveals.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because requests log from several threads at once.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    public string All => string.Join("\n", Lines);

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The formatter puts the arguments into the message, and an exception is added in full
        /// with its stack trace, so a value that leaks through either can be found.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(logLevel + " " + category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}
