using System;
using System.Globalization;
using Core;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// One quest: its kind, reward and the parameters of its condition, which the server judges. The kind's name is
/// part of the quest's localisation keys, spelling included.
/// </summary>
[Serializable]
public sealed class QuestConfig
{
    public QuestType Type;
    public short QuestConfigId;
    public int GoldReward;
    public int ConditionParam1;
    public int ConditionParam2;
    public int ConditionParam3;
    public string? VkontakeId;
    public string? FacebookId;

    // Picture number of each kind, by kind value.
    private static readonly int[] ImageIds = [17, 4, 13, 15, 16, 3, 5, 2, 10, 7, 4, 2, 6, 6];

    public enum QuestType : short
    {
        KillTopCharacterOnMap = 0,
        RecieveDamage_DontDie = 1,
        MakeDamage_DontDie = 2,
        KillCharacters_DontDie_HaveLessThanHP = 3,
        KeepInTopChartDuringTime = 4,
        StealResources = 5,
        Peaceful = 6,
        Suicide = 7,
        Multikill = 8,
        DowngradeEnemy = 9,
        Immortal = 10,
        KillClones = 11,
        CollectSteaksDontDie = 12,
        CollectPumpkinsDontDie = 13,
    }

    /// <summary>The kind's name, or null (logged) for a value outside the kinds.</summary>
    [JsonIgnore]
    public string? Key
    {
        get
        {
            if (!IsKnownType)
            {
                Debug.LogError("Unknown quest type");
                return null;
            }
            return Type.ToString();
        }
    }

    [JsonIgnore]
    public string LocalNotificationKey => string.Format(CultureInfo.InvariantCulture, "[LocalNotification_quest_{0}]", Key);

    [JsonIgnore]
    public string DescKey => string.Format(CultureInfo.InvariantCulture, "[quest_{0}_text]", Key);

    [JsonIgnore]
    public int ImageId
    {
        get
        {
            if (!IsKnownType)
            {
                Debug.LogError("Unknown quest type");
                return 1;
            }
            return ImageIds[(int)Type];
        }
    }

    private bool IsKnownType => Type >= QuestType.KillTopCharacterOnMap && Type <= QuestType.CollectPumpkinsDontDie;
}
