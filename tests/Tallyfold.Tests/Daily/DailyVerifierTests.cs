/*
 * Plays a whole daily run without a window, takes its replay text and hands it to DailyVerifier
 * with the day and the day's seed. The honest text has to verify with the score the game showed; a
 * forged one, altered or replaced as JSON, has to be refused with a reason holding an expected
 * fragment. PlayedRun feeds both paths and leaves the finished game open, so its caller disposes
 * it. Rows needs no play and compares only starting boards.
 */
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Flow;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Daily;

/// <summary>A daily run played to its game over is proven by playing it again; a forged one is refused with its reason.</summary>
public class DailyVerifierTests
{
    private static readonly int DaySeed = DailyChallenge.SeedOf(DailyHeadlessRun.Day);

    /// <summary>
    /// Score and text are taken from the same finished game. The game goes out undisposed because a
    /// caller may still want to look at its screens.
    /// </summary>
    private static string PlayedRun(out int score, out DailyHeadlessRun game)
    {
        game = new DailyHeadlessRun();
        var text = game.PlayToGameOver();
        score = game.Session.score.Value;
        return text;
    }

    [Fact]
    public void A_played_run_is_verified_with_the_score_it_made_and_its_rules_are_the_clean_days()
    {
        var text = PlayedRun(out int score, out var game);
        // These screens belong to the running game, so they are read before it is disposed. The
        // verification below then works from the text, the day and the seed.
        using (game)
        {
            // Nothing of the record to earn or spend, one life: the game over goes to the day's own result.
            Assert.Null(PlaySceneManager.Instance._rebirthCanvasController);
            Assert.False(game.Session._playCanvasController._bottomPanel.ActiveSelf);
            Assert.True(game.Session._dailyResultCanvasController.IsShow);
        }
        var verdict = DailyVerifier.Verify(text, DailyHeadlessRun.Day, DaySeed);
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.Equal(score, verdict.Score);
        // Without this, a run that scored nothing would pass the comparison above as 0 equal to 0.
        Assert.True(score > 0);
    }

    /// <summary>
    /// Flattens the starting board row by row into text, an empty cell as 0, so that two boards
    /// compare as strings. The run is disposed on return, before the next call starts its own.
    /// </summary>
    private static string Rows(DateOnly day, string language)
    {
        using var run = new DailyHeadlessRun(day, language);
        var board = BlockController.Instance;
        var cells = new System.Text.StringBuilder();
        for (int y = 0; y < BlockController.BOARD_HEIGHT; y++)
            for (int x = 0; x < BlockController.BOARD_WIDTH; x++) cells.Append(board.GetBlockMap(x, y)?.GetValue() ?? 0).Append(' ');
        return cells.ToString();
    }

    [Fact]
    public void Every_player_of_a_day_starts_on_the_same_rows_and_another_day_on_others()
    {
        // Two data folders, two languages: the same day, the same board.
        Assert.Equal(Rows(DailyHeadlessRun.Day, "en"), Rows(DailyHeadlessRun.Day, "ja"));
        // The language is the same on both sides here, so only the day can make the rows differ.
        Assert.NotEqual(Rows(DailyHeadlessRun.Day, "en"), Rows(DailyHeadlessRun.Day.AddDays(1), "en"));
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "another seed", "the seed is not the day's" },
        { "another day", "not of 2027-01-04" },
        { "not daily", "not a daily run" },
        // The run goes another way: it ends elsewhere, or is not over when the file ends.
        { "a changed input", "the board it ends on is not the one it claims|does not end in a game over" },
        { "a changed score", "but scores" },
        { "a changed digest", "the board it ends on is not the one it claims" },
        { "cut before the game over", "does not end in a game over" },
        { "absurd frames", "not a replay" },
        { "not a replay", "not a replay" },
    };

    /// <summary>
    /// The first string picks the case in the switch; the second holds the accepted reason
    /// fragments, parted by a bar, and one match is enough.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_run_is_refused_with_its_reason(string forgery, string reason)
    {
        var text = PlayedRun(out int score, out var game);
        game.Dispose();
        var o = JsonNode.Parse(text)!.AsObject();
        switch (forgery)
        {
            case "another seed": o["seed"] = DaySeed + 1; break;
            case "another day": o["settings"]![DailyChallenge.ReplaySetting] = "2027-01-05"; break;
            case "not daily": o["settings"]!.AsObject().Remove(DailyChallenge.ReplaySetting); break;
            case "a changed input":
                // The first drag's press left out: that move never happens, and the run goes another way.
                var inputs = o["inputs"]!.AsArray();
                // An input is an array with its kind at index 1. First throws if the run holds no
                // "d", so the case cannot pass without having removed something.
                inputs.Remove(inputs.First(i => i![1]!.GetValue<string>() == "d"));
                break;
            // Differs from the true score whatever the run made, as only -2 would map to itself:
            // 100 becomes 202, and 0 becomes 2.
            case "a changed score": o["score"] = score * 2 + 2; break;
            case "a changed digest": o["digest"] = "0000000000000000"; break;
            case "cut before the game over":
                // A second run of the same day, stopped after one second, replaces the finished
                // one. Its text is a real replay that simply has no ending.
                using (var cut = new DailyHeadlessRun())
                {
                    cut.Host.RunFor(1f);
                    o = JsonNode.Parse(cut.ReplayText())!.AsObject();
                }
                break;
            // 2147483648, one more than an int can hold; the long literal keeps the shift from
            // turning negative.
            case "absurd frames": o["frames"] = 1L << 31; break;
            case "not a replay": o = new JsonObject { ["hello"] = 1 }; break;
        }
        // The day and seed asked for stay the honest ones, so a refusal can come only from the
        // text.
        var verdict = DailyVerifier.Verify(o.ToJsonString(), DailyHeadlessRun.Day, DaySeed);
        Assert.False(verdict.Verified);
        Assert.True(reason.Split('|').Any(verdict.Reason.Contains), $"refused for \"{verdict.Reason}\", not \"{reason}\"");
    }
}
