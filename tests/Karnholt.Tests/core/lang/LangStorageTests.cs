/*
 * Checks how LangStorage turns keys into text before, during and after a table is loaded. The
 * static Translate takes a callback and keeps it waiting until Init has parsed a table, while the
 * instance's Translate returns at once and falls back to the key. Init replaces the whole table
 * and answers the waiting callbacks once. The remaining tests cover the choice of locale and
 * Format, which fills numbered tokens and leaves other braces as text.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class LangStorageTests : KarnholtTest
{
    /// <summary>
    /// The "[bad]" entry holds a token without a number, which must pass through Format unchanged.
    /// </summary>
    private const string Table = "{\"ConfigVersion\":7,\"Configs\":{\"[a]\":\"Alpha\",\"[b]\":\"Beta {0}\",\"[bad]\":\"Oops {x}\"}}";

    private readonly List<string> _heard = new();

    private void Hear(string text) => _heard.Add(text);

    /// <summary>
    /// The prefix shows which of the two callbacks was called.
    /// </summary>
    private void HearToo(string text) => _heard.Add("too:" + text);

    [Fact]
    public void RequestsWaitForTheTableAndACallbackKeepsItsFirstKey()
    {
        LangStorage.Translate("[a]", Hear);
        // Hear is already waiting for "[a]", so this second request is dropped and "Beta {0}"
        // arrives only through HearToo.
        LangStorage.Translate("[b]", Hear);
        LangStorage.Translate("[b]", HearToo);
        Assert.Empty(_heard);

        LangStorage.Instance.Init(Table);

        Assert.Equal(new[] { "Alpha", "too:Beta {0}" }, _heard);
        Assert.Equal(7, LangStorage.Instance.ConfigVersion);
        LangStorage.Translate("[a]", HearToo);
        Assert.Equal("too:Alpha", _heard[^1]); // answered before the call returned
    }

    [Fact]
    public void RequestsThatWaitedAreAnsweredByTheFirstTableOnly()
    {
        LangStorage.Translate("[a]", Hear);
        LangStorage.Translate("[b]", HearToo);
        LangStorage.Instance.Init(Table);

        // The first Init has used up the waiting callbacks, so a later table changes what is
        // looked up but calls nobody again.
        LangStorage.Instance.Init("{\"Configs\":{\"[a]\":\"Aleph\"}}");
        LangStorage.Instance.Init(Table);

        Assert.Equal(new[] { "Alpha", "too:Beta {0}" }, _heard);
    }

    [Fact]
    public void MissingKeysShowThemselvesAndANewTableReplacesTheOld()
    {
        ExpectLoggedError("Try to get localized sting while configs not loaded");
        // Without a table the key itself comes back and an error is logged. After loading, a
        // missing key still shows itself.
        Assert.Equal("[a]", LangStorage.Instance.Translate("[a]"));
        Assert.True(EngineLog.Contains(LogType.Error, "Try to get localized sting while configs not loaded!!!"));

        LangStorage.Instance.Init(Table);
        Assert.Equal("[nothing here]", LangStorage.Instance.Translate("[nothing here]"));
        Assert.Equal(string.Empty, LangStorage.Instance.Translate(null));

        LangStorage.Instance.Init("{\"Configs\":{\"[a]\":\"Aleph\"}}");
        Assert.Equal("Aleph", LangStorage.Instance.Translate("[a]"));
        // The new table is not merged with the old one: "[b]" is gone, and the version is 0
        // because this text gives none.
        Assert.Equal("[b]", LangStorage.Instance.Translate("[b]"));
        Assert.Equal(0, LangStorage.Instance.ConfigVersion);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    public void ATableThatDoesNotParseChangesNothing(string text)
    {
        LangStorage.Translate("[a]", Hear);
        // The text "null" is valid JSON but holds no table, so it is rejected with the same kind
        // of exception as broken text. The waiting request survives the failure and is answered by
        // the next good table.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => LangStorage.Instance.Init(text));
        Assert.False(LangStorage.Instance.IsInited);
        LangStorage.Instance.Init(Table);
        Assert.Equal(new[] { "Alpha" }, _heard);
    }

    [Fact]
    public void AKeyMissingFromTheLoadedTableShowsItselfThoughTheShippedEnglishHasIt()
    {
        LangStorage.Translate("[notification_unknownError]", Hear);
        // An empty set of entries still counts as a loaded table, so the waiting callback is
        // answered, with its key.
        LangStorage.Instance.Init("{\"Configs\":{}}");
        LangStorage.Translate("[notification_unknownError]", HearToo);

        Assert.Equal("[notification_unknownError]", LangStorage.Instance.Translate("[notification_unknownError]"));
        Assert.Equal(new[] { "[notification_unknownError]", "too:[notification_unknownError]" }, _heard);
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, LocaleType.Russian, "ru")]
    [InlineData(SystemLanguage.Ukrainian, LocaleType.Russian, "ru")]
    [InlineData(SystemLanguage.Belarusian, LocaleType.Russian, "ru")]
    [InlineData(SystemLanguage.Polish, LocaleType.Polish, "en")]
    [InlineData(SystemLanguage.German, LocaleType.German, "en")]
    [InlineData(SystemLanguage.French, LocaleType.French, "en")]
    [InlineData(SystemLanguage.Portuguese, LocaleType.English, "en")]
    [InlineData(SystemLanguage.Unknown, LocaleType.English, "en")]
    public void TheLocaleFollowsTheDeviceLanguage(SystemLanguage language, LocaleType locale, string code)
    {
        Application.SystemLanguage = language;
        // Locale and text code are separate results. Polish, German and French have locales of
        // their own but share the code "en", and only the Russian locale gives "ru".
        Assert.Equal(locale, LangStorage.Instance.Locale);
        Assert.Equal(code, LangStorage.Instance.GetLocaleString());
    }

    [Fact]
    public void ATranslationFillsItsTokens()
    {
        LangStorage.Instance.Init(Table);
        Assert.Equal("Beta 3", LangStorage.Format(LangStorage.Instance.Translate("[b]"), 3));
        Assert.Equal("Oops {x}", LangStorage.Format(LangStorage.Instance.Translate("[bad]"), 3));
    }

    [Theory]
    [InlineData("{0} of {1}", "7 of x")]
    [InlineData("{1}{0}{1}", "x7x")]
    [InlineData("{0:00} left", "07 left")]
    [InlineData("{{0}} is {0}", "{0} is 7")]
    [InlineData("open { brace {0}", "open { brace 7")]
    [InlineData("close } brace {0}", "close } brace 7")]
    [InlineData("{2} names nobody", "{2} names nobody")]
    [InlineData("{-1} {a} {} {0", "{-1} {a} {} {0")]
    [InlineData("{0:D} {0:Q}", "7 {0:Q}")]
    [InlineData("{{0}", "{0}")]
    [InlineData("no braces", "no braces")]
    public void AnyOtherBraceStaysAsTextAndNothingThrows(string text, string shown)
    {
        // The arguments are 7 and "x", so only indexes 0 and 1 can be filled. In "{0:D} {0:Q}" the
        // first token gives 7, while Q is no valid integer format and its token stays. In "{{0}"
        // the doubled brace becomes one literal brace, so the rest is plain text.
        Assert.Equal(shown, LangStorage.Format(text, 7, "x"));
    }
}
