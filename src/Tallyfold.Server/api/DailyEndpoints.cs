/*
 * Serves the daily challenge over HTTP: today's seed, the board, single replays, run submission
 * and an HTML page. CheckDay turns the route's text into a day before the board, replay and
 * submission handlers go further. A submitted run passes through SendRun in a fixed order: day
 * window, body size, replay by DailyVerification on its worker threads, then storage and ranking
 * by SqlDailyStore. Score and seed are worked out on the server, so the client supplies only the
 * replay. The class keeps no state between requests; the salt and the clock are read anew where
 * they are needed.
 */
using System.Net;
using System.Text;
using Tallyfold.Game.Daily;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Api;

/// <summary>
/// The daily board: the day's seed, runs sent as their replays and ranked only once the server has played them
/// again, the board with each row's run to watch, and a plain public page of the day's top runs.
/// </summary>
public static class DailyEndpoints
{
    /// <summary>A day's runs are taken until an hour after it ends (UTC).</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    /// <summary>A replay of an hour's run is well under this.</summary>
    public const int MaxReplayBytes = 4 * 1024 * 1024;

    public static void Map(WebApplication app)
    {
        // Reading needs no sign-in; only the POST below carries the PlayerAuth filter, because
        // SendRun files the run under PlayerAuth.PlayerOf.
        app.MapGet("/v1/daily", Today);
        var v1 = app.MapGroup("/v1/daily");
        v1.MapGet("/{date}/board", Board);
        v1.MapGet("/{date}/runs/{runId}", Run);
        v1.MapPost("/{date}/runs", SendRun).AddEndpointFilter<PlayerAuth>();
        app.MapGet("/daily", Page);
    }

    /// <summary>The salt of the day's seed ("Server:Daily:Salt"); empty: the seed every game computes offline.</summary>
    public static string Salt(IConfiguration config) => config["Server:Daily:Salt"] ?? "";

    private static IResult Today(TimeProvider clock, IConfiguration config)
    {
        // Day and seed come from the server's UTC clock, so a client's own clock or zone plays no
        // part. SendRun derives the seed with the same SeedOf and Salt, so changing the salt
        // during a day makes runs played on the earlier seed be checked against another one.
        var day = DailyChallenge.DateOf(clock.GetUtcNow().UtcDateTime);
        return Results.Ok(new { date = DailyChallenge.Text(day), seed = DailyChallenge.SeedOf(day, Salt(config)) });
    }

    /// <summary>
    /// Returns null when the date parses, and only then may the caller use day; otherwise the
    /// caller must return the 400 it gets.
    /// </summary>
    private static IResult CheckDay(string date, out DateOnly day)
    {
        if (!DailyChallenge.TryParse(date, out day)) return Problems.BadRequest("a day is written yyyy-MM-dd");
        return null;
    }

    private static async Task<IResult> SendRun(HttpContext http, string date, SqlDailyStore store, DailyVerification verification, TimeProvider clock, IConfiguration config)
    {
        var refusal = CheckDay(date, out var day);
        if (refusal != null) return refusal;
        var now = clock.GetUtcNow();
        var today = DailyChallenge.DateOf(now.UtcDateTime);
        // Midnight UTC at the end of the day plus Grace: runs of the 10th close at 01:00 UTC on
        // the 11th. The test below uses >=, so a run arriving at exactly 01:00 is refused.
        var closes = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddDays(1) + Grace;
        if (day > today) return Refuse($"the day {date} has not begun");
        if (now >= closes) return Refuse($"runs of {date} were taken until {closes:yyyy-MM-dd HH:mm} UTC");

        var bytes = await JsonBody.ReadBytesAsync(http.Request, MaxReplayBytes);
        // Null from the reader is answered as a body over the limit, before anything is decoded or
        // queued.
        if (bytes == null) return Problems.TooLarge($"a replay is at most {MaxReplayBytes} bytes");
        var text = Encoding.UTF8.GetString(bytes);
        // Waits for a worker's verdict without holding a request thread. Null means that the queue
        // was full and the run was not examined, so it gets a 503 and a Retry-After, unlike a run
        // that was played and refused.
        var verdict = await verification.VerifyAsync(text, day, DailyChallenge.SeedOf(day, Salt(config)));
        if (verdict == null)
        {
            http.Response.Headers.RetryAfter = "5";
            return Results.Problem(detail: "too many runs are being played again; send it again shortly", statusCode: StatusCodes.Status503ServiceUnavailable, title: "Busy");
        }
        if (!verdict.Verified) return Refuse(verdict.Reason);
        // Keeps 16 of the GUID's 32 hex digits, which fits the length limit in Run.
        var runId = Guid.NewGuid().ToString("N")[..16];
        // The score stored is the one the verdict reached. A run the store reports as not added is
        // refused as a duplicate and gets no rank.
        var added = await store.AddRunAsync(date, runId, PlayerAuth.PlayerOf(http), verdict.Score, verdict.InputsDigest, text, now);
        if (!added.Added) return Refuse("this run was already sent");
        return Results.Ok(new { verified = true, score = verdict.Score, rank = added.Rank, runId });
    }

    /// <summary>
    /// Answers 422 with verified = false, for a closed day, a failed replay or a duplicate alike; a
    /// malformed date gets a 400 from CheckDay instead.
    /// </summary>
    private static IResult Refuse(string reason) => Results.Json(new { verified = false, reason }, statusCode: StatusCodes.Status422UnprocessableEntity);

    private static async Task<IResult> Board(HttpContext http, string date, SqlDailyStore store, IGameStore players)
    {
        var refusal = CheckDay(date, out _);
        if (refusal != null) return refusal;
        // Anyone may read the board; a signed-in player also gets their own row.
        string playerId = null;
        // The prefix "Bearer " is 7 characters, so a length above 7 leaves something to hash, and
        // 200 caps it. A header that fails the test is ignored, not refused: the board is then
        // read with a null player.
        var header = http.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) && header.Length is > 7 and <= 200)
            playerId = await players.FindPlayerAsync(Tokens.Hash(header[7..].Trim()));
        var board = await store.GetBoardAsync(date, playerId, Endpoints.TopRows, Endpoints.NeighbourRows);
        return Results.Ok(new { date, top = board.Top.Select(Row), me = board.Me == null ? null : Row(board.Me), around = board.Around.Select(Row) });
    }

    private static object Row(DailyRow r) => new { rank = r.Rank, playerId = r.PlayerId, name = r.Name, score = r.Score, runId = r.RunId };

    private static async Task<IResult> Run(string date, string runId, SqlDailyStore store)
    {
        var refusal = CheckDay(date, out _);
        if (refusal != null) return refusal;
        // Ids made by SendRun have 16 characters, so this turns away overlong ones without asking
        // the store.
        if (runId.Length > 64) return Problems.NotFound("there is no such run");
        var replay = await store.GetRunAsync(date, runId);
        return replay == null ? Problems.NotFound("there is no such run") : Results.Text(replay, "application/json");
    }

    private static async Task<IResult> Page(TimeProvider clock, SqlDailyStore store, HttpRequest request)
    {
        var day = DailyChallenge.DateOf(clock.GetUtcNow().UtcDateTime);
        // A missing or unreadable date falls back to today instead of giving an error.
        if (request.Query.TryGetValue("date", out var asked) && DailyChallenge.TryParse(asked, out var other)) day = other;
        // The date shown in the page is formatted from the parsed day, not copied from the query.
        var date = DailyChallenge.Text(day);
        // No player and no neighbours are asked for, since the page shows only the top rows.
        var board = await store.GetBoardAsync(date, null, Endpoints.TopRows, 0);
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>Tallyfold daily run ").Append(date).Append("</title><style>")
            .Append("body{margin:0;background:#181c2a;color:#eef0f7;font:16px/1.5 system-ui,sans-serif}main{max-width:560px;margin:0 auto;padding:32px 20px}")
            .Append("h1{font-size:28px;margin:0 0 4px}p{color:#a6adc8;margin:0 0 24px}table{width:100%;border-collapse:collapse}")
            .Append("th,td{padding:10px 12px;text-align:left}th{color:#a6adc8;font-weight:600;border-bottom:1px solid #2c3247}")
            .Append("tr:nth-child(even) td{background:#20253a}.n{text-align:right;font-variant-numeric:tabular-nums}td.r{width:3em;color:#f5c542;font-weight:700}")
            .Append("</style></head><body><main><h1>Tallyfold daily run</h1><p>")
            .Append(date).Append(" (UTC) · every score proven by playing its run again</p>");
        if (board.Top.Count == 0) html.Append("<p>No runs yet today.</p>");
        else
        {
            html.Append("<table><thead><tr><th>#</th><th>Player</th><th class=\"n\">Score</th></tr></thead><tbody>");
            // Names are HTML-encoded because players choose them. A row without a name shows
            // "Player " and the first six characters of its id, which must be at least that long.
            // The invariant culture writes 12345 as 12,345 whatever the server's locale.
            foreach (var r in board.Top)
                html.Append("<tr><td class=\"r\">").Append(r.Rank).Append("</td><td>")
                    .Append(WebUtility.HtmlEncode(string.IsNullOrEmpty(r.Name) ? "Player " + r.PlayerId[..6] : r.Name))
                    .Append("</td><td class=\"n\">").Append(r.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)).Append("</td></tr>");
            html.Append("</tbody></table>");
        }
        html.Append("</main></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }
}
