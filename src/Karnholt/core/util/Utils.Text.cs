using System;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;

namespace Core;

/// <summary>Text helpers: short numbers, timers, digests, small JSON and unescaping.</summary>
public static partial class Utils
{
    /// <summary>Suffixes of thousands, millions, billions and trillions.</summary>
    public static readonly char[] c = ['K', 'm', 'b', 't'];

    /// <summary>
    /// "999", "1K", "1.5K", "12K", "1.2m": one decimal below ten, truncated, never rounded up. Numbers are
    /// written in the invariant culture, and past the largest suffix the largest one is kept.
    /// </summary>
    public static string CoolNumberFormat(double n, int iteration)
    {
        if (n < 1000)
        {
            return n.ToString(CultureInfo.InvariantCulture);
        }
        double d = (long)n / 100 / 10.0;
        if (d >= 1000 && iteration < c.Length - 1)
        {
            return CoolNumberFormat(d, iteration + 1);
        }
        char suffix = c[Math.Min(iteration, c.Length - 1)];
        long decimalDigit = (long)(d * 10) % 10;
        string number = d > 9.99 || decimalDigit == 0
            ? ((long)d).ToString(CultureInfo.InvariantCulture)
            : d.ToString("0.0", CultureInfo.InvariantCulture);
        return number + suffix;
    }

    /// <summary>Seconds as "hh:mm.ss".</summary>
    public static string TimerToString(int timer) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2:00}", timer / 3600, timer % 3600 / 60, timer % 60);

    /// <summary>The browser has no MD5 of its own, so it hashes in managed code.</summary>
    public static string Md5Sum(string str)
    {
        byte[] text = Encoding.UTF8.GetBytes(str);
        if (!OperatingSystem.IsBrowser())
        {
            return Convert.ToHexStringLower(MD5.HashData(text));
        }
        var digest = new Org.BouncyCastle.Crypto.Digests.MD5Digest();
        digest.BlockUpdate(text, 0, text.Length);
        byte[] hash = new byte[digest.GetDigestSize()];
        digest.DoFinal(hash, 0);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>A flat JSON object of the pairs in the map's order; keys and values are escaped, so outside text cannot break out.</summary>
    public static string FromDictionaryToJson(IEnumerable<KeyValuePair<string, string>> dictionary)
    {
        var text = new StringBuilder("{");
        bool first = true;
        foreach (KeyValuePair<string, string> pair in dictionary)
        {
            if (!first)
            {
                text.Append(',');
            }
            first = false;
            text.Append(JsonConvert.ToString(pair.Key)).Append(':').Append(JsonConvert.ToString(pair.Value));
        }
        return text.Append('}').ToString();
    }

    /// <summary>Turns "\u0041"-style and other regular-expression escapes into their characters; a malformed escape leaves the text as it is.</summary>
    public static string DecodeUTF(string t)
    {
        if (string.IsNullOrEmpty(t))
        {
            return t ?? string.Empty;
        }
        try
        {
            return Regex.Unescape(t);
        }
        catch (ArgumentException)
        {
            return t;
        }
    }
}
