/*
 * Fetches the daily challenge's seed, ranking and stored runs from the game server, and submits a
 * finished run for checking. The three reads go out unsigned, so they work before this computer is
 * registered; only the submission registers first and carries the token. Retries and pauses happen
 * inside the shared client, so a failure seen here is final for that call. Expected failures are
 * logged and become null for a read or an unsent mark on the run, rather than reaching the caller.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Screens.Watch;
using Debug = Tallyfold.Engine.Debug;

namespace Tallyfold.Desktop.Cloud;

/// <summary>The daily board's calls to the game server: the day's seed, and a finished run sent as its replay.</summary>
public sealed class ServerDaily : IDailyServer
{
    private readonly ServerClient _client;

    public ServerDaily(ServerClient client) { _client = client; }

    /// <summary>A call that did not get an answer it could read: the server refused, was not reached, or answered something else.</summary>
    private static bool Failed(Exception e) =>
        e is GameServerException or HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException;

    /// <summary>The server's day and seed; null when it cannot be asked (the run is then played on this computer's day).</summary>
    public async Task<(DateOnly Date, int Seed)?> TodayAsync()
    {
        try
        {
            using var answer = await _client.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, "/v1/daily"), signed: false).ConfigureAwait(false);
            var body = await answer.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
            // A date that does not parse raises nothing: control drops out of the try to the null
            // below, without a log line.
            if (DailyChallenge.TryParse(body.GetProperty("date").GetString(), out var date)) return (date, body.GetProperty("seed").GetInt32());
        }
        catch (Exception e) when (Failed(e))
        {
            Debug.LogWarningFormat("[[ServerDaily]] the day's seed could not be read ({0}); the run is played on this computer's day", e.Message);
        }
        return null;
    }

    /// <summary>
    /// Gives null when the board could not be read, but an empty list when the server answers with
    /// no runs. Each run's id is prefixed with the day, as day/runId, the form RunAsync splits
    /// again.
    /// </summary>
    public async Task<IReadOnlyList<BoardRun>> BoardAsync(DateOnly day)
    {
        var date = DailyChallenge.Text(day);
        try
        {
            using var answer = await _client.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"/v1/daily/{date}/board"), signed: false).ConfigureAwait(false);
            var body = await answer.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
            // ToList makes the lazy query run inside the try, so a row with a missing member is
            // caught here and not in the caller.
            return body.GetProperty("top").EnumerateArray()
                .Select(r => new BoardRun(r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString(), r.GetProperty("score").GetInt64(), date + "/" + r.GetProperty("runId").GetString()))
                .ToList();
        }
        catch (Exception e) when (Failed(e))
        {
            Debug.LogWarningFormat("[[ServerDaily]] the day's board could not be read: {0}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns the answer's text unparsed, or null on failure.
    /// </summary>
    public async Task<string> RunAsync(string runId)
    {
        var parts = (runId ?? "").Split('/');
        // An id must have exactly one slash: "day/abc" gives two parts, while null or "abc" gives
        // one and is turned away without a request.
        if (parts.Length != 2) return null;
        try
        {
            using var answer = await _client.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"/v1/daily/{parts[0]}/runs/{Uri.EscapeDataString(parts[1])}"), signed: false).ConfigureAwait(false);
            return await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (Failed(e))
        {
            Debug.LogWarningFormat("[[ServerDaily]] the board's run {0} could not be read: {1}", runId, e.Message);
            return null;
        }
    }

    /// <summary>Sends the run and tells <paramref name="run"/> what the server found (ranked, refused, or not reached).</summary>
    public async Task SendAsync(DailyRun run, string replay, Action<Action> onMainLoop)
    {
        try
        {
            if (!await _client.EnsureRegisteredAsync().ConfigureAwait(false)) throw new HttpRequestException("not registered");
            // A 422 is accepted because its body is read below for the verdict and reason;
            // otherwise the client would throw and the run would be marked unsent instead of
            // refused.
            using var answer = await _client.SendAsync(() => ServerClient.RawJson(HttpMethod.Post, $"/v1/daily/{DailyChallenge.Text(run.Date)}/runs", replay),
                accepted: HttpStatusCode.UnprocessableEntity).ConfigureAwait(false);
            var body = await answer.Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
            if (body.GetProperty("verified").GetBoolean())
            {
                long rank = body.GetProperty("rank").GetInt64();
                // The score is read before the rank is posted, so a verified answer without a
                // score ends in the catch as unsent.
                Debug.LogFormat("[[ServerDaily]] the daily run of {0} was proven: score {1}, rank {2}", DailyChallenge.Text(run.Date), body.GetProperty("score").GetInt32(), rank);
                // The awaits may resume on a pool thread, so changes to the run are handed to the
                // main loop.
                onMainLoop(() => run.Ranked(rank));
            }
            else
            {
                var reason = body.GetProperty("reason").GetString();
                Debug.LogWarningFormat("[[ServerDaily]] the daily run was refused: {0}", reason);
                onMainLoop(() => run.Refused(reason));
            }
        }
        catch (Exception e) when (Failed(e))
        {
            Debug.LogWarningFormat("[[ServerDaily]] the daily run could not be sent ({0}); it is kept in replays/", e.Message);
            onMainLoop(() => run.Proof.Value = DailyProof.Unsent);
        }
    }
}
