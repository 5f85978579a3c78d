using System.Net.Http.Headers;
using System.Text;

namespace Vantor.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>The answer of a blocking request.</summary>
public sealed record BlockingResponse(WebRequestResult Result, long ResponseCode, string Text, string? Error);

/// <summary>The running send of a <see cref="WebRequest"/>: yieldable; completes on the main thread.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;
    public WebRequest webRequest { get; }
    internal void Finish() => Complete();
}

/// <summary>
/// An HTTP request whose work runs off the main thread and whose completion (result kind, status, text) is
/// reported on the main thread, in the frame after the answer arrived.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(15) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly HttpMethod _method;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly List<(string Name, string Value)> _headers = new();
    private CancellationTokenSource? _cts;
    private WebRequestOperation? _operation;

    private WebRequest(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        this.url = url;
        _method = method;
        _body = body;
        _contentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new(url, HttpMethod.Post, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, HttpMethod.Post, body, contentType);

    public string url { get; }
    public string method => _method.Method;

    /// <summary>Seconds before the request gives up with a connection error; 0 means 60 s.</summary>
    public int timeout { get; set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public string text { get; private set; } = "";
    public byte[] data { get; private set; } = Array.Empty<byte>();
    public bool isDone => result != WebRequestResult.InProgress;

    public void SetRequestHeader(string name, string value) => _headers.Add((name, value));

    /// <summary>Starts the request; the returned operation completes on the main thread.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation is not null) throw new InvalidOperationException("the request was already sent");
        _operation = new WebRequestOperation(this);
        _cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout > 0 ? timeout : 60));
        var op = _operation;
        var runtime = MainThread.Runtime;
        var token = _cts.Token; // the request may be disposed (and its source dropped) before the task runs
        _ = Task.Run(async () =>
        {
            var outcome = await SendAsync(token).ConfigureAwait(false);
            MainThread.Post(runtime, () =>
            {
                (result, responseCode, text, data, error) = outcome;
                op.Finish();
            });
        });
        return op;
    }

    /// <summary>
    /// Sends a POST and waits for its answer on the calling thread, for at most <paramref name="timeout"/>.
    /// </summary>
    public static BlockingResponse PostBlocking(string url, byte[] body, string contentType, TimeSpan timeout) =>
        PostInBackground(url, body, contentType, timeout).GetAwaiter().GetResult();

    /// <summary>
    /// Sends a POST on a pool thread and gives its answer as a task, after at most <paramref name="timeout"/>
    /// (then a connection error). The task's continuations run on the pool, not the main thread.
    /// </summary>
    public static Task<BlockingResponse> PostInBackground(string url, byte[] body, string contentType, TimeSpan timeout,
        IEnumerable<(string Name, string Value)>? headers = null)
    {
        var request = Post(url, body, contentType);
        if (headers is not null) request._headers.AddRange(headers);
        return Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(timeout);
            var outcome = await request.SendAsync(cts.Token).ConfigureAwait(false);
            return new BlockingResponse(outcome.Result, outcome.Code, outcome.Text, outcome.Error);
        });
    }

    /// <summary>The setting that lets plain http:// reach hosts other than this machine (a closed test network).</summary>
    /// <summary>Test hook: sees every address just before it is contacted; false holds the request back.</summary>
    public static Func<Uri, bool>? BeforeSend;

    public const string AllowPlainHttpKey = "AllowPlainHttp";

    /// <summary>
    /// Why <paramref name="url"/> must not be sent to, or null when it may: anything but http(s), and plain http
    /// to another machine unless <see cref="AllowPlainHttpKey"/> allows it, since learner data would cross the
    /// network readable by anyone on the way.
    /// </summary>
    public static string? RefusalFor(string url, out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "not an http(s) address '" + url + "'";
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri) && !Settings.GetBool(AllowPlainHttpKey, false))
            return "plain http:// to " + uri.Host + " is refused (use https://, or set " + AllowPlainHttpKey + "=true for a test network)";
        return null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    private async Task<(WebRequestResult Result, long Code, string Text, byte[] Data, string? Error)> SendAsync(CancellationToken token)
    {
        HttpResponseMessage response;
        try
        {
            var refusal = RefusalFor(url, out var uri);
            if (refusal is not null)
            {
                Debug.LogError("Request to " + url + " not sent: " + refusal);
                return (WebRequestResult.ConnectionError, 0, "", Array.Empty<byte>(), "Cannot resolve destination host: " + refusal);
            }
            using var message = new HttpRequestMessage(_method, uri);
            if (_body is not null)
            {
                message.Content = new ByteArrayContent(_body);
                if (_contentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
            }
            foreach (var (name, value) in _headers)
            {
                // A content header set again replaces the first value: two media types in one Content-Type
                // header is a request strict servers refuse.
                if (message.Content is not null && string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                    message.Content.Headers.Remove(name);
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            if (BeforeSend is { } hook && !hook(uri!))
                return (WebRequestResult.ConnectionError, 0, "", Array.Empty<byte>(), "Cannot connect to destination host: held back");
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return (WebRequestResult.ConnectionError, 0, "", Array.Empty<byte>(), "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return (WebRequestResult.ConnectionError, 0, "", Array.Empty<byte>(), "Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return (WebRequestResult.ConnectionError, 0, "", Array.Empty<byte>(), e.Message);
        }

        using (response)
        {
            var code = (long)response.StatusCode;
            byte[] bytes;
            string body;
            try
            {
                bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                body = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (OperationCanceledException)
            {
                return (WebRequestResult.ConnectionError, code, "", Array.Empty<byte>(), "Request timeout");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or DecoderFallbackException)
            {
                return (WebRequestResult.DataProcessingError, code, "", Array.Empty<byte>(), "Data processing error: " + e.Message);
            }
            if (!response.IsSuccessStatusCode)
                return (WebRequestResult.ProtocolError, code, body, bytes, "HTTP/1.1 " + code + " " + response.ReasonPhrase);
            return (WebRequestResult.Success, code, body, bytes, null);
        }
    }

    /// <summary>Releases the request; one still in flight is cancelled rather than left waiting for its answer.</summary>
    public void Dispose()
    {
        if (_operation is { isDone: false }) _cts?.Cancel();
        _cts?.Dispose();
        _cts = null;
    }
}
