using System.Text;
using Kelvry;

namespace Quill.Tests.Profile;

public sealed class StringEncryptionTests : TestWorld
{
    // Known answers from an independent DES: printf '%s' "$PLAIN" | openssl enc -des-cbc -provider legacy
    // -provider default -K <hex of the 8 key bytes> -iv 3A915C07E248B61D -base64 -A   (OpenSSL 3.0)
    [Theory]
    [InlineData("{\"strName\":\"Ann\"}", "test-device-0001", "cuxABMwUDncu+lzriFuVoTQsfJn6BGhd")]
    [InlineData("hello", "abcde", "VTl4oj2QKuY=")]
    [InlineData("12345678", "0123456789abcdef0123456789abcdef", "ltUNWiitvO3bVe1E2p91EQ==")]
    [InlineData("玩家昵称", "abcdefgh", "dlGSAKlEIUrYCNxt4O4Emw==")]
    public void Matches_an_independent_DES_CBC_PKCS7(string plain, string keyText, string expected)
    {
        Assert.Equal(expected, StringEncryption.EncryptDES(plain, keyText));
        Assert.Equal(plain, StringEncryption.DecryptDES(expected, keyText));
    }

    [Theory]
    [InlineData("abcde", "abcde   ")]
    [InlineData("", "        ")]
    [InlineData("0123456789abcdef0123456789abcdef", "01234567")]
    [InlineData("exactly8", "exactly8")]
    public void Key_text_is_padded_with_spaces_or_cut_to_eight_characters(string keyText, string expected)
    {
        Assert.Equal(Encoding.UTF8.GetBytes(expected), StringEncryption.KeyBytes(keyText));
    }

    [Fact]
    public void Only_the_first_eight_key_characters_matter()
    {
        var a = StringEncryption.EncryptDES("same text", "01234567-first");
        var b = StringEncryption.EncryptDES("same text", "01234567-second");
        Assert.Equal(a, b);
        Assert.NotEqual(a, StringEncryption.EncryptDES("same text", "01234568"));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("{\"strName\":\"plain json\"}")]
    public void Undecipherable_text_comes_back_unchanged_and_is_logged(string text)
    {
        Assert.Equal(text, StringEncryption.DecryptDES(text, "abcdefgh"));
        Assert.Contains(Errors, e => e.Contains("DecryptDES failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Wrong_key_does_not_yield_the_text()
    {
        var cipher = StringEncryption.EncryptDES("{\"strName\":\"Ann\",\"m_lstOwn\":[0,3]}", "device-a");
        Assert.NotEqual("{\"strName\":\"Ann\",\"m_lstOwn\":[0,3]}", StringEncryption.DecryptDES(cipher, "device-b"));
    }

    [Fact]
    public void A_key_that_is_not_eight_bytes_fails_safely()
    {
        // Eight characters that are more than eight UTF-8 bytes make no DES key.
        Assert.Equal("text", StringEncryption.EncryptDES("text", "玩家玩家玩家玩家"));
        Assert.Contains(Errors, e => e.Contains("EncryptDES failed", StringComparison.Ordinal));
    }
}
