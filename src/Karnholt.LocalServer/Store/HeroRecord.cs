using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>One player's stored state: what the store keeps and what the hero data tells the client.</summary>
internal sealed class HeroRecord : IResourceOwner
{
    public HeroRecord(int userId, string deviceId)
    {
        UserId = userId;
        DeviceId = deviceId;
    }

    public int UserId { get; }

    public string DeviceId { get; }

    public string Name { get; set; } = string.Empty;

    public int MoneySilver { get; set; }

    public int MoneyGold { get; set; }

    public int ExpTotal { get; set; }

    public short Rating { get; set; }

    /// <summary>Resource1 to Resource8.</summary>
    public int[] Resources { get; } = new int[GameRules.ResourceCount];

    public SortedDictionary<short, OwnedCharacter> Characters { get; } = [];

    public SortedDictionary<short, OwnedWeapon> Weapons { get; } = [];

    /// <summary>The friends the player has invited, in the order they were recorded; each once.</summary>
    public List<string> SocialChallenges { get; } = [];

    /// <summary>The bonus packs the player has claimed; each once.</summary>
    public SortedSet<short> BonusClaims { get; } = [];

    /// <summary>Every quest the hero was given, by config id; a done one stays until the quest is given again.</summary>
    public SortedDictionary<short, OwnedQuest> Quests { get; } = [];

    /// <summary>Unix milliseconds from which the next quest may come; 0 for a hero never given any.</summary>
    public long NextQuestAt { get; set; }

    /// <summary>The quest that comes next, as announced to the player; 0 when none is left to give.</summary>
    public short NextQuestConfigId { get; set; }

    public int Resource1 => Resources[0];

    public int Resource2 => Resources[1];

    public int Resource3 => Resources[2];

    public int Resource4 => Resources[3];

    public int Resource5 => Resources[4];

    public int Resource6 => Resources[5];

    public int Resource7 => Resources[6];

    public int Resource8 => Resources[7];

    public HeroRecord Clone()
    {
        var copy = new HeroRecord(UserId, DeviceId)
        {
            Name = Name,
            MoneySilver = MoneySilver,
            MoneyGold = MoneyGold,
            ExpTotal = ExpTotal,
            Rating = Rating,
            NextQuestAt = NextQuestAt,
            NextQuestConfigId = NextQuestConfigId,
        };
        Resources.CopyTo(copy.Resources, 0);
        foreach (KeyValuePair<short, OwnedCharacter> pair in Characters)
        {
            copy.Characters.Add(pair.Key, pair.Value);
        }
        foreach (KeyValuePair<short, OwnedWeapon> pair in Weapons)
        {
            copy.Weapons.Add(pair.Key, pair.Value);
        }
        copy.SocialChallenges.AddRange(SocialChallenges);
        copy.BonusClaims.UnionWith(BonusClaims);
        foreach (KeyValuePair<short, OwnedQuest> pair in Quests)
        {
            copy.Quests.Add(pair.Key, pair.Value);
        }
        return copy;
    }

    /// <summary>Takes the price's money and resources; the caller has checked that the hero can pay.</summary>
    public void Pay(Price price) => Add(price, -1);

    /// <summary>Adds the price's money and resources, as a reward.</summary>
    public void Gain(Price price) => Add(price, 1);

    /// <summary>The whole profile as the client's property map: plain values and the 6-byte item records.</summary>
    public Dictionary<int, object?> ToHeroData()
    {
        // Sized for its seventeen entries at once: each answer of a change makes one.
        var data = new Dictionary<int, object?>(17)
        {
            [PlayerPropertyCodes.UserId] = UserId,
            [PlayerPropertyCodes.Name] = Name,
            [PlayerPropertyCodes.MoneySilver] = MoneySilver,
            [PlayerPropertyCodes.MoneyGold] = MoneyGold,
            [PlayerPropertyCodes.ExpTotal] = ExpTotal,
            [PlayerPropertyCodes.CharactersData] = ProfileRecords.Write(Characters.Values, static c => (c.ConfigId, c.InventoryIndex, c.WeaponInventoryIndex)),
            [PlayerPropertyCodes.WeaponData] = ProfileRecords.Write(Weapons.Values, static w => (w.ConfigId, w.InventoryIndex, w.UpgradeLevel)),
            [PlayerPropertyCodes.Rating] = Rating,
            [PlayerPropertyCodes.SocialChallenges] = SocialChallenges.ToArray(),
            [PlayerPropertyCodes.QuestData] = ProfileRecords.Write(Quests.Values, static q => (q.ConfigId, q.Progress, q.MaxProgress)),
        };
        for (int i = 0; i < Resources.Length; i++)
        {
            data[PlayerPropertyCodes.Resource1 << i] = Resources[i];
        }
        return data;
    }

    private void Add(Price price, int sign)
    {
        MoneySilver += sign * price.MoneySilver;
        MoneyGold += sign * price.MoneyGold;
        Resources[0] += sign * price.Resource1;
        Resources[1] += sign * price.Resource2;
        Resources[2] += sign * price.Resource3;
        Resources[3] += sign * price.Resource4;
        Resources[4] += sign * price.Resource5;
        Resources[5] += sign * price.Resource6;
        Resources[6] += sign * price.Resource7;
        Resources[7] += sign * price.Resource8;
    }
}
