/*
 * Checks which settings RoomSettings.Check accepts and with which text it refuses the others. A
 * row of the table changes at most one setting of an otherwise default object; the theory runs the
 * row's action and compares Check's answer with the expected text, where null means that the
 * settings pass.
 */
using System;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The rooms' settings a server refuses to start with, each bound on both sides.</summary>
public sealed class RoomSettingsTests
{
    private const string Size = "a room holds 1 to 32 players";
    private const string Round = "a round lasts 5 to 3600 s";
    private const string Counts = "a room takes at least one client, and its counts and rates are not negative";

    /// <summary>
    /// NaN has its own row because ordered comparisons with it are false: a test for below 5 or
    /// above 3600 alone would let it through. Burst and rate share one RateLimit, so a row that
    /// tries one keeps the other at an accepted value, as in (40, 0) and (-1, 80).
    /// </summary>
    public static TheoryData<string, Action<RoomSettings>, string?> Settings() => new()
    {
        { "defaults", _ => { }, null },
        { "Size = 0", s => s.Size = 0, Size },
        { "Size = 1", s => s.Size = 1, null },
        { "Size = 32", s => s.Size = RoomSettings.MaxSize, null },
        { "Size = 33", s => s.Size = RoomSettings.MaxSize + 1, Size },
        { "RoundSeconds = 4.99", s => s.RoundSeconds = 4.99, Round },
        { "RoundSeconds = 5", s => s.RoundSeconds = 5, null },
        { "RoundSeconds = 3600", s => s.RoundSeconds = 3600, null },
        { "RoundSeconds = 3600.01", s => s.RoundSeconds = 3600.01, Round },
        { "RoundSeconds = NaN", s => s.RoundSeconds = double.NaN, Round },
        { "ClientsPerRoom = 0", s => s.ClientsPerRoom = 0, Counts },
        { "ClientsPerRoom = 1", s => s.ClientsPerRoom = 1, null },
        { "Pickups = -1", s => s.Pickups = -1, Counts },
        { "Pickups = 0", s => s.Pickups = 0, null },
        { "MaxRooms = -1", s => s.MaxRooms = -1, Counts },
        { "MaxRooms = 0", s => s.MaxRooms = 0, null },
        { "Burst = 0", s => s.InputsPerClient = new RateLimit(40, 0), Counts },
        { "Burst = 1", s => s.InputsPerClient = new RateLimit(40, 1), null },
        { "PerSecond = -1", s => s.InputsPerClient = new RateLimit(-1, 80), Counts },
        { "PerSecond = 0", s => s.InputsPerClient = new RateLimit(0, 80), null },
        { "InputFloodFactor = 0", s => s.InputFloodFactor = 0, Counts },
        { "InputFloodFactor = 1", s => s.InputFloodFactor = 1, null },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void ARoomsSettingIsCheckedOnBothSidesOfItsBounds(string setting, Action<RoomSettings> set, string? refused)
    {
        var settings = new RoomSettings();
        set(settings);

        // Check's answer is put in the message so that a failing row shows both its setting and
        // the text it got.
        Assert.True(refused == settings.Check(), setting + ": " + settings.Check());
    }
}
