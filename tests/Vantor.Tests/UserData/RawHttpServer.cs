/*
 * Accepts connections in a background loop and handles each on its own task: it reads the head up
 * to the blank line, reads the body by its declared length, records the request, replies and
 * closes. The constructor starts listening before it returns, so Url can be used at once. Handlers
 * and tests share the request list under a lock. One cancellation token ends the loop, pending
 * reads and held answers on disposal.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Tests.UserData;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 written on a bare socket, so a test sees the request exactly as it went over
/// the wire (repeated headers included). Each request is answered by <see cref="Answer"/>; while
/// <see cref="Hold"/> is set the answer waits until <see cref="Release"/> (or the server is disposed).
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ManualResetEventSlim _released = new(false);
    private readonly Task _loop;

    public sealed record Request(string RequestLine, List<(string Name, string Value)> Headers, byte[] Body)
    {
        /// <summary>
        /// Gives one value for each header line in the order sent, so a repeated header shows as
        /// two. Case is ignored, as in HTTP.
        /// </summary>
        public IEnumerable<string> Values(string name) =>
            Headers.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value);
    }

    public RawHttpServer(int status = 200, string body = "{\"response\":\"ok\",\"didSucceed\":true}")
    {
        Answer = _ => (status, body);
        _listener.Start();
        // The chosen port is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port + "/exec";
    public Func<Request, (int Status, string Body)> Answer { get; set; }

    /// <summary>Answers wait for <see cref="Release"/> while this is set.</summary>
    public bool Hold { get; set; }

    public void Release() => _released.Set();

    private readonly List<Request> _requests = new();

    public List<Request> Requests
    {
        // Returns a copy, so a test can index or enumerate it while handlers add requests.
        get { lock (_requests) return _requests.ToList(); }
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held request does not keep the next connection from being
            // accepted.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                // Reading single bytes stops exactly at the blank line and leaves the body in the
                // stream. A head over 65,536 bytes is dropped without a reply.
                while (!EndsWithBlankLine(head))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                    head.Add(one[0]);
                    if (head.Count > 64 * 1024) return;
                }
                var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                // Splits at the first colon only, so "Host: localhost:80" keeps "localhost:80" as
                // its value.
                var headers = lines.Skip(1).Select(l => (l[..l.IndexOf(':')].Trim(), l[(l.IndexOf(':') + 1)..].Trim())).ToList();
                // Without a Content-Length header this is 0 and the body is empty.
                var length = headers.Where(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    .Select(h => int.Parse(h.Item2)).FirstOrDefault();
                var body = new byte[length];
                for (var read = 0; read < length;)
                {
                    // One read may bring only part of the body, so the loop goes on until the
                    // declared length is reached. A connection closed early is not recorded.
                    var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                    if (n == 0) return;
                    read += n;
                }
                var request = new Request(lines[0], headers, body);
                // Recorded before the hold and the answer, so a test can see a request that is
                // still waiting for its reply.
                lock (_requests) _requests.Add(request);
                if (Hold) await Task.Run(() => _released.Wait(TimeSpan.FromSeconds(60), _stop.Token));
                var (status, text) = Answer(request);
                var bytes = Encoding.UTF8.GetBytes(text);
                // The length counts UTF-8 bytes, not characters: "ü" is one character but two
                // bytes.
                var reply = "HTTP/1.1 " + status + " X\r\nContent-Type: application/json\r\nContent-Length: " + bytes.Length +
                            "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelling comes first, so the loop and waiting handlers see the stop. The loop then
        // gets up to five seconds to end.
        _stop.Cancel();
        _released.Set();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
