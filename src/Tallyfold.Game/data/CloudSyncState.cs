using System.Text.Json;
using System.Text.Json.Nodes;
using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Game.Data;

/// <summary>
/// Where this computer stands with the player's cloud document, kept in the preference store beside the
/// record (so both are written by the same crash-safe flush): the document as it was after the last
/// acknowledged batch (what the next batch counts from), the batch on its way (sent again, with its number,
/// until it is acknowledged), this computer's own id and the best score the leaderboard last acknowledged.
/// </summary>
public sealed class CloudSyncState
{
    public const string PREF_KEY = "CLOUD_SYNC";

    /// <summary>The player the rest belongs to; another player's state counts for nothing.</summary>
    public string Player { get; set; }

    /// <summary>This computer's id on the document store, made once.</summary>
    public string Device { get; set; }

    /// <summary>The number of the last acknowledged batch.</summary>
    public long Sequence { get; set; }

    /// <summary>The document after the last acknowledged batch (or read); null: none agreed yet.</summary>
    public Userdata Base { get; set; }

    /// <summary>The record as it was when the batch on its way was taken; null: none on its way.</summary>
    public Userdata Pending { get; set; }

    /// <summary>This computer became another player by a link and has not yet agreed with that player's document.</summary>
    public bool Linked { get; set; }

    /// <summary>The best score the leaderboard acknowledged last.</summary>
    public int Reported { get; set; }

    /// <summary>The state stored in <paramref name="prefs"/>; a new one (with a new id) when there is none or it cannot be read.</summary>
    public static CloudSyncState Read(PreferenceStore prefs)
    {
        var state = new CloudSyncState();
        var stored = prefs?.GetString(PREF_KEY, null);
        if (!string.IsNullOrEmpty(stored))
        {
            try
            {
                var json = GameManager.IsEncrypt ? Encoder.DecryptAES(stored) : stored;
                var o = JsonNode.Parse(json)!.AsObject();
                state.Player = (string)o["player"];
                state.Device = (string)o["device"];
                state.Sequence = (long?)o["sequence"] ?? 0;
                state.Base = Record(o["base"]);
                state.Pending = Record(o["pending"]);
                state.Linked = (bool?)o["linked"] ?? false;
                state.Reported = (int?)o["reported"] ?? 0;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
            {
                // What was acknowledged is lost, not the record: the next read takes the larger of each value.
                Debug.LogErrorFormat("[[CloudSyncState]] the cloud sync state cannot be read ({0}); starting over", e.Message);
                state = new CloudSyncState();
            }
        }
        if (string.IsNullOrEmpty(state.Device)) state.Device = Guid.NewGuid().ToString("N");
        return state;
    }

    /// <summary>Puts the state in the store; the caller's save flushes it with the record.</summary>
    public void Write(PreferenceStore prefs)
    {
        var o = new JsonObject
        {
            ["player"] = Player,
            ["device"] = Device,
            ["sequence"] = Sequence,
            ["base"] = Base?.ToJsonString(),
            ["pending"] = Pending?.ToJsonString(),
            ["linked"] = Linked,
            ["reported"] = Reported,
        };
        var json = o.ToJsonString();
        prefs.SetString(PREF_KEY, GameManager.IsEncrypt ? Encoder.EncryptAES(json) : json);
    }

    private static Userdata Record(JsonNode node)
    {
        var text = (string)node;
        if (text == null) return null;
        return Userdata.GetFromJson(text) ?? throw new FormatException("a kept copy of the document is not a record");
    }
}
