using System.Text;

namespace Tallyfold.Fuzz;

/// <summary>
/// Seeded mutations of a seed input: bit flips, byte edits, cuts, splices of another seed, and tokens
/// that readers of JSON, XML and scripts are known to trip over. The same seed gives the same inputs.
/// </summary>
public sealed class Mutator
{
    private static readonly string[] Tokens =
    {
        "\\uD800", "\\uDFFF", "\\u0000", "\"", "\\", "{", "}", "[", "]", ":", ",", "null", "true", "-1", "1e999",
        "4294967296", "-2147483649", "\"Value\"", "<", ">", "</", "/>", "<!--", "-->", "<!DOCTYPE x>", "<?xml version=\"1.0f\"?>",
        "<![CDATA[", "]]>", "&amp;", "&x;", "\uFEFF", "\u2028", "\n", "\r\n", "\t", " ", "#", "wait", "drag", "NaN", "∞", "\uD83D",
    };

    /// <summary>Numbers at the edges of what readers hold: past a float's and an int's range, infinities written out, the smallest steps.</summary>
    private static readonly string[] EdgeNumbers =
    {
        "1e39", "-1e39", "3.4028236e38", "-3.4028236e38", "3.4028235e38", "1e999", "-1e999", "1e-46", "4.9e-324", "-0", "0e0",
        "2147483647", "2147483648", "-2147483648", "-2147483649", "9223372036854775807", "9223372036854775808", "-9223372036854775809",
        "1.0000000000000002", "0.30000000000000004", "123456789012345678901234567890", "1E+400", "-0.0e-0",
    };

    private readonly Random _random;

    public Mutator(int seed) { _random = new Random(seed); }

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        var data = new List<byte>(input);
        int rounds = 1 + _random.Next(4);
        for (int r = 0; r < rounds; r++)
        {
            switch (_random.Next(10))
            {
                case 8 or 9 when data.Count > 0: // a number in the input swapped for one at an edge (cheap, and where readers break)
                    if (!SwapNumber(data)) data[_random.Next(data.Count)] = Interesting();
                    break;
                case 0 when data.Count > 0: // flip a bit
                    int i = _random.Next(data.Count);
                    data[i] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1 when data.Count > 0: // replace a byte, often by an interesting one
                    data[_random.Next(data.Count)] = _random.Next(3) == 0 ? (byte)_random.Next(256) : Interesting();
                    break;
                case 2: // insert a token
                    data.InsertRange(_random.Next(data.Count + 1), Encoding.UTF8.GetBytes(Tokens[_random.Next(Tokens.Length)]));
                    break;
                case 3 when data.Count > 0: // remove a run
                    int at = _random.Next(data.Count);
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + _random.Next(16)));
                    break;
                case 4 when data.Count > 0: // cut
                    int keep = _random.Next(data.Count);
                    data.RemoveRange(keep, data.Count - keep);
                    break;
                case 5 when corpus.Count > 0: // splice in a piece of another seed
                    var other = corpus[_random.Next(corpus.Count)];
                    if (other.Length == 0) break;
                    int from = _random.Next(other.Length), len = Math.Min(other.Length - from, 1 + _random.Next(64));
                    data.InsertRange(_random.Next(data.Count + 1), other.Skip(from).Take(len));
                    break;
                case 6 when data.Count > 0: // repeat a run (deep nesting, long texts)
                    int s = _random.Next(data.Count), n = Math.Min(data.Count - s, 1 + _random.Next(8));
                    var run = data.GetRange(s, n);
                    int times = 1 + _random.Next(64);
                    for (int t = 0; t < times; t++) data.InsertRange(s, run);
                    break;
                default: // a token in place of a byte
                    if (data.Count > 0) data.RemoveAt(_random.Next(data.Count));
                    data.InsertRange(_random.Next(data.Count + 1), Encoding.UTF8.GetBytes(Tokens[_random.Next(Tokens.Length)]));
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>Replaces one number of the input (a run of digits with its sign, point and exponent) by an edge number.</summary>
    private bool SwapNumber(List<byte> data)
    {
        int start = _random.Next(data.Count);
        while (start < data.Count && !IsDigit(data[start])) start++;
        if (start == data.Count) return false;
        while (start > 0 && IsNumberByte(data[start - 1])) start--;
        int end = start;
        while (end < data.Count && IsNumberByte(data[end])) end++;
        data.RemoveRange(start, end - start);
        data.InsertRange(start, Encoding.UTF8.GetBytes(EdgeNumbers[_random.Next(EdgeNumbers.Length)]));
        return true;
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    private static bool IsNumberByte(byte b) => IsDigit(b) || b is (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E';

    private byte Interesting() => new byte[] { 0x00, 0x22, 0x5C, 0x7B, 0x7D, 0x3C, 0x3E, 0x26, 0xFF, 0xFE, 0xC0, 0xED, 0xEF, 0x80, 0x0A, 0x2D }[_random.Next(16)];
}
