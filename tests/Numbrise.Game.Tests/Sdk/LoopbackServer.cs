/*
 * Accepts connections in a background loop and serves each in a task of its own: read the head,
 * read the body, record the request, ask the handler, send the answer. A connection carries one
 * request and is then closed. The request list is shared between these tasks and the test thread,
 * so it is used only under its lock. Dispose cancels the token that the pending reads, writes and
 * delays wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Numbrise.Game.Tests.Sdk;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of its own, for the remote-configuration tests:
/// it records every request (path and form fields) and answers from a handler.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Form);

    /// <summary>An answer: a status and a body, after an optional delay.</summary>
    public sealed record Answer(int Status, byte[] Body, TimeSpan Delay = default)
    {
        public static Answer Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once without a clash.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _requests = new();
    private readonly Task _loop;

    public LoopbackServer(Func<Request, Answer> handler)
    {
        Handler = handler;
        _listener.Start();
        // The port chosen by the system can be read only after Start. The handler is set before
        // the loop begins, so no request can meet an empty one.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(Loop);
    }

    public Func<Request, Answer> Handler { get; set; }
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<Request> Requests
    {
        // The copy lets a test go through the requests while other connections still add to the
        // list.
        get { lock (_requests) return _requests.ToList(); }
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // The task is not awaited, so a delayed answer on one connection does not hold up the
            // next.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new MemoryStream();
            var buf = new byte[1];
            // The head, byte by byte up to the blank line: simple and enough for a test.
            while (!EndsWithBlankLine(head) && await stream.ReadAsync(buf, _stop.Token) == 1) head.WriteByte(buf[0]);
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            // The header name is compared without regard to case. Without a Content-Length the
            // result is 0 and the body is taken as empty.
            var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
            var body = new byte[length];
            var read = 0;
            while (read < length)
            {
                // One read may return only part of the body, so reading goes on until the length
                // is reached or the client closes, which gives 0.
                var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                if (n == 0) break;
                read += n;
            }
            var request = new Request(first[0], first.Length > 1 ? first[1] : "", ParseForm(Encoding.UTF8.GetString(body, 0, read)));
            // The request is recorded before the handler and the delay, so it counts even when the
            // client gives up waiting.
            lock (_requests) _requests.Add(request);
            var answer = Handler(request);
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, _stop.Token);
            var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.Status} X\r\nConnection: close\r\nContent-Length: {answer.Body.Length}\r\n\r\n");
            await stream.WriteAsync(reply, _stop.Token);
            await stream.WriteAsync(answer.Body, _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    private static bool EndsWithBlankLine(MemoryStream ms)
    {
        if (ms.Length < 4) return false;
        // GetBuffer avoids a copy for every byte read, but the array can be longer than the
        // content, so the end is found through Length.
        var b = ms.GetBuffer();
        var n = (int)ms.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    /// <summary>
    /// Each pair is split at its first equals sign, then decoded, so "a=1%3D2" gives a with the
    /// value "1=2". A name without a sign gets an empty value, and names must not repeat because
    /// ToDictionary throws on duplicates.
    /// </summary>
    private static Dictionary<string, string> ParseForm(string body) => body.Length == 0
        ? new Dictionary<string, string>()
        : body.Split('&').Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => WebUtility.UrlDecode(kv[0]), kv => kv.Length > 1 ? WebUtility.UrlDecode(kv[1]) : "");

    public void Dispose()
    {
        // Cancelling ends the accept loop and any delayed answers; the loop gets up to two seconds
        // to finish before the token source is disposed.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
