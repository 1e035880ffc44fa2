/*
 * Produces the parameter map that the codec benchmarks encode and decode. Create fills each sector
 * through Records, which calls Character, Projectile or Pickup with an id, then adds flat lists
 * and arrays beside the sectors. Values derive from indices, so every call yields equal content in
 * new objects. The casts matter: values are boxed as object, and a codec sees the boxed type.
 */
using System.Collections.Generic;

namespace Karnholt.Benchmarks.Realtime;

/// <summary>
/// A fight update of the size a full room sends: 16 characters, 64 projectiles and 32 pickups as nested arrays in
/// four sectors, with the roster, damage, top chart and round statistics beside them.
/// </summary>
internal static class RealtimeFightUpdateSample
{
    public const int Characters = 16;
    public const int Projectiles = 64;
    public const int Pickups = 32;
    /// <summary>
    /// Must divide the three counts above evenly, since the integer division in Create would
    /// otherwise drop the remainder.
    /// </summary>
    private const int Sectors = 4;

    public static Dictionary<byte, object?> Create()
    {
        var sectors = new object?[Sectors];
        for (int s = 0; s < Sectors; s++)
        {
            sectors[s] = new Dictionary<byte, object?>
            {
                [0] = (short)s,
                [1] = Records(Characters / Sectors, s, Character),
                [2] = Records(Projectiles / Sectors, s, Projectile),
                [4] = Records(Pickups / Sectors, s, Pickup),
            };
        }

        var events = new List<object?>();
        for (int i = 0; i < 4; i++)
        {
            // Records of unequal length go into one flat list, three values and then four: i = 1
            // adds 10, 1001, 1 and 11, 1, 1002, 5.0, and four passes give 28 values.
            events.AddRange([(byte)10, 1000 + i, (short)i]);
            events.AddRange([(byte)11, (short)i, 1000 + i + 1, 5.0f]);
        }

        var damage = new short[2 * 8];
        for (int i = 0; i < damage.Length; i++)
        {
            damage[i] = (short)(i * 7);
        }

        var topChart = new int[19];
        for (int i = 0; i < topChart.Length; i++)
        {
            topChart[i] = 1000 + i;
        }

        return new Dictionary<byte, object?>
        {
            [33] = 1_718_000_000_123L,
            [34] = sectors,
            [35] = new short[] { 12, 13 },
            [38] = events.ToArray(),
            [39] = damage,
            [41] = topChart,
            [42] = new[] { 3, 5, 1200, 800, 14, 95 },
        };
    }

    private static object?[] Records(int count, int sector, System.Func<int, object?[]> record)
    {
        var records = new object?[count];
        for (int i = 0; i < count; i++)
        {
            // Ids run on from sector to sector: with four characters each, sector 2 holds ids 8 to
            // 11. This relies on the same count being passed for each sector.
            records[i] = record((sector * count) + i);
        }

        return records;
    }

    private static object?[] Character(int id) =>
    [
        (short)id, 1234.5f + id, -987.25f - id, (short)(id * 100), (short)(-id * 50), id % 3 == 0 ? null : 8 | 16,
        (short)(100 - id), (byte)(id % 10), 0.25f, -0.5f, (short)(1500 + id), (short)(id * 2),
    ];

    private static object?[] Projectile(int id) =>
        [(short)(1000 + id), (byte)(id % 5), (byte)(id % 3), 500.5f + id, -250.75f + id, (short)(id * 31), (short)(-id * 17), 1000 + (id % 16)];

    private static object?[] Pickup(int id) => [(short)(2000 + id), (short)(id % 7), 100.5f * id, -40.25f * id, (byte)2, (short)(id % 16)];
}
