using System;

namespace Core;

/// <summary>
/// A text cipher with a caller-supplied key: XOR of UTF-16 units with the repeating key, carried as Base64.
/// The Base64 step works on the UTF-16 units themselves, so a unit the XOR turns into a lone surrogate survives.
/// </summary>
public sealed class Encryption
{
    private readonly string _secretKey;

    public Encryption(string secretKey)
    {
        if (string.IsNullOrEmpty(secretKey))
        {
            throw new ArgumentException("The key must not be empty", nameof(secretKey));
        }
        _secretKey = secretKey;
    }

    public string XOR(string str)
    {
        var units = new char[str.Length];
        for (int i = 0; i < str.Length; i++)
        {
            units[i] = (char)(str[i] ^ _secretKey[i % _secretKey.Length]);
        }
        return new string(units);
    }

    /// <summary>Base64 of the UTF-16LE units, taken unit by unit (an encoder would replace lone surrogates).</summary>
    public static string Base64Encode(string str)
    {
        var bytes = new byte[str.Length * 2];
        for (int i = 0; i < str.Length; i++)
        {
            bytes[2 * i] = (byte)str[i];
            bytes[(2 * i) + 1] = (byte)(str[i] >> 8);
        }
        return Convert.ToBase64String(bytes);
    }

    public static string Base64Decode(string str)
    {
        byte[] bytes = Convert.FromBase64String(str);
        var units = new char[bytes.Length / 2];
        for (int i = 0; i < units.Length; i++)
        {
            units[i] = (char)(bytes[2 * i] | (bytes[(2 * i) + 1] << 8));
        }
        return new string(units);
    }

    public string Encrypt(string str) => Base64Encode(XOR(str));

    public string Decrypt(string str) => XOR(Base64Decode(str));
}
