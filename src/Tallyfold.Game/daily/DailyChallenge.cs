using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tallyfold.Game.Services;

namespace Tallyfold.Game.Daily;

/// <summary>
/// The day's run everyone plays: one seed a UTC day, and the clean start a daily run boots from (no record, no
/// boosts, items, revives or ads; the tutorial and the terms behind it), so that its score depends only on the
/// seed and the player's moves. The server and the game compute the same seed from the same date.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The replay setting that marks a daily run, holding its date ("yyyy-MM-dd").</summary>
    public const string ReplaySetting = "Game:Daily";

    /// <summary>The preferences a daily run starts from: the tutorial done and the terms agreed, nothing else.</summary>
    public const string CleanPrefs = "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1},\"floats\":{},\"texts\":{}}";

    /// <summary>The simulated network a daily run has: it never fills, so no ad is ever shown.</summary>
    public static SimulatedAds NoAds() => new() { FillRate = 0f, LoadSeconds = 0f, ShowFailRate = 0f };

    public static DateOnly DateOf(DateTime utc) => DateOnly.FromDateTime(utc.ToUniversalTime());

    public static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The day's seed: the first bytes of SHA-256 over the date (and a server's salt, when it keeps one).</summary>
    public static int SeedOf(DateOnly date, string salt = "")
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("tallyfold-daily:" + (salt ?? "") + ":" + Text(date)));
        return BinaryPrimitives.ReadInt32LittleEndian(hash) & int.MaxValue;
    }
}
