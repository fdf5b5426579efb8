/*
 * Holds Encoder to ciphertexts made with openssl, so stored data stays readable as AES-256-CBC
 * under the built-in key. Other tests cover round trips, text that cannot be decrypted, and
 * unusable keys, whether passed in or configured. Failed decryption shows itself only as empty
 * text and a log line, so each test listens through a log sink of its own.
 */
using QUELBRIX;
using Tallyfold.Engine;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Data;

public class EncoderTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public EncoderTests()
    {
        // Sinks are static, so those left by earlier tests are dropped before this one is added;
        // Dispose takes away only its own.
        Debug.ResetSinks();
        Debug.AddSink(_log);
    }

    public void Dispose() => Debug.RemoveSink(_log);

    // Made outside the code under test:
    // printf TEXT | openssl enc -aes-256-cbc -K <hex of the key's 32 bytes> -iv 3c712e5846197b25634d126a37542968 -base64 -A
    [Theory]
    [InlineData("save", "z/zz7LP3wI+HuuQMlzc7UQ==")]
    [InlineData("", "0XKoRjgY9YY2RCpk+4UtmA==")]
    [InlineData("Tallyfold é 한글", "c8nXZsirVZZ1pFjsx546uw2qrtPzeDgMh8U5HZJrarE=")]
    public void Built_in_key_encrypts_like_openssl_and_decrypts_back(string plain, string expected)
    {
        // Key and IV are fixed, so equal text gives equal ciphertext and can be compared exactly.
        Assert.Equal(expected, Encoder.EncryptAES(plain));
        Assert.Equal(plain, Encoder.DecryptAES(expected));
    }

    [Theory]
    [InlineData("{\"coin\":{\"Value\":12}}")]
    [InlineData("exactly sixteen!")]
    [InlineData("Ünïcødé ✓ 😀 日本語 <tag> \"quoted\" \\ back")]
    public void Any_text_comes_back_and_the_length_follows_the_padding(string plain)
    {
        var cipher = Encoder.EncryptAES(plain);
        Assert.Equal(plain, Encoder.DecryptAES(cipher));
        int n = System.Text.Encoding.UTF8.GetByteCount(plain);
        // Padding adds 1 to 16 bytes, a full block when the text already fits: 16 bytes give 16 *
        // (1 + 1) = 32. The count is in UTF-8 bytes, not characters.
        Assert.Equal(16 * (n / 16 + 1), Convert.FromBase64String(cipher).Length);
        Assert.DoesNotContain('\n', cipher);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // three bytes: not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // one block whose padding is wrong (openssl: bad decrypt)
    [InlineData("")]
    public void Undecryptable_text_gives_empty_text_and_a_log_line(string data)
    {
        Assert.Equal("", Encoder.DecryptAES(data));
        // The line ends with the refused input itself, so empty input leaves just the prefix.
        Assert.Contains(_log.Lines, l => l.Message == "AES_decrypt " + data);
    }

    [Fact]
    public void A_wrong_key_length_is_refused()
    {
        // Unlike undecryptable text, a bad key passed by the caller throws.
        Assert.Throws<ArgumentException>(() => Encoder.EncryptAES("x", "short", "0123456789abcdef"));
    }

    /// <summary>
    /// In turn: an IV that is not hex, one of 15 bytes, one of 16 bytes starting with ff, and a key
    /// of 9 characters.
    /// </summary>
    [Theory]
    [InlineData("PvQrWxYtHkLmZnBcDfGjKaTeUiOyRuEw", "zz")]
    [InlineData("PvQrWxYtHkLmZnBcDfGjKaTeUiOyRuEw", "3c712e5846197b25634d126a375429")]
    [InlineData("PvQrWxYtHkLmZnBcDfGjKaTeUiOyRuEw", "ff712e5846197b25634d126a37542968")]
    [InlineData("too short", "3c712e5846197b25634d126a37542968")]
    public void An_unusable_configured_pair_falls_back_to_the_built_in_one(string key, string iv)
    {
        using var host = new Tallyfold.Testing.HeadlessHost(boot: false, services: Tallyfold.Testing.HeadlessHost.ScriptedServices() with
        {
            Build = new Tallyfold.Game.Services.BuildSettings { EncoderKey = key, EncoderIV = iv },
        });
        // The same ciphertext as in the openssl cases above, which only the built-in pair gives.
        Assert.Equal("z/zz7LP3wI+HuuQMlzc7UQ==", Encoder.EncryptAES("save"));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[[Encoder]]"));
    }
}
