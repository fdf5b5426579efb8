using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tallyfold.Engine;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop.Cloud;

/// <summary>A refusal of the game server: its status and what it said.</summary>
public sealed class GameServerException : Exception
{
    public GameServerException(HttpStatusCode status, string detail) : base($"the game server answered {(int)status}: {detail}") { Status = status; }
    public HttpStatusCode Status { get; }
}

/// <summary>
/// This computer's device on the game server: registers once (the player id and secret token are kept
/// in the data folder), then sends requests with the token. Requests that fail for the network, a
/// server error or the request limit are retried with growing pauses; a refusal is not. Everything
/// runs on the thread pool, so nothing here ever holds up a frame.
/// </summary>
public sealed class ServerClient : IDisposable
{
    public const string DeviceFileName = "server-device.json";
    public const int Attempts = 5;
    /// <summary>A server that asks for a longer wait than this (a lock-out, an hour's limit) is not waited for: the call fails now.</summary>
    public static readonly TimeSpan LongestRetryWait = TimeSpan.FromSeconds(30);

    private readonly HttpClient _http;
    private readonly string _devicePath;
    private readonly string _displayName;
    private readonly SemaphoreSlim _registering = new(1, 1);
    private readonly TimeSpan _firstPause;

    public ServerClient(Uri server, string dataFolder, string displayName, HttpMessageHandler handler = null, TimeSpan? firstPause = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = server;
        _http.Timeout = TimeSpan.FromSeconds(15);
        _devicePath = Path.Combine(dataFolder, DeviceFileName);
        _displayName = displayName.Length > 32 ? displayName[..32] : displayName;
        _firstPause = firstPause ?? TimeSpan.FromSeconds(0.5);
        ReadDevice();
    }

    public string PlayerId { get; private set; }
    public string DisplayName => _displayName;
    public bool IsRegistered => _token != null;
    private string _token;

    // ---- the device ----

    /// <summary>Registers this computer unless it already is; false when the server could not be reached.</summary>
    public async Task<bool> EnsureRegisteredAsync()
    {
        if (IsRegistered) return true;
        await _registering.WaitAsync().ConfigureAwait(false);
        try
        {
            if (IsRegistered) return true;
            using var answer = await SendAsync(() => Json(HttpMethod.Post, "v1/players", new { name = _displayName }), signed: false).ConfigureAwait(false);
            using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
            var playerId = body.RootElement.GetProperty("playerId").GetString();
            var token = body.RootElement.GetProperty("token").GetString();
            WriteDevice(playerId, token);
            PlayerId = playerId;
            _token = token;
            Debug.LogFormat("[[ServerClient]] registered as player {0}", playerId);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or GameServerException or TaskCanceledException or JsonException or IOException or KeyNotFoundException)
        {
            Debug.LogWarningFormat("[[ServerClient]] could not register with the game server: {0}", e.Message);
            return false;
        }
        finally
        {
            _registering.Release();
        }
    }

    /// <summary>Joins this device to the player whose link code this is; afterwards this device is that player.</summary>
    public async Task LinkAsync(string code)
    {
        if (!await EnsureRegisteredAsync().ConfigureAwait(false)) throw new HttpRequestException("the game server cannot be reached");
        using var answer = await SendAsync(() => Json(HttpMethod.Post, "v1/link", new { code })).ConfigureAwait(false);
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
        var playerId = body.RootElement.GetProperty("playerId").GetString();
        WriteDevice(playerId, _token);
        PlayerId = playerId;
        Debug.LogFormat("[[ServerClient]] this computer is now player {0}", playerId);
    }

    private void ReadDevice()
    {
        try
        {
            if (!File.Exists(_devicePath)) return;
            using var doc = JsonDocument.Parse(File.ReadAllText(_devicePath));
            var root = doc.RootElement;
            if (root.TryGetProperty("server", out var s) && s.GetString() != _http.BaseAddress.ToString())
            {
                // A device of another server: this one does not know its token. The file is left for that server.
                Debug.LogWarningFormat("[[ServerClient]] {0} belongs to {1}; registering anew with {2}", _devicePath, s.GetString(), _http.BaseAddress);
                return;
            }
            PlayerId = root.GetProperty("playerId").GetString();
            _token = root.GetProperty("token").GetString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogErrorFormat("[[ServerClient]] {0} cannot be read ({1}); this computer registers anew", _devicePath, e.Message);
            PlayerId = null;
            _token = null;
        }
    }

    private void WriteDevice(string playerId, string token)
    {
        var text = JsonSerializer.Serialize(new { server = _http.BaseAddress.ToString(), playerId, token });
        var tmp = _devicePath + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(_devicePath)!);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            fs.Write(Encoding.UTF8.GetBytes(text));
            fs.Flush(true);
        }
        File.Move(tmp, _devicePath, overwrite: true);
    }

    // ---- requests ----

    public static HttpRequestMessage Json(HttpMethod method, string path, object body) =>
        new(method, path) { Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json") };

    public static HttpRequestMessage RawJson(HttpMethod method, string path, string json) =>
        new(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    /// <summary>
    /// Sends the request (made anew for each attempt) and returns a success answer. A refusal (4xx but
    /// 429) throws <see cref="GameServerException"/> at once; the network, 5xx and 429 are retried.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> makeRequest, bool signed = true, params HttpStatusCode[] accepted)
    {
        var pause = _firstPause;
        for (int attempt = 1; ; attempt++)
        {
            using var request = makeRequest();
            if (signed) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
            HttpResponseMessage answer = null;
            Exception failure;
            try
            {
                answer = await _http.SendAsync(request).ConfigureAwait(false);
                if (answer.IsSuccessStatusCode || accepted.Contains(answer.StatusCode)) return answer;
                var detail = await Detail(answer).ConfigureAwait(false);
                failure = new GameServerException(answer.StatusCode, detail);
                bool retry = answer.StatusCode == HttpStatusCode.TooManyRequests || (int)answer.StatusCode >= 500;
                if (answer.Headers.RetryAfter?.Delta is { } wait && wait > pause) pause = wait;
                if (pause > LongestRetryWait) retry = false;
                answer.Dispose();
                if (!retry) throw failure;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                answer?.Dispose();
                failure = e;
            }
            if (attempt >= Attempts) throw failure;
            Debug.LogWarningFormat("[[ServerClient]] {0} {1} failed ({2}); trying again in {3:0.#} s", request.Method, request.RequestUri, failure.Message, pause.TotalSeconds);
            await Task.Delay(pause).ConfigureAwait(false);
            pause *= 2;
        }
    }

    private static async Task<string> Detail(HttpResponseMessage answer)
    {
        var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("detail", out var d)) return d.GetString();
        }
        catch (JsonException)
        {
            // Not a problem document: the text itself says most.
        }
        return text.Length > 200 ? text[..200] : text;
    }

    public void Dispose() => _http.Dispose();
}
