using Tallyfold.Engine;
using Tallyfold.Game.Flow;
using Encoder = QUELBRIX.Encoder;

namespace Tallyfold.Game.Data;

/// <summary>
/// The last guard of the record: the values play only ever raises (best score, runs begun and ended, big blocks)
/// as the store holds them, so that a save of a record behind them (a manager that never read the stored record)
/// is refused instead of writing over it. The stored text is decoded only when it is not the one written last.
/// </summary>
internal sealed class StoredGrowth
{
    private string _text;
    private int _best, _begun, _ended;
    private int[] _blocks = [];

    /// <summary>The store now holds <paramref name="text"/>, the record <paramref name="record"/>.</summary>
    public void Stored(string text, Userdata record)
    {
        _text = text;
        _best = record.maxScore.Value;
        _begun = record.playBeginCount;
        _ended = record.playEndCount;
        var blocks = record.gotBlocks ?? [];
        if (_blocks.Length != blocks.Length) _blocks = new int[blocks.Length];
        blocks.CopyTo(_blocks, 0);
    }

    /// <summary>True, with what is behind, when <paramref name="record"/> is lower than the stored record on a growing value.</summary>
    public bool IsBehindStored(PreferenceStore prefs, string key, Userdata record, out string why)
    {
        why = null;
        var stored = prefs.GetString(key, null);
        if (string.IsNullOrEmpty(stored)) return false;
        if (stored != _text)
        {
            var json = GameManager.IsEncrypt ? Encoder.DecryptAES(stored) : stored;
            var read = Userdata.GetFromJson(json);
            // An unreadable stored record was kept aside when it was read; it cannot be compared with.
            if (read == null) return false;
            Stored(stored, read);
        }
        if (record.maxScore.Value < _best) why = $"best score {record.maxScore.Value} < {_best}";
        else if (record.playBeginCount < _begun) why = $"runs begun {record.playBeginCount} < {_begun}";
        else if (record.playEndCount < _ended) why = $"runs ended {record.playEndCount} < {_ended}";
        else
        {
            for (int i = 0; i < _blocks.Length && why == null; i++)
            {
                int have = record.gotBlocks != null && i < record.gotBlocks.Length ? record.gotBlocks[i] : 0;
                if (have < _blocks[i]) why = $"big blocks of 2^{i + 10}: {have} < {_blocks[i]}";
            }
        }
        return why != null;
    }
}
