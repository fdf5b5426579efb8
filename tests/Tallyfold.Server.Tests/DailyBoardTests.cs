/*
 * Plays runs of today's board on headless games and posts their replays to a server in process,
 * then checks what the server makes of them. `Played` gives a replay with the score the game
 * showed, and `Send` posts it and hands back the status with the parsed answer, so each test
 * compares the server's figures with the game's own. One test follows accepted runs to the board,
 * the download and the public page, one opens that page in Chromium, and one sends runs that must
 * be refused. xUnit makes a new instance for each test, so each has its own backend and server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;
using Tallyfold.Game.Daily;
using Tallyfold.Testing;

namespace Tallyfold.Server.Tests;

/// <summary>
/// The daily board on the server in process: runs played on headless games are sent as replays, played again by
/// the server and ranked by the score it computed; forged and repeated runs are refused with their reason.
/// </summary>
public sealed class DailyBoardTests : IDisposable
{
    private readonly SqliteBackend _backend = new();
    private readonly ServerHost _server;
    /// <summary>
    /// Read once, so that the headless runs, the addresses and the expected seed speak of the same
    /// UTC day.
    /// </summary>
    private static readonly DateOnly Today = DailyChallenge.DateOf(DateTime.UtcNow);

    public DailyBoardTests() { _server = new ServerHost(_backend, requestsPerSecond: 100); }

    public void Dispose()
    {
        // The server goes first, since it works on the backend.
        _server.Dispose();
        _backend.Dispose();
    }

    /// <summary>A run of today played to its game over; its replay and the score the game showed.</summary>
    private static (string Replay, int Score) Played(int moves)
    {
        using var run = new DailyHeadlessRun(Today);
        // The score is final only once the run has reached its game over, so it is read after this
        // call and before the run is disposed.
        var text = run.PlayToGameOver(moves);
        return (text, run.Session.score.Value);
    }

    /// <summary>
    /// The replay text is the whole request body, and without a day it goes to today's board. The
    /// answer is parsed whatever its status, so a refusal has to carry JSON as well, or this
    /// throws.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> Send(Device d, string replay, DateOnly? day = null)
    {
        var r = await d.Http.PostAsync($"/v1/daily/{DailyChallenge.Text(day ?? Today)}/runs", new StringContent(replay, Encoding.UTF8, "application/json"));
        return (r.StatusCode, JsonSerializer.Deserialize<JsonElement>(await r.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task Runs_are_ranked_by_the_score_the_server_computed_and_every_row_can_be_watched()
    {
        var today = await _server.NewClient().GetFromJsonAsync<JsonElement>("/v1/daily");
        // Runs are played from the seed computed here, so the server must name the same one for
        // the day.
        Assert.Equal((DailyChallenge.Text(Today), DailyChallenge.SeedOf(Today)), (today.GetProperty("date").GetString(), today.GetProperty("seed").GetInt32()));

        var ann = await _server.RegisterAsync("Ann");
        var bo = await _server.RegisterAsync("Bo");
        var (annRun, annScore) = Played(moves: 3);
        var (boRun, boScore) = Played(moves: 11);
        var a = await Send(ann, annRun);
        var b = await Send(bo, boRun);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal(HttpStatusCode.OK, b.Status);
        Assert.Equal((true, annScore), (a.Body.GetProperty("verified").GetBoolean(), a.Body.GetProperty("score").GetInt32()));
        Assert.Equal(boScore, b.Body.GetProperty("score").GetInt32());

        // The board's "me" and "around" depend on who asks, so this read carries Bo's token.
        bo.Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", bo.Token);
        var board = await bo.Http.GetFromJsonAsync<JsonElement>($"/v1/daily/{DailyChallenge.Text(Today)}/board");
        var top = board.GetProperty("top").EnumerateArray().ToList();
        // Which of the two runs scores higher is left open, so the expected order is worked out
        // from the scores. The sort is stable: on a tie Ann, who sent first, stays first.
        var expected = new[] { ("Ann", annScore), ("Bo", boScore) }.OrderByDescending(x => x.Item2).ToArray();
        Assert.Equal(expected.Select(x => x.Item1), top.Select(r => r.GetProperty("name").GetString()));
        Assert.Equal(new long[] { 1, 2 }, top.Select(r => r.GetProperty("rank").GetInt64()));
        Assert.Equal("Bo", board.GetProperty("me").GetProperty("name").GetString());
        // Bo's neighbours are the whole board here, ranked as the top is.
        Assert.Equal(top.Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString())),
            board.GetProperty("around").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString())));

        // Any row's run downloads and plays back to the board it claims.
        var runId = top[0].GetProperty("runId").GetString();
        // A new client that never registered fetches the replay, so watching a run needs no
        // player.
        var replay = await _server.NewClient().GetStringAsync($"/v1/daily/{DailyChallenge.Text(Today)}/runs/{runId}");
        Assert.True(ReplayPlayer.PlayHeadless(Replay.Parse(replay)).Matched);

        // The public page lists them, without a script.
        var page = await _server.NewClient().GetStringAsync("/daily");
        Assert.Contains("Ann", page);
        // The page groups thousands the invariant way: a score of 1234 must read "1,234".
        Assert.Contains(annScore.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), page);
        Assert.DoesNotContain("<script", page);
    }

    /// <summary>The public page in a real browser: headless Chromium renders it without a script; the shot is kept to look at.</summary>
    [SkippableFact]
    public async Task The_public_page_renders_the_days_board_in_a_browser()
    {
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
        // Without a browser the test is skipped only outside CI. With CI set to "true" it goes on
        // and fails at the next line, so a broken install there cannot pass as a skip.
        Skip.If(chromium == null && Environment.GetEnvironmentVariable("CI") != "true", "no Chromium here (CI installs it)");
        Assert.NotNull(chromium);
        // The name holds markup, to show that the page writes it out as text.
        var ann = await _server.RegisterAsync("Ann <script>");
        var (run, score) = Played(moves: 3);
        Assert.Equal(HttpStatusCode.OK, (await Send(ann, run)).Status);

        var folder = Directory.CreateTempSubdirectory("tallyfold-page-").FullName;
        try
        {
            var page = Path.Combine(folder, "daily.html");
            File.WriteAllText(page, await _server.NewClient().GetStringAsync("/daily"));
            // With TALLYFOLD_PAGE_SHOT set, the picture lands in that folder and outlives the
            // test; otherwise it is deleted with the temporary folder.
            var shot = Path.Combine(Environment.GetEnvironmentVariable("TALLYFOLD_PAGE_SHOT") ?? folder, "daily-page.png");
            string Run(string args)
            {
                var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(chromium,
                    $"--headless --no-sandbox --disable-gpu --disable-javascript --user-data-dir={Path.Combine(folder, "profile")} {args} file://{page}")
                { RedirectStandardOutput = true, RedirectStandardError = true })!;
                // The output is drained before the wait: the other way round, a long DOM could
                // fill the pipe and the browser would never exit.
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(60_000);
                return output;
            }
            var dom = Run("--dump-dom");
            // The browser writes text back escaped, so this form shows that it read the name as
            // text and not as a script element.
            Assert.Contains("Ann &lt;script&gt;", dom);
            Assert.Contains(score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), dom);
            Run($"--screenshot={shot} --window-size=600,700");
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 1000, "no screenshot");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task A_run_sent_again_a_forged_one_and_one_of_a_closed_day_are_refused_with_their_reason()
    {
        var ann = await _server.RegisterAsync("Ann");
        var bo = await _server.RegisterAsync("Bo");
        var (run, score) = Played(moves: 5);
        // This accepted run is what makes the first case below a repeat.
        Assert.Equal(HttpStatusCode.OK, (await Send(ann, run)).Status);

        // All four come from Bo, who has no run yet, so the refusals cannot stem from an earlier
        // one of his. Raising the score by 1000 leaves the inputs alone, so only playing the run
        // again shows the difference. If the replacement found nothing to change, the reason would
        // not be "but scores" and the case would fail.
        var cases = new (string What, Device By, string Replay, DateOnly Day, string Reason)[]
        {
            ("the same inputs by another player", bo, run, Today, "already sent"),
            ("a changed score", bo, run.Replace($"\"score\":{score}", $"\"score\":{score + 1000}"), Today, "but scores"),
            ("a day long closed", bo, run, Today.AddDays(-3), "were taken until"),
            ("a day to come", bo, run, Today.AddDays(1), "has not begun"),
        };
        foreach (var c in cases)
        {
            var (status, body) = await Send(c.By, c.Replay, c.Day);
            // The message names the case, which a bare comparison inside the loop would not.
            Assert.True(status == HttpStatusCode.UnprocessableEntity, $"{c.What}: {status}");
            Assert.False(body.GetProperty("verified").GetBoolean());
            Assert.Contains(c.Reason, body.GetProperty("reason").GetString());
        }
    }
}
