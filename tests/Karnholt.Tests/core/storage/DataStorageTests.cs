/*
 * Checks DataStorage, which keeps typed values in Preferences under numbered keys, and the
 * Encryption class. Several tests look at the raw entry in Preferences or write it directly, which
 * pins the stored format as well as the round trip; changing that format would make saved data
 * unreadable. Dots in stored numbers have to stay dots in any culture.
 */
using System;
using System.Collections.Generic;
using Core;
using Engine;
using Xunit;
using Key = Core.DataStorage.StorageKey;

namespace Karnholt.Tests.Core;

public sealed class DataStorageTests : RussianCultureTest
{
    /// <summary>
    /// PlayerName has number 10 and Server_PingResults 29, so renumbering the enum would change the
    /// keys of stored values. An index is part of the key: the value under index 3 is not seen
    /// without it.
    /// </summary>
    [Fact]
    public void KeysAreBuiltFromTheirNumbers()
    {
        Assert.Equal("abrakadabra10", DataStorage.GetKey(Key.PlayerName));
        Assert.Equal("abrakadabra29badabum3", DataStorage.GetKey(Key.Server_PingResults, 3));
        DataStorage.SetInteger(Key.Server_PingResults, 3, 70);
        Assert.Equal(0, DataStorage.GetInteger(Key.Server_PingResults));
        Assert.Equal(70, DataStorage.GetInteger(Key.Server_PingResults, 3));
    }

    [Fact]
    public void AResetRestoresTheDefaultScrambleConstant()
    {
        DataStorage.ScrambleConstant = 0x1234;

        EngineHost.Reset();

        Assert.Equal(DataStorage.DefaultScrambleConstant, DataStorage.ScrambleConstant);
    }

    /// <summary>
    /// The default counts only when nothing is stored: false comes back although true is passed.
    /// Toggling an unset key gives true, and adding to an unset counter starts from 0.
    /// </summary>
    [Fact]
    public void IntegersAndBools()
    {
        Assert.True(DataStorage.GetBool(Key.Setting_Music, true));
        DataStorage.SetBool(Key.Setting_Music, false);
        Assert.False(DataStorage.GetBool(Key.Setting_Music, true));
        DataStorage.SetBoolToogle(Key.Setting_Sound);
        Assert.True(DataStorage.GetBool(Key.Setting_Sound, false));
        Preferences.SetInt(DataStorage.GetKey(Key.TutorialStep), 2);
        Assert.False(DataStorage.GetBool(Key.TutorialStep, true)); // only 1 is true
        DataStorage.AddInteger(Key.WindowStartGame_showCounter);
        DataStorage.AddInteger(Key.WindowStartGame_showCounter);
        Assert.Equal(2, DataStorage.GetInteger(Key.WindowStartGame_showCounter));
    }

    /// <summary>
    /// The raw entry must differ from the text, so strings are not stored in the clear. The odd
    /// cases guard the encoding: UTF-8 would replace a lone surrogate with another character and
    /// the text would not come back exactly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Гном Торин")]
    [InlineData("emoji \U0001F600")]
    [InlineData("\u825A maps onto a lone surrogate")]
    public void StringsComeBackExactlyAfterARestart(string text)
    {
        Assert.Equal(string.Empty, DataStorage.GetString(Key.PlayerName));
        DataStorage.SetString(Key.PlayerName, text);
        Assert.NotEqual(text.Length > 0 ? text : "x", Preferences.GetString(DataStorage.GetKey(Key.PlayerName)));

        // Makes the read below use what was saved and not values held in memory.
        Preferences.Reload();

        Assert.Equal(text, DataStorage.GetString(Key.PlayerName));
    }

    [Fact]
    public void ListsSkipEmptyPiecesAndConvertTheRest()
    {
        DataStorage.SetList(Key.SocialAchievsHandled, new List<string> { "a", "b" });
        Assert.Equal(new[] { "a", "b" }, DataStorage.GetList<string>(Key.SocialAchievsHandled));
        // Split at the bars this is 1, empty, -2, empty, and the empty pieces are dropped before
        // conversion, where they would not parse as numbers.
        Preferences.SetString(DataStorage.GetKey(Key.SocialScoreHandled), "1||-2|");
        Assert.Equal(new[] { 1, -2 }, DataStorage.GetList<int>(Key.SocialScoreHandled));
        DataStorage.SetList(Key.MobilePromo, new List<float> { 1.5f, -0.25f });
        Assert.Equal(new[] { 1.5f, -0.25f }, DataStorage.GetList<float>(Key.MobilePromo));
        Assert.Empty(DataStorage.GetList<int>(Key.eof));
        DataStorage.SetString(Key.PlayerSocialAvatar, "x");
        DataStorage.AddString(Key.PlayerSocialAvatar, "y");
        // Appending joins with the same bar that separates list items.
        Assert.Equal("x|y", DataStorage.GetString(Key.PlayerSocialAvatar));
    }

    /// <summary>
    /// An unset time reads as 0, and a stored one is plain text with a point.
    /// </summary>
    [Fact]
    public void TimesRoundTripInAnyCultureAndResetOnSchedule()
    {
        Assert.Equal(0, DataStorage.GetTime(Key.UIData_socialInviteWindowTime));
        DataStorage.SetTime(Key.UIData_socialInviteWindowTime, 1734512345.25);
        Assert.Equal("1734512345.25", Preferences.GetString(DataStorage.GetKey(Key.UIData_socialInviteWindowTime)));
        Assert.Equal(1734512345.25, DataStorage.GetTime(Key.UIData_socialInviteWindowTime));

        DataStorage.SetTime(Key.UIData_rateAppWindow, -1);
        double now = DataStorage.GetCurrentTime();
        // No frame has run yet, so the clock still stands at its start and the time is the seconds
        // from the Unix epoch to it.
        Assert.Equal((ManualClock.DefaultStart - DateTime.UnixEpoch).TotalSeconds, now);
        // With -1 stored the first check says no, although -1 lies far in the past, and the
        // interval runs from here. After 60 s the check says yes, and the stored time reads 60 s
        // later than now.
        Assert.False(DataStorage.CheckNeedTimeReset(Key.UIData_rateAppWindow, 60));
        EngineLoop.RunFor(60f, 0.5f);
        Assert.True(DataStorage.CheckNeedTimeReset(Key.UIData_rateAppWindow, 60));
        Assert.Equal(now + 60, DataStorage.GetTime(Key.UIData_rateAppWindow), 3);
    }

    /// <summary>
    /// The last case is a surrogate without its partner, which survives if the cipher works on the
    /// UTF-16 units themselves.
    /// </summary>
    [Theory]
    [InlineData("plain text")]
    [InlineData("Привет, мир")]
    [InlineData("a\uD800b")]
    public void EncryptionIsReversible(string text)
    {
        var cipher = new Encryption("key\u825A");
        string sealedText = cipher.Encrypt(text);
        Assert.Equal(text, cipher.Decrypt(sealedText));
    }
}
