using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Core;

/// <summary>
/// Translates bracketed keys such as "[QuestWindow_done]". Until the table arrives requests queue up and are
/// answered, in order, by <see cref="Init"/>; afterwards they are answered at once. A key the table lacks is
/// taken from the shipped English table, and shows as itself when that lacks it too.
/// </summary>
public sealed class LangStorage
{
    public const string EnglishTablePath = "Config/language/en";

    private static LangTable? _translateData;
    private static LangTable? _fallback;
    private static LangStorage? _instance;

    private readonly List<KeyValuePair<Action<string>, string>> _translationQueue = new();
    private LocaleType _locale = LocaleType.Unknown;

    static LangStorage()
    {
        EngineHost.RegisterReset(ResetAll);
    }

    private LangStorage()
    {
    }

    public static LangStorage Instance => _instance ??= new LangStorage();

    public bool IsInited => _translateData != null;

    /// <summary>The loaded table's version; only meaningful once <see cref="IsInited"/>.</summary>
    public int ConfigVersion => _translateData?.ConfigVersion ?? 0;

    /// <summary>Read: computed afresh from the device's language. Write: stores a value until the next read.</summary>
    public LocaleType Locale
    {
        get
        {
            _locale = Application.SystemLanguage switch
            {
                SystemLanguage.Russian or SystemLanguage.Ukrainian or SystemLanguage.Belarusian => LocaleType.Russian,
                SystemLanguage.Polish => LocaleType.Polish,
                SystemLanguage.French => LocaleType.French,
                SystemLanguage.German => LocaleType.German,
                _ => LocaleType.English,
            };
            return _locale;
        }
        set => _locale = value;
    }

    public bool IsRussia() => Locale == LocaleType.Russian;

    public string GetLocaleString() => IsRussia() ? "ru" : "en";

    /// <summary>Calls <paramref name="callback"/> with the text of <paramref name="key"/>: now when the table is loaded, else when it arrives.
    /// A callback already waiting keeps the first key it asked for.</summary>
    public static void Translate(string? key, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        key ??= string.Empty;
        LangStorage self = Instance;
        if (_translateData == null)
        {
            foreach (KeyValuePair<Action<string>, string> waiting in self._translationQueue)
            {
                if (waiting.Key.Equals(callback))
                {
                    return;
                }
            }
            self._translationQueue.Add(new KeyValuePair<Action<string>, string>(callback, key));
            return;
        }
        callback(Lookup(key));
    }

    /// <summary>The text of <paramref name="key"/> now; before the table is loaded, an error and the key itself.</summary>
    public string Translate(string? key)
    {
        key ??= string.Empty;
        if (_translateData == null)
        {
            Debug.LogError("Try to get localized sting while configs not loaded!!!");
            return key;
        }
        return Lookup(key);
    }

    /// <summary>Installs a language table and answers every waiting request. Text that does not parse throws and changes nothing.</summary>
    public void Init(string input)
    {
        LangTable table = LangTable.Parse(input);
        _translateData = table;
        var waiting = _translationQueue.ToArray();
        _translationQueue.Clear();
        foreach (KeyValuePair<Action<string>, string> request in waiting)
        {
            request.Key(Lookup(request.Value));
        }
    }

    /// <summary>
    /// Formats a translated text; a text whose braces are not a valid format (a downloaded table may hold one) is
    /// shown as it stands, with a warning, rather than throwing into a window.
    /// </summary>
    public static string Format(string text, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Debug.LogWarning("Translated text is not a valid format: " + text);
            return text;
        }
    }

    private static string Lookup(string key)
    {
        if (_translateData!.Configs.TryGetValue(key, out string? text) && text != null)
        {
            return text;
        }
        return Fallback().Configs.TryGetValue(key, out string? english) && english != null ? english : key;
    }

    private static LangTable Fallback()
    {
        if (_fallback == null)
        {
            try
            {
                string? text = Resources.LoadText(EnglishTablePath);
                _fallback = text == null ? new() : LangTable.Parse(text);
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or System.IO.IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("The shipped English table cannot be read: " + e.Message);
                _fallback = new();
            }
        }
        return _fallback;
    }

    private static void ResetAll()
    {
        _translateData = null;
        _fallback = null;
        _instance = null;
    }
}
