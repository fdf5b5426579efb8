using System.Security.Cryptography;
using System.Text;
using Tallyfold.Engine;
using Tallyfold.Game.Services;

namespace QUELBRIX;

/// <summary>
/// Turns text into AES-encrypted Base64 text and back (256-bit key, CBC, PKCS#7). Hides the player
/// record and its preference key, and the device facts sent to the cloud document.
/// </summary>
public class Encoder
{
    // Strict decoding: bytes that are not UTF-8 mean the text was not ours, not a text with odd characters.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    // The pair a game's settings give, worked out once per game (its runtime keeps it).
    private sealed class Pair
    {
        public string SourceKey, SourceIV, Key;
        public byte[] IV;
    }

    /// <summary>The built-in key of the build (32 characters).</summary>
    private static string _encoderKey => Resolve().Key;

    /// <summary>The built-in initialisation vector of the build (16 bytes, each below 0x80).</summary>
    private static byte[] _encoderIV => Resolve().IV;

    public static string EncryptAES(string data) => EncryptAES(data, _encoderKey, BuiltInIVText());

    public static string DecryptAES(string data) => DecryptAES(data, _encoderKey, BuiltInIVText());

    public static string EncryptAES(string data, string key, string iv)
    {
        using var aes = CreateCipher(key, iv, out var ivBytes);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(data ?? ""), ivBytes, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>The plain text of <paramref name="data"/>, or "" (with a log line) when it cannot be decrypted.</summary>
    public static string DecryptAES(string data, string key, string iv)
    {
        using var aes = CreateCipher(key, iv, out var ivBytes);
        try
        {
            var plain = aes.DecryptCbc(Convert.FromBase64String(data ?? ""), ivBytes, PaddingMode.PKCS7);
            return StrictUtf8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            Debug.LogError("AES_decrypt " + data);
            return "";
        }
    }

    private static Aes CreateCipher(string key, string iv, out byte[] ivBytes)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key ?? "");
        ivBytes = Encoding.UTF8.GetBytes(iv ?? "");
        if (keyBytes.Length != 32) throw new ArgumentException($"the AES key must give 32 UTF-8 bytes, not {keyBytes.Length}", nameof(key));
        if (ivBytes.Length != 16) throw new ArgumentException($"the AES initialisation vector must give 16 UTF-8 bytes, not {ivBytes.Length}", nameof(iv));
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = keyBytes;
        aes.IV = ivBytes;
        return aes;
    }

    // The vector travels as text and back through UTF-8; bytes below 0x80 come through unchanged.
    private static string BuiltInIVText() => Encoding.UTF8.GetString(_encoderIV);

    /// <summary>
    /// Reads the pair from the build settings. A malformed pair would store the record under a key no
    /// other device uses, so it is refused (once, with an error line) in favour of the built-in one.
    /// </summary>
    private static (string Key, byte[] IV) Resolve()
    {
        var settings = BuildSettings.Current;
        var runtime = Runtime.Current;
        var kept = runtime?.Instances.Find<Pair>();
        if (kept != null && kept.SourceKey == settings.EncoderKey && kept.SourceIV == settings.EncoderIV) return (kept.Key, kept.IV);
        var pair = new Pair { SourceKey = settings.EncoderKey, SourceIV = settings.EncoderIV };
        if (!TryRead(settings, out pair.Key, out pair.IV, out var problem))
        {
            Debug.LogErrorFormat("[[Encoder]] the configured key or initialisation vector is unusable ({0}); using the built-in pair", problem);
            TryRead(new BuildSettings(), out pair.Key, out pair.IV, out _);
        }
        runtime?.Instances.Set(pair);
        return (pair.Key, pair.IV);
    }

    private static bool TryRead(BuildSettings settings, out string key, out byte[] iv, out string problem)
    {
        key = settings.EncoderKey ?? "";
        iv = null;
        problem = null;
        if (Encoding.UTF8.GetByteCount(key) != 32) problem = "the key does not give 32 bytes";
        else
        {
            try { iv = Convert.FromHexString(settings.EncoderIV ?? ""); }
            catch (FormatException) { problem = "the initialisation vector is not hexadecimal"; }
            if (iv != null && iv.Length != 16) problem = "the initialisation vector is not 16 bytes";
            else if (iv != null && iv.Any(b => b >= 0x80)) problem = "the initialisation vector has a byte of 0x80 or above";
        }
        return problem == null;
    }
}
