using System.Security.Cryptography;
using System.Text;
using Quill.Engine.Logging;

namespace Kelvry;

/// <summary>
/// Single DES in CBC mode with PKCS#7 padding, Base64 outside. The key is the caller's key text padded with spaces
/// to 8 characters, of which the first 8 are taken as UTF-8 bytes. Failures are logged and hand back the input.
/// </summary>
public static class StringEncryption
{
    /// <summary>
    /// The build's fixed initialisation vector. Every stored profile is enciphered with it: changing it makes the
    /// profiles written by earlier builds unreadable.
    /// </summary>
    private static readonly byte[] Keys = [0x3A, 0x91, 0x5C, 0x07, 0xE2, 0x48, 0xB6, 0x1D];

    public const int KeyLength = 8;

    public static ReadOnlySpan<byte> InitialisationVector => Keys;

    public static string EncryptDES(string encryptString, string encryptKey)
    {
        try
        {
            using var des = CreateCipher(encryptKey);
            var cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(encryptString), Keys, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Develop.ErrorF("EncryptDES failed: {0}", e.Message);
            return encryptString;
        }
    }

    public static string DecryptDES(string decryptString, string decryptKey)
    {
        try
        {
            using var des = CreateCipher(decryptKey);
            var plain = des.DecryptCbc(Convert.FromBase64String(decryptString), Keys, PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            Develop.ErrorF("DecryptDES failed: {0}", e.Message);
            return decryptString;
        }
    }

    /// <summary>The key bytes for a key text: "abcde" → "abcde   ", a longer text → its first 8 characters.</summary>
    public static byte[] KeyBytes(string keyText)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        var padded = keyText.Length < KeyLength ? keyText.PadRight(KeyLength, ' ') : keyText;
        return Encoding.UTF8.GetBytes(padded[..KeyLength]);
    }

    private static DES CreateCipher(string keyText)
    {
        var des = DES.Create();
        try
        {
            des.Key = KeyBytes(keyText);
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}
