/*
 * Checks WebRequest against real sockets on the local machine: result kinds, headers, time-outs
 * and addresses it refuses. LocalServer answers from a background task, while Sender starts a
 * request in a coroutine and notes the frame and thread of its completion. Tests then run the host
 * with RunUntilReal until that frame is set, since network answers arrive in real time and not in
 * simulated frames. PostBlocking returns its result directly and is tested without a runtime.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Vantor.Engine.Tests.Runtime;

/// <summary>A small HTTP server on 127.0.0.1 answering every request with a fixed status and body.</summary>
public sealed class LocalServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// Listens before the constructor returns, so a test can send at once. The loop handles one
    /// request at a time on a pool thread, and the answer callback runs there too, not on the
    /// test's thread.
    /// </summary>
    public LocalServer(Func<HttpListenerRequest, (int Status, string Body)> answer)
    {
        Port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending wait throw, which is the normal way for
                // this loop to end.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                var (status, body) = answer(ctx.Request);
                using var reader = new StreamReader(ctx.Request.InputStream);
                // Recorded before the response is closed, so a test that has its full answer also
                // finds the entry. The form is method, path and body, as in "POST /events {}".
                Received.Add(ctx.Request.HttpMethod + " " + ctx.Request.Url!.AbsolutePath + " " + await reader.ReadToEndAsync());
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
    }

    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port + "/";
    /// <summary>
    /// Filled on pool threads and read by the test, hence a concurrent collection; it keeps no
    /// order, so tests only ask whether an entry is contained.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentBag<string> Received { get; } = new();

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The probe is stopped before
    /// returning, so the caller can bind the number, or connect to it and find nothing listening.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The flag ends the loop between requests, and closing the listener ends a wait in progress.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}

[Collection("Engine")]
public sealed class WebRequestTests
{
    private sealed class Sender : MonoBehaviour
    {
        public WebRequest? Request;
        public bool CompletedOnMainThread;
        /// <summary>
        /// Frame numbers start at 0, so -1 means not completed and the tests wait for a value of 0
        /// or more.
        /// </summary>
        public int CompletedAtFrame = -1;

        public IEnumerator Send(WebRequest request)
        {
            Request = request;
            var op = request.SendWebRequest();
            op.completed += _ => { CompletedOnMainThread = MainThread.IsMainThread; CompletedAtFrame = Time.frameCount; };
            yield return op;
        }
    }

    /// <summary>
    /// An answer with an error status is a ProtocolError, not a ConnectionError, and its code and
    /// body stay readable.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        yield return new object[] { 200, WebRequestResult.Success, "ok body" };
        yield return new object[] { 404, WebRequestResult.ProtocolError, "not here" };
        yield return new object[] { 500, WebRequestResult.ProtocolError, "broken" };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResultKindsFollowTheAnswer(int status, WebRequestResult expected, string body)
    {
        using var rt = new TestRuntime();
        using var server = new LocalServer(_ => (status, body));
        var sender = new GameObject("sender").AddComponent<Sender>();
        var request = WebRequest.Post(server.Url + "events", "{\"a\":1}", "application/json");
        sender.StartCoroutine(sender.Send(request));

        Assert.True(rt.Host.RunUntilReal(() => sender.CompletedAtFrame >= 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(expected, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(body, request.text);
        Assert.True(sender.CompletedOnMainThread);
        Assert.Contains("POST /events {\"a\":1}", server.Received);
    }

    [Fact]
    public void NothingListeningIsAConnectionError()
    {
        using var rt = new TestRuntime();
        var sender = new GameObject("sender").AddComponent<Sender>();
        // The port was just released, so the connection is refused; 20 seconds of real time leave
        // room for slow retries.
        var request = WebRequest.Get("http://127.0.0.1:" + LocalServer.FreePort() + "/manifest.json");
        sender.StartCoroutine(sender.Send(request));
        Assert.True(rt.Host.RunUntilReal(() => sender.CompletedAtFrame >= 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.True(sender.CompletedOnMainThread);
        Assert.NotNull(request.error);
    }

    [Fact]
    public void BlockingPostReturnsTheAnswerOrTimesOut()
    {
        using var server = new LocalServer(_ => (200, "{\"response\":\"fine\",\"didSucceed\":true}"));
        var ok = WebRequest.PostBlocking(server.Url, Encoding.UTF8.GetBytes("data"), "application/json", TimeSpan.FromSeconds(10));
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Contains("didSucceed", ok.Text);

        // A listener that accepts the connection but never answers: the bounded time-out ends the wait.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var started = DateTime.UtcNow;
            var r = WebRequest.PostBlocking("http://127.0.0.1:" + port + "/", new byte[] { 1 }, "application/octet-stream", TimeSpan.FromMilliseconds(500));
            Assert.Equal(WebRequestResult.ConnectionError, r.Result);
            // The limit was 500 ms; the loose bound of 10 s only shows that the wait ended,
            // without failing on a slow machine.
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// The refusal comes back as a ConnectionError result and not as an exception, so callers need
    /// no separate handling.
    /// </summary>
    [Fact]
    public void AnAddressThatIsNotHttpIsRefused()
    {
        var r = WebRequest.PostBlocking("file:///etc/passwd", Array.Empty<byte>(), "text/plain", TimeSpan.FromSeconds(1));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
    }

    [Fact]
    public void A_content_type_set_again_replaces_the_first_instead_of_adding_a_second()
    {
        using var rt = new TestRuntime();
        string? seen = null;
        // Set on the server's thread before the answer goes out, and read only after the request
        // has completed.
        using var server = new LocalServer(r => { seen = r.Headers["Content-Type"]; return (200, "ok"); });
        var sender = new GameObject("sender").AddComponent<Sender>();
        var request = WebRequest.Post(server.Url + "events", "{}", "application/json");
        // Post has already set this header from its last argument; a second copy sent along with
        // it would not equal the single expected value.
        request.SetRequestHeader("Content-Type", "application/json");
        sender.StartCoroutine(sender.Send(request));
        Assert.True(rt.Host.RunUntilReal(() => sender.CompletedAtFrame >= 0, TimeSpan.FromSeconds(10)));
        Assert.Equal("application/json", seen);
    }

    [Theory]
    [InlineData("http://example.org/manifest.json")]
    [InlineData("http://203.0.113.10:5080/events")]
    public void Plain_http_to_another_machine_is_refused_before_anything_is_contacted(string url)
    {
        using var rt = new TestRuntime();
        var contacted = 0;
        // Counts the requests that get as far as the send hook; zero shows that the refusal comes
        // earlier. The increment is interlocked because the hook may run on another thread.
        WebRequest.BeforeSend = _ => { Interlocked.Increment(ref contacted); return false; };
        try
        {
            using var log = LogCapture.Start();
            var sender = new GameObject("sender").AddComponent<Sender>();
            var request = WebRequest.Get(url);
            sender.StartCoroutine(sender.Send(request));
            Assert.True(rt.Host.RunUntilReal(() => sender.CompletedAtFrame >= 0, TimeSpan.FromSeconds(10)));
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Equal(0, contacted);
            // The message must name both the address and the setting that governs plain http, so a
            // user can tell what was refused and where to change it.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(url) && l.Message.Contains(WebRequest.AllowPlainHttpKey));
        }
        finally
        {
            // The hook is static and would otherwise act on requests in later tests.
            WebRequest.BeforeSend = null;
        }
    }
}
