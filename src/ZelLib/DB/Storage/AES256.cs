using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ZelDB.Storage;

/// <summary>String cipher of web requests: AES-CBC/PKCS7 with a configured key and IV, Base64 text.</summary>
public static class AES256
{
    public const string KEY_SETTING = "zeldb.web.key";
    public const string IV_SETTING = "zeldb.web.iv";

    /// <summary>Key text; its UTF-8 bytes must be 16, 24 or 32 long. Shared with the server.</summary>
    public static string KEY => Settings.GetString(KEY_SETTING, "");

    /// <summary>IV text of 16 ASCII characters. Shared with the server.</summary>
    public static string IV => Settings.GetString(IV_SETTING, "");

    public static string Encrypt(string _text)
    {
        using var aes = makeCipher();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(_text ?? ""), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher).Trim();
    }

    /// <summary>Leading and trailing white space of the encrypted text is not kept.</summary>
    public static string Decrypt(string _base64Text)
    {
        using var aes = makeCipher();
        var plain = aes.DecryptCbc(Convert.FromBase64String(_base64Text ?? ""), aes.IV, PaddingMode.PKCS7);
        return new UTF8Encoding(false, true).GetString(plain).Trim();
    }

    private static Aes makeCipher()
    {
        var aes = Aes.Create();
        try
        {
            aes.KeySize = 256;
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            aes.Key = Encoding.UTF8.GetBytes(KEY);
            aes.IV = Encoding.UTF8.GetBytes(IV);
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
