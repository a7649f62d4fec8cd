using System;
using System.Security.Cryptography;
using Zorvane;

/// <summary>
/// Triple DES in electronic-codebook mode with ISO 10126 padding. A 16-byte key is used as K1, K2, K1;
/// a 24-byte key as three keys. Not for secrets: ECB shows repeated blocks.
/// </summary>
public static class DES3Utils
{
    private const string BadArguments = "参数错误";
    private const string BadHexLength = "十六进制字符串长度不对";
    private const int BlockSize = 8;
    private const int DefaultKeyBits = 128;

    /// <summary>
    /// The deployment's default key as 32 hexadecimal digits, from the "Des3EncryptKey" setting; "" when it is
    /// absent or malformed. Never logged.
    /// </summary>
    public static string EncryptKey
    {
        get
        {
            var key = CodecSettings.Text(CodecSettings.Des3KeySetting).Trim();
            if (key.Length == 0)
                return "";
            if (key.Length != 32 || !IsHex(key))
            {
                Logman.LogError($"setting \"{CodecSettings.Des3KeySetting}\" must hold 32 hexadecimal digits");
                return "";
            }
            return key;
        }
    }

    public static byte[] EncryptByte(string key, byte[] values)
    {
        ThrowIfMissing(key, values);
        if (values.Length == 0 || key.Length == 0)
            throw new ArgumentException(BadArguments);
        return EncryptByte(HexStrToByteArray(key), values);
    }

    public static byte[] EncryptByte(byte[] keys, byte[] values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        using var cipher = CreateCipher(keys);
        // The one-shot ECB calls refuse two-key Triple DES on some crypto back ends; the transforms do not.
        using var transform = cipher.CreateEncryptor();
        return transform.TransformFinalBlock(values, 0, values.Length);
    }

    /// <summary>Takes any ciphertext whose length is a positive multiple of 8.</summary>
    public static byte[] DescryptByte(string key, byte[] values)
    {
        ThrowIfMissing(key, values);
        if (values.Length == 0 || values.Length % BlockSize != 0 || key.Length == 0)
            throw new ArgumentException(BadArguments);
        return DescryptByte(HexStrToByteArray(key), values);
    }

    public static byte[] DescryptByte(byte[] keys, byte[] values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        using var cipher = CreateCipher(keys);
        using var transform = cipher.CreateDecryptor();
        return transform.TransformFinalBlock(values, 0, values.Length);
    }

    public static byte[] HexStrToByteArray(string hexString)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        hexString = hexString.Trim();
        if (hexString.Length % 2 != 0)
            throw new ArgumentException(BadHexLength);
        var bytes = new byte[hexString.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = Convert.ToByte(hexString.Substring(i * 2, 2).Trim(), 16);
        return bytes;
    }

    /// <summary>A new random 128-bit key as 32 lower-case hexadecimal digits.</summary>
    public static string GenerateKeybuilder()
    {
        using var cipher = TripleDES.Create();
        cipher.KeySize = DefaultKeyBits;
        cipher.GenerateKey();
        return Convert.ToHexStringLower(cipher.Key);
    }

    /// <summary>A missing key or message is an argument error of the fixed text, of the null kind.</summary>
    private static void ThrowIfMissing(string? key, byte[]? values)
    {
        if (key == null || values == null)
            throw new ArgumentNullException(BadArguments, (Exception?)null);
    }

    private static TripleDES CreateCipher(byte[] keys)
    {
        var cipher = TripleDES.Create();
        try
        {
            cipher.KeySize = DefaultKeyBits;
            cipher.Mode = CipherMode.ECB;
            cipher.Padding = PaddingMode.ISO10126;
            // A 24-byte key moves the key size to 192 bits.
            cipher.Key = keys;
            return cipher;
        }
        catch
        {
            cipher.Dispose();
            throw;
        }
    }

    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }
}
