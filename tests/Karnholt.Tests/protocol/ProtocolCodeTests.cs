/*
 * Guards the numeric protocol codes against collisions. One test walks the assembly by reflection,
 * so a new key table is covered as soon as its name ends in the expected suffix; the others pin
 * down particular values and the range of the fight group.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using Xunit;

namespace Karnholt.Tests.Session;

public sealed class ProtocolCodeTests
{
    [Fact]
    public void Own_keys_of_every_key_table_are_distinct_and_start_after_the_reserved_range()
    {
        int tables = 0;
        foreach (Type outer in typeof(DefaultNetworkCode).Assembly.GetTypes())
        {
            if (!outer.Name.EndsWith("NetworkCode", StringComparison.Ordinal) || outer == typeof(DefaultNetworkCode) || outer.IsNested)
            {
                continue;
            }
            tables++;
            foreach (Type nested in outer.GetNestedTypes())
            {
                // Each nested table must share its name with a nested table of the common class
                // and derive from it, which makes the common keys reachable through it.
                Type? common = typeof(DefaultNetworkCode).GetNestedType(nested.Name);
                Assert.True(common != null && nested.IsSubclassOf(common), outer.Name + "." + nested.Name + " derives from the common table");
                var seen = new HashSet<byte>();
                foreach (FieldInfo field in nested.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    // Unboxing demands an exact byte, so a public static field of another type
                    // makes the test throw.
                    var key = (byte)field.GetValue(null)!;
                    Assert.True(key > DefaultNetworkCode.RequestParam.MaxReservedCode, outer.Name + "." + field.Name);
                    Assert.True(seen.Add(key), outer.Name + "." + field.Name + " repeats " + key);
                }
            }
        }
        // Without this floor the test would pass even if the name filter matched nothing.
        Assert.True(tables >= 5);
    }

    [Fact]
    public void Common_keys_are_reachable_through_an_operation_table()
    {
        Assert.Equal(0, AdminBroadcastMessageNetworkCode.RequestParam.TemporaryIdentifier);
        Assert.Equal(3, CompleteQuestNetworkCode.EventParam.HeroData);
        Assert.Equal(33, CompleteQuestNetworkCode.EventParam.QuestConfigId);
        // The same field name has the value 33 in one table and 34 in the other, so keys must be
        // read through the table of their own operation.
        Assert.Equal(34, NextQuestInfoNetworkCode.EventParam.QuestConfigId);
    }

    [Fact]
    public void Only_the_codes_20_to_23_belong_to_the_fight_group()
    {
        // The counter is an int because a byte would wrap from 255 to 0 and the loop would never
        // end.
        for (int code = 0; code <= byte.MaxValue; code++)
        {
            Assert.Equal(code is >= 20 and <= 23, RequestOperationCode.IsFightOperation((byte)code));
        }
    }
}
