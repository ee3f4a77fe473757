using System.Security.Cryptography;
using System.Text;
using Tillvale.Platform.Logging;

namespace Ovix.ConfigTool;

/// <summary>AES-256-CBC with PKCS#7 padding over UTF-8 text; the key and vector are ASCII texts of 32 and 16 characters.</summary>
public sealed class Rijndael
{
    private static readonly ILog Log = LogManager.GetLogger("Global");

    /// <summary>The plain text, or null when the bytes cannot be decrypted (the reason is logged).</summary>
    public string? Decrypt(byte[]? cipherText, string key, string iv)
    {
        try
        {
            return DecryptStringFromBytes(cipherText, Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(iv));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error("Error: " + e.Message);
            return null;
        }
    }

    public byte[]? Encrypt(string? plainText, string key, string iv)
    {
        try
        {
            return EncryptStringToBytes(plainText, Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(iv));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error("Error: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The cipher's first use loads and sets up the system's crypto library (several milliseconds); made once ahead,
    /// beside other start-up work, the tables' decryption does not pay for it.
    /// </summary>
    public static void Warm()
    {
        using var aes = Aes.Create();
        aes.Key = new byte[32];
        aes.DecryptCbc(aes.EncryptCbc(new byte[16], new byte[16], PaddingMode.PKCS7), new byte[16], PaddingMode.PKCS7);
    }

    public static string DecryptStringFromBytes(byte[]? cipherText, byte[]? key, byte[]? iv)
    {
        if (cipherText is null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        if (key is null || key.Length == 0) throw new ArgumentNullException(nameof(key));
        if (iv is null || iv.Length == 0) throw new ArgumentNullException(nameof(iv));
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(cipherText, iv, PaddingMode.PKCS7);
        using var reader = new StreamReader(new MemoryStream(plain), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[] EncryptStringToBytes(string? plainText, byte[]? key, byte[]? iv)
    {
        if (plainText is null || plainText.Length == 0) throw new ArgumentNullException(nameof(plainText));
        if (key is null || key.Length == 0) throw new ArgumentNullException(nameof(key));
        if (iv is null || iv.Length == 0) throw new ArgumentNullException(nameof(iv));
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
    }
}
