/*
 * Applies one fault at a time to a fresh FightFaults and checks ForUpdates, which must be true for
 * each case in the table except no fault and a kick of the next join.
 */
using System;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>Which faults touch the updates.</summary>
public sealed class FightFaultsTests
{
    public static TheoryData<string, Action<FightFaults>, bool> Faults() => new()
    {
        { "none", _ => { }, false },
        { "a kick", f => f.KickNextJoin = true, false },
        { "a drop", f => f.DropUpdates = 1, true },
        { "a delay", f => f.DelayMilliseconds = 1, true },
        { "a malformed record", f => f.MalformedRecords = 1, true },
        { "a wrongly typed element", f => f.WronglyTypedElements = 1, true },
        { "silence", f => f.Silent = true, true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void OnlyAFaultOfTheUpdatesSetTouchesThem(string fault, Action<FightFaults> set, bool touched)
    {
        var faults = new FightFaults();
        set(faults);

        // True with a comparison, since it takes a message that names the failing case.
        Assert.True(touched == faults.ForUpdates, fault);
    }
}
