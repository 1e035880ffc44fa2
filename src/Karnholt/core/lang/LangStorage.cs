using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Core;

/// <summary>
/// Translates bracketed keys such as "[QuestWindow_done]". Until the table arrives requests queue up and are
/// answered, in order, by <see cref="Init"/>; afterwards they are answered at once. A key the table lacks shows
/// as itself, brackets included.
/// </summary>
public sealed class LangStorage
{
    private static LangTable? _translateData;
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
    /// Fills a translated text: each "{n}" (or "{n:format}") with argument n in the invariant culture, "{{" and "}}"
    /// as single braces. Any other brace, and a token naming no argument, stays as text: a downloaded table can hold
    /// anything, and its text must never throw into a window.
    /// </summary>
    public static string Format(string text, params object?[] args)
    {
        if (text.IndexOf('{') < 0 && text.IndexOf('}') < 0)
        {
            return text;
        }
        var result = new System.Text.StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if ((c == '{' || c == '}') && i + 1 < text.Length && text[i + 1] == c)
            {
                result.Append(c);
                i += 2;
                continue;
            }
            if (c == '{' && TryToken(text, i, args, result, out int end))
            {
                i = end;
                continue;
            }
            result.Append(c);
            i++;
        }
        return result.ToString();
    }

    /// <summary>Appends the argument a well-formed token at <paramref name="start"/> names; false, appending nothing, otherwise.</summary>
    private static bool TryToken(string text, int start, object?[] args, System.Text.StringBuilder result, out int end)
    {
        end = start;
        int close = text.IndexOf('}', start + 1);
        if (close < 0)
        {
            return false;
        }
        ReadOnlySpan<char> token = text.AsSpan(start + 1, close - start - 1);
        int colon = token.IndexOf(':');
        ReadOnlySpan<char> number = colon < 0 ? token : token[..colon];
        if (number.Length == 0 || number.Length > 3 || token.IndexOf('{') >= 0)
        {
            return false;
        }
        foreach (char digit in number)
        {
            if (digit < '0' || digit > '9')
            {
                return false;
            }
        }
        int index = int.Parse(number, NumberStyles.None, CultureInfo.InvariantCulture);
        if (index >= args.Length)
        {
            return false;
        }
        object? arg = args[index];
        if (colon >= 0 && arg is IFormattable formattable)
        {
            try
            {
                result.Append(formattable.ToString(token[(colon + 1)..].ToString(), CultureInfo.InvariantCulture));
            }
            catch (FormatException)
            {
                return false;
            }
        }
        else
        {
            result.Append(Convert.ToString(arg, CultureInfo.InvariantCulture));
        }
        end = close + 1;
        return true;
    }

    private static string Lookup(string key) =>
        _translateData!.Configs.TryGetValue(key, out string? text) && text != null ? text : key;

    private static void ResetAll()
    {
        _translateData = null;
        _instance = null;
    }
}
