/*
 * Each accessor turns an enum entry, with an optional index, into a text key through GetKey and
 * goes straight to the engine's preferences, so no value is cached here. Flags are stored as
 * integers, times and lists as plain text; only GetString and SetString pass their text through
 * Scramble. A key therefore has to be read by the same family of methods that wrote it. The state
 * shared between calls is the table of built keys and the scramble constant, which the registered
 * reset puts back to its default.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Engine;

namespace Core;

/// <summary>
/// Every local setting and flag, in the engine's preferences under keys built from <see cref="StorageKey"/>.
/// Every write is saved at once. Strings are scrambled; numbers in text use the invariant culture, so a
/// device reads back what it wrote whatever its language.
/// </summary>
public static class DataStorage
{
    /// <summary>
    /// The number, not the name, goes into the stored key: renaming an entry is harmless, but
    /// renumbering one cuts it off from values already saved.
    /// </summary>
    public enum StorageKey
    {
        PlayerData_characterIndex = 0,
        NativeData_iCloudId = 1,
        NativeData_pushToken = 2,
        SocialData_vkUserId = 3,
        SocialData_fbUserId = 4,
        UIData_startGameHelpPage = 5,
        UIData_rateAppWindow = 6,
        UIData_socialConnectWindow = 7,
        UIData_socialInviteWindow = 8,
        UIData_socialInviteWindowTime = 9,
        PlayerName = 10,
        TutorialStep = 11,
        Setting_Quality = 12,
        SocialPromo_1 = 13,
        SocialPromo_2 = 14,
        SocialPromo_3 = 15,
        Setting_Music = 16,
        Setting_Sound = 17,
        MobilePromo = 18,
        PlayerSocialAvatar = 19,
        TutorialMobileMove = 20,
        TutorialMobileAtack = 21,
        TutorialBlacksmith = 22,
        WindowStartGame_showCounter = 23,
        SocialAchievsHandled = 24,
        SocialScoreHandled = 25,
        LastQuestConfigIdNotificationSetted = 26,
        TutorialResourceWindowToggle = 27,
        Server_PingResults = 29,
        _debugInfo_ = 30,
        eof = 31,
        SocialData_okUserId = 3000,
    }

    /// <summary>The default of <see cref="ScrambleConstant"/>; every build that reads stored strings must agree on it.</summary>
    public const ushort DefaultScrambleConstant = 0x5A5A;

    private const char ListSeparator = '|';
    private static readonly string _keyPrefix = "abrakadabra";
    private static readonly string _keySuffix = "badabum";
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly Dictionary<StorageKey, string> PlainKeys = new();

    static DataStorage()
    {
        EngineHost.RegisterReset(static () => ScrambleConstant = DefaultScrambleConstant);
    }

    /// <summary>The 16-bit constant every stored string unit is XORed with; a setting, not a secret.</summary>
    public static ushort ScrambleConstant { get; set; } = DefaultScrambleConstant;

    /// <summary>
    /// A negative p means no index. TutorialStep gives "abrakadabra11", and with p = 2
    /// "abrakadabra11badabum2"; the text between the two numbers keeps entry 1 with index 12 apart
    /// from entry 11 with index 2.
    /// </summary>
    public static string GetKey(StorageKey k, int p = -1)
    {
        if (p >= 0)
        {
            return _keyPrefix + ((int)k).ToString(CultureInfo.InvariantCulture) + _keySuffix + p.ToString(CultureInfo.InvariantCulture);
        }
        // Plain keys are built once: settings such as the sound switch are read by every voice in a fight.
        if (!PlainKeys.TryGetValue(k, out string? key))
        {
            key = _keyPrefix + ((int)k).ToString(CultureInfo.InvariantCulture);
            PlainKeys.Add(k, key);
        }
        return key;
    }

    public static int GetInteger(StorageKey k) => Preferences.GetInt(GetKey(k), 0);

    public static int GetInteger(StorageKey k, int p) => Preferences.GetInt(GetKey(k, p), 0);

    public static void SetInteger(StorageKey k, int v) => Preferences.SetInt(GetKey(k), v);

    public static void SetInteger(StorageKey k, int p, int v) => Preferences.SetInt(GetKey(k, p), v);

    /// <summary>
    /// An absent key reads as 0, so the first call stores 1.
    /// </summary>
    public static void AddInteger(StorageKey k) => SetInteger(k, GetInteger(k) + 1);

    public static bool GetBool(StorageKey k, bool default_)
    {
        string key = GetKey(k);
        // The default applies only while the key is absent; once a number is stored, 1 is true and
        // anything else is false.
        return Preferences.HasKey(key) ? Preferences.GetInt(key, 0) == 1 : default_;
    }

    public static void SetBool(StorageKey k, bool v) => Preferences.SetInt(GetKey(k), v ? 1 : 0);

    /// <summary>
    /// An absent flag counts as false, so the first toggle stores true.
    /// </summary>
    public static void SetBoolToogle(StorageKey k) => SetBool(k, !GetBool(k, false));

    public static string GetString(StorageKey k)
    {
        string key = GetKey(k);
        return Preferences.HasKey(key) ? Scramble(Preferences.GetString(key, string.Empty)) : string.Empty;
    }

    public static void SetString(StorageKey k, string v) => Preferences.SetString(GetKey(k), Scramble(v ?? string.Empty));

    /// <summary>
    /// The separator is written even before the first piece: adding "a" and then "b" to an absent
    /// key gives "|a|b".
    /// </summary>
    public static void AddString(StorageKey k, string v) => SetString(k, GetString(k) + ListSeparator + v);

    /// <summary>The stored pieces converted to T in order; empty pieces are skipped. A piece that does not convert throws.</summary>
    public static List<T> GetList<T>(StorageKey k)
    {
        var list = new List<T>();
        string key = GetKey(k);
        if (!Preferences.HasKey(key))
        {
            return list;
        }
        // The text is split as stored, without Scramble, matching what SetList writes. An empty
        // list is saved as empty text, which splits into one empty piece and so reads back as an
        // empty list.
        foreach (string piece in Preferences.GetString(key, string.Empty).Split(ListSeparator))
        {
            if (piece.Length > 0)
            {
                list.Add(FromText<T>(piece));
            }
        }
        return list;
    }

    public static void SetList<T>(StorageKey k, List<T> list)
    {
        var text = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                text.Append(ListSeparator);
            }
            // Items 1, 2, 3 become "1|2|3". A null item becomes an empty piece, which GetList
            // drops, and an item whose text contains the separator comes back as several.
            text.Append(Convert.ToString(list[i], CultureInfo.InvariantCulture));
        }
        Preferences.SetString(GetKey(k), text.ToString());
    }

    /// <summary>Now, in seconds since 1970-01-01 00:00 UTC.</summary>
    public static double GetCurrentTime() => (Clock.UtcNow - Epoch).TotalSeconds;

    public static double GetTime(StorageKey k)
    {
        string key = GetKey(k);
        return Preferences.HasKey(key) ? double.Parse(Preferences.GetString(key, "0"), NumberStyles.Float, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// A negative v stands for the current time. The "R" format keeps enough digits for GetTime to
    /// parse back the same double.
    /// </summary>
    public static void SetTime(StorageKey k, double v) =>
        Preferences.SetString(GetKey(k), (v < 0 ? GetCurrentTime() : v).ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Returns true and restarts the interval once time_ seconds have passed since the stored time,
    /// so asking again at once with a positive time_ gives false. An absent key reads as 0, the
    /// epoch, which makes a first call with any ordinary interval true.
    /// </summary>
    public static bool CheckNeedTimeReset(StorageKey k, double time_)
    {
        double now = GetCurrentTime();
        if (now - GetTime(k) < time_)
        {
            return false;
        }
        SetTime(k, now);
        return true;
    }

    /// <summary>
    /// XOR with the same constant undoes itself, so one method serves both writing and reading: 'A'
    /// (0x0041) becomes 0x5A1B with the default and turns back on the second pass. The length does
    /// not change.
    /// </summary>
    private static string Scramble(string text)
    {
        return string.Create(text.Length, text, static (units, source) =>
        {
            ushort constant = ScrambleConstant;
            for (int i = 0; i < source.Length; i++)
            {
                units[i] = (char)(source[i] ^ constant);
            }
        });
    }

    private static T FromText<T>(string piece)
    {
        // Convert.ChangeType handles neither nullable types nor enum names, so the nullable
        // wrapper is taken off first and enums are parsed separately. SetList writes enum items by
        // name, so renaming a member makes saved lists throw here.
        Type type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        object value = type.IsEnum ? Enum.Parse(type, piece) : Convert.ChangeType(piece, type, CultureInfo.InvariantCulture);
        return (T)value;
    }
}
