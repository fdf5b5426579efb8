using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Tallyfold.Engine;
using Tallyfold.Game.Automation;

namespace Tallyfold.Game.Daily;

/// <summary>What playing a daily run again found: the score it computed, or why it is refused.</summary>
public sealed record DailyVerdict(bool Verified, int Score, string Reason, string InputsDigest)
{
    public static DailyVerdict Refuse(string reason) => new(false, 0, reason, "");
}

/// <summary>
/// Proves a daily run by playing it again from the day's clean start with the game's own rules: the score that
/// counts is the one computed here, and only when the file's own digest and score agree with it.
/// </summary>
public static class DailyVerifier
{
    /// <summary>What a run may claim: an hour of frames at 60 a second, and the inputs a player can make in it.</summary>
    public const long MaxFrames = 60L * 60 * 60;
    public const int MaxInputs = 200_000;

    private static readonly HashSet<string> Languages = new(StringComparer.Ordinal) { "ko", "en", "ja", "zh-Hans", "zh-Hant" };

    public static DailyVerdict Verify(string replayText, DateOnly day, int daySeed)
    {
        Replay replay;
        try { replay = Replay.Parse(replayText); }
        catch (ReplayException e) { return DailyVerdict.Refuse("not a replay: " + e.Message); }
        return Verify(replay, day, daySeed);
    }

    public static DailyVerdict Verify(Replay replay, DateOnly day, int daySeed)
    {
        if (!replay.Settings.TryGetValue(DailyChallenge.ReplaySetting, out var claimed) || !DailyChallenge.TryParse(claimed, out var date))
            return DailyVerdict.Refuse("not a daily run");
        if (date != day) return DailyVerdict.Refuse($"a run of {claimed}, not of {DailyChallenge.Text(day)}");
        if (replay.Seed != daySeed) return DailyVerdict.Refuse("the seed is not the day's");
        if (replay.Frames <= 0 || replay.Frames > MaxFrames) return DailyVerdict.Refuse($"a run lasts 1 to {MaxFrames} frames; this one claims {replay.Frames}");
        if (replay.Inputs.Count > MaxInputs) return DailyVerdict.Refuse($"a run holds at most {MaxInputs} inputs");
        if (!Languages.Contains(replay.Language)) return DailyVerdict.Refuse("an unknown language");
        if (!ScreenIsSane(replay.Screen)) return DailyVerdict.Refuse("an impossible screen size");

        var outcome = ReplayPlayer.PlayDaily(replay, day, daySeed, MaxFrames);
        if (!outcome.PlayedToEnd) return DailyVerdict.Refuse("the run did not play to its end");
        if (!outcome.GameOver) return DailyVerdict.Refuse("the run does not end in a game over");
        if (outcome.Digest != replay.Digest) return DailyVerdict.Refuse("the board it ends on is not the one it claims");
        if (outcome.Score != replay.Score) return DailyVerdict.Refuse($"it claims {replay.Score} but scores {outcome.Score}");
        return new DailyVerdict(true, outcome.Score, "", InputsDigest(replay));
    }

    private static bool ScreenIsSane(Vector2 s) =>
        float.IsFinite(s.X) && float.IsFinite(s.Y) && s.X >= 100 && s.Y >= 100 && s.X <= 10_000 && s.Y <= 10_000;

    /// <summary>A fingerprint of what the player did (the steps and the inputs): the same run sent twice has the same.</summary>
    public static string InputsDigest(Replay replay)
    {
        var sb = new StringBuilder();
        foreach (var (count, seconds) in replay.Steps) sb.Append(count).Append('x').Append(seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
        sb.Append('|');
        foreach (var e in replay.Inputs)
            sb.Append(e.Frame).Append(',').Append((int)e.Kind).Append(',')
              .Append(e.Canvas.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
              .Append(e.Canvas.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',')
              .Append(e.Key).Append(',').Append(e.Paused ? 1 : 0).Append(';');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
