using System.Net;
using System.Text;

namespace Tallyfold.Game.Services.CrossPromotion;

/// <summary>How one GET ended: the body of a 2xx answer, or why there is none.</summary>
public sealed class WebResult
{
    public bool Ok { get; private init; }
    public int Status { get; private init; }
    public byte[] Body { get; private init; }
    public string Error { get; private init; }

    public static WebResult Success(int status, byte[] body) => new() { Ok = true, Status = status, Body = body ?? Array.Empty<byte>() };
    public static WebResult Failure(string error, int status = 0) => new() { Ok = false, Status = status, Error = error };
}

/// <summary>
/// Plain web GETs. The task may complete on any thread and never faults: every failure is a
/// <see cref="WebResult"/> that says why. Callers look at the task from the main loop.
/// </summary>
public interface IWebClient
{
    /// <param name="maxBytes">a longer body is a failure, not a truncated success.</param>
    Task<WebResult> Get(string url, int maxBytes);
}

/// <summary>GETs over the network, only to http and https addresses, with a time limit on the whole exchange.</summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;

    public HttpWebClient(TimeSpan? timeout = null)
    {
        _timeout = timeout ?? DefaultTimeout;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = _timeout,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        // The limit is kept by a token over headers and body together; the client's own would stop at the headers.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static bool IsWebAddress(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if ((u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public Task<WebResult> Get(string url, int maxBytes)
    {
        if (!IsWebAddress(url, out var uri))
            return Task.FromResult(WebResult.Failure($"\"{url}\" is not an http or https address"));
        // Off the main loop from the first step: name lookups can take a while.
        return Task.Run(() => Fetch(uri, maxBytes));
    }

    private async Task<WebResult> Fetch(Uri uri, int maxBytes)
    {
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return WebResult.Failure($"HTTP {status}", status);
            var declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes) return WebResult.Failure($"the answer is {declared} bytes, over the limit of {maxBytes}", status);

            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var body = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxBytes) return WebResult.Failure($"the answer runs over the limit of {maxBytes} bytes", status);
                body.Write(chunk, 0, read);
            }
            return WebResult.Success(status, body.ToArray());
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failure($"no answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            return WebResult.Failure(e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// A web for tests: answers by address from what the test served, records every request, and can hold an
/// answer back until the test releases it. Unknown addresses answer 404.
/// </summary>
public sealed class ScriptedWebClient : IWebClient
{
    private readonly Dictionary<string, Func<WebResult>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TaskCompletionSource<WebResult>>> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _holding = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = new();

    public void Serve(string url, byte[] body) => _answers[url] = () => WebResult.Success(200, body);
    public void Serve(string url, string text) => Serve(url, Encoding.UTF8.GetBytes(text));
    public void Fail(string url, int status = 500) => _answers[url] = () => WebResult.Failure($"HTTP {status}", status);

    /// <summary>Requests of <paramref name="url"/> wait until <see cref="Release"/>.</summary>
    public void Hold(string url) => _holding.Add(url);

    public void Release(string url)
    {
        _holding.Remove(url);
        if (!_held.Remove(url, out var waiting)) return;
        foreach (var t in waiting) t.SetResult(Answer(url, int.MaxValue));
    }

    public int Count(string url) => Requested.Count(u => u == url);

    public Task<WebResult> Get(string url, int maxBytes)
    {
        Requested.Add(url);
        if (_holding.Contains(url))
        {
            var t = new TaskCompletionSource<WebResult>();
            if (!_held.TryGetValue(url, out var list)) _held[url] = list = new();
            list.Add(t);
            return t.Task;
        }
        return Task.FromResult(Answer(url, maxBytes));
    }

    private WebResult Answer(string url, int maxBytes)
    {
        if (!_answers.TryGetValue(url ?? "", out var answer)) return WebResult.Failure("HTTP 404", 404);
        var r = answer();
        return r.Ok && r.Body.Length > maxBytes ? WebResult.Failure($"the answer runs over the limit of {maxBytes} bytes", r.Status) : r;
    }
}
