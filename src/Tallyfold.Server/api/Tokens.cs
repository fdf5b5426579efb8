using System.Security.Cryptography;
using System.Text;

namespace Tallyfold.Server.Api;

/// <summary>Player ids, device tokens and link codes. Only a token's hash is ever stored.</summary>
public static class Tokens
{
    /// <summary>No 0/O or 1/I: a link code is read off one screen and typed on another.</summary>
    public const string LinkCodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int LinkCodeLength = 8;

    public static string NewPlayerId() => Guid.NewGuid().ToString("N");

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static string NewLinkCode() => RandomNumberGenerator.GetString(LinkCodeAlphabet, LinkCodeLength);

    /// <summary>The code as typed, upper-cased and without spaces or dashes; null when it cannot be a code.</summary>
    public static string NormalizeLinkCode(string typed)
    {
        if (typed == null) return null;
        var code = new string(typed.Where(c => c != ' ' && c != '-').Select(char.ToUpperInvariant).ToArray());
        return code.Length == LinkCodeLength && code.All(c => LinkCodeAlphabet.Contains(c)) ? code : null;
    }
}
