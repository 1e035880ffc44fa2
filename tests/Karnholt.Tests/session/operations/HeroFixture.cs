using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Karnholt.Tests.Session.Operations;

/// <summary>
/// Small character and weapon tables, and the hero's records given as the server sends them. Nothing in the tables
/// is available, so the hero's first update adds no records of its own and owns exactly what it is given.
/// </summary>
internal static class HeroFixture
{
    private const string Characters = """
        {"ConfigVersion":1,"Configs":{"1":{"ConfigId":1,"Available":false},"3":{"ConfigId":3,"Available":false}}}
        """;

    private const string Weapons = """
        {"ConfigVersion":1,"Configs":{
          "1":{"ConfigId":1,"Available":false,"LevelUpgradeConfigs":[{"ToLevel":1}]},
          "7":{"ConfigId":7,"Available":false,"LevelUpgradeConfigs":[{"ToLevel":1},{"ToLevel":2},{"ToLevel":3},{"ToLevel":4}]}}}
        """;

    public static void LoadTables()
    {
        CharacterConfigStorage.Instance.InitBaseConfigs(Characters);
        WeaponConfigStorage.Instance.InitBaseConfigs(Weapons);
    }

    /// <summary>Merges the records into the hero: characters (config id, inventory index, weapon's inventory index), weapons (config id, inventory index, level).</summary>
    public static void Give((short, short, short)[] characters, params (short, short, short)[] weapons) =>
        Hero.Instance.UpdateCommonProperties(new Dictionary<int, object?>
        {
            [Player.Property.CharactersData] = Blob(characters),
            [Player.Property.WeaponData] = Blob(weapons),
        });

    internal static byte[] Blob((short, short, short)[] records)
    {
        var blob = new byte[records.Length * 6];
        for (int i = 0; i < records.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(blob.AsSpan(i * 6), records[i].Item1);
            BinaryPrimitives.WriteInt16LittleEndian(blob.AsSpan((i * 6) + 2), records[i].Item2);
            BinaryPrimitives.WriteInt16LittleEndian(blob.AsSpan((i * 6) + 4), records[i].Item3);
        }
        return blob;
    }
}
