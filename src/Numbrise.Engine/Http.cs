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
    private readonly HttpClient _client;

    public HttpHelper(TimeSpan? timeout = null, long maxResponseBytes = 1 << 20, HttpMessageHandler? handler = null)
    {
        _client = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _client.Timeout = timeout ?? TimeSpan.FromSeconds(10);
        MaxResponseBytes = maxResponseBytes;
    }

    public long MaxResponseBytes { get; }
    public TimeSpan Timeout => _client.Timeout;

    public Task<HttpResult> GetAsync(string url) => SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>POSTs the fields as an application/x-www-form-urlencoded body.</summary>
    public Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
    }

    private async Task<HttpResult> SendAsync(Func<HttpRequestMessage> make)
    {
        try
        {
            using var request = make();
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is { } declared && declared > MaxResponseBytes)
                return new HttpResult(false, (int)response.StatusCode, "", $"response of {declared} bytes is over the {MaxResponseBytes}-byte limit");
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var bytes = await ReadCapped(stream).ConfigureAwait(false);
            if (bytes == null)
                return new HttpResult(false, (int)response.StatusCode, "", $"response is over the {MaxResponseBytes}-byte limit");
            var ok = response.StatusCode == HttpStatusCode.OK || (int)response.StatusCode is >= 200 and < 300;
            return new HttpResult(ok, (int)response.StatusCode, Encoding.UTF8.GetString(bytes), ok ? null : $"HTTP {(int)response.StatusCode}")
            {
                Bytes = bytes,
            };
        }
        catch (TaskCanceledException) { return HttpResult.Fail($"no answer within {_client.Timeout.TotalSeconds:0.#} s"); }
        catch (HttpRequestException e) { return HttpResult.Fail(e.Message); }
        catch (InvalidOperationException e) { return HttpResult.Fail(e.Message); }
        catch (IOException e) { return HttpResult.Fail(e.Message); }
    }

    private async Task<byte[]?> ReadCapped(Stream stream)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxResponseBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    public void Dispose() => _client.Dispose();
}
