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
    public static BlockingResponse PostBlocking(string url, byte[] body, string contentType, TimeSpan timeout)
    {
        var request = Post(url, body, contentType);
        using var cts = new CancellationTokenSource(timeout);
        var task = Task.Run(() => request.SendAsync(cts.Token));
        var outcome = task.GetAwaiter().GetResult();
        return new BlockingResponse(outcome.Result, outcome.Code, outcome.Text, outcome.Error);
    }

    private async Task<(WebRequestResult Result, long Code, string Text, byte[] Data, string? Error)> SendAsync(CancellationToken token)
    {
        HttpResponseMessage response;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return (WebRequestResult.ConnectionError, 0, "", Array.Empty<byte>(), "Cannot resolve destination host: not an http(s) address '" + url + "'");
            using var message = new HttpRequestMessage(_method, uri);
            if (_body is not null)
            {
                message.Content = new ByteArrayContent(_body);
                if (_contentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
            }
            foreach (var (name, value) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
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
