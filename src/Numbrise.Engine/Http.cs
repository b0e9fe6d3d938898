using System.Net;
using System.Text;

namespace Numbrise.Engine;

/// <summary>The outcome of one request: a status and a body, or an error text. Never throws.</summary>
public sealed record HttpResult(bool Ok, int Status, string Body, string? Error)
{
    /// <summary>The body as received, for downloads that are not text.</summary>
    public byte[] Bytes { get; init; } = Array.Empty<byte>();

    public static HttpResult Fail(string error) => new(false, 0, "", error);
}

/// <summary>
/// HTTP on tasks that a routine waits on (<see cref="Wait.ForTask"/>), so the frame never blocks.
/// Every request has a timeout and a cap on the response size.
/// </summary>
public sealed class HttpHelper : IDisposable
{
    private const int MaxRedirects = 5;

    private readonly HttpClient _client;

    public HttpHelper(TimeSpan? timeout = null, long maxResponseBytes = 1 << 20, HttpMessageHandler? handler = null)
    {
        // Redirects are followed here, not by the handler, so a form never travels to another origin.
        _client = handler != null
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        // One deadline covers the whole request, body included; the client's own only covers the headers.
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
        MaxResponseBytes = maxResponseBytes;
    }

    public long MaxResponseBytes { get; }
    public TimeSpan Timeout { get; }

    /// <summary>A GET follows redirects anywhere (up to five): it carries nothing of ours.</summary>
    public Task<HttpResult> GetAsync(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
            ? SendAsync(u, x => new HttpRequestMessage(HttpMethod.Get, x), sameOriginOnly: false)
            : Task.FromResult(HttpResult.Fail($"not an absolute URL: {url}"));

    /// <summary>POSTs the fields as an application/x-www-form-urlencoded body; redirects only within the same origin.</summary>
    public Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return Task.FromResult(HttpResult.Fail($"not an absolute URL: {url}"));
        return SendAsync(u, x => new HttpRequestMessage(HttpMethod.Post, x) { Content = new FormUrlEncodedContent(list) }, sameOriginOnly: true);
    }

    private async Task<HttpResult> SendAsync(Uri url, Func<Uri, HttpRequestMessage> make, bool sameOriginOnly)
    {
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var request = make(url);
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(url, location);
                    if (hop >= MaxRedirects) return new HttpResult(false, status, "", "too many redirects");
                    if (next.Scheme is not ("http" or "https")) return new HttpResult(false, status, "", "redirected to a non-web address; not followed");
                    if (sameOriginOnly && !SameOrigin(url, next))
                        return new HttpResult(false, status, "", $"redirected to another origin ({next.Scheme}://{next.Authority}); not followed");
                    url = next;
                    continue;
                }
                if (response.Content.Headers.ContentLength is { } declared && declared > MaxResponseBytes)
                    return new HttpResult(false, status, "", $"response of {declared} bytes is over the {MaxResponseBytes}-byte limit");
                await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                var bytes = await ReadCapped(stream, deadline.Token).ConfigureAwait(false);
                if (bytes == null)
                    return new HttpResult(false, status, "", $"response is over the {MaxResponseBytes}-byte limit");
                var ok = status is >= 200 and < 300;
                return new HttpResult(ok, status, Encoding.UTF8.GetString(bytes), ok ? null : $"HTTP {status}")
                {
                    Bytes = bytes,
                };
            }
        }
        catch (OperationCanceledException) { return HttpResult.Fail($"no answer within {Timeout.TotalSeconds:0.#} s (body included)"); }
        catch (HttpRequestException e) { return HttpResult.Fail(e.Message); }
        catch (InvalidOperationException e) { return HttpResult.Fail(e.Message); }
        catch (IOException e) { return HttpResult.Fail(e.Message); }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private async Task<byte[]?> ReadCapped(Stream stream, CancellationToken token)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxResponseBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    public void Dispose() => _client.Dispose();
}
