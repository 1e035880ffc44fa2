/*
 * Checks how ExpLevelConfigStorage turns an experience total into a level, and how QuestConfig
 * derives its text keys and picture number from its type. The tests load JSON into the shared
 * storage Instance with InitConfigs and then query it, so the load has to come before the lookups;
 * only the unknown quest type is built directly, without a storage. A later load replaces the
 * earlier records instead of adding to them, which two tests show by loading twice.
 */
using Engine;
using Xunit;

namespace Karnholt.Tests.Data;

public sealed class QuestAndLevelTests : KarnholtTest
{
    /// <summary>
    /// Both ends of a range are inclusive: 99 still falls in 0..99 and 100 opens the second range.
    /// A total that no range holds, such as 300 or -1, gets the number of records plus one as its
    /// level, here 3, while GetLevelConfig falls back to the last record, Level 6.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1)]
    [InlineData(99, 5, 1)]
    [InlineData(100, 6, 2)]
    [InlineData(249, 6, 2)]
    [InlineData(300, 6, 3)]
    [InlineData(-1, 6, 3)]
    public void TheLevelIsTheFirstRangeHoldingTheExperience(int exp, int expectedConfigLevel, int expectedLevel)
    {
        // Level numbers in the records differ from positions on purpose: the lookup counts positions.
        ExpLevelConfigStorage.Instance.InitConfigs(
            """{"ConfigVersion":2,"Configs":[{"Level":5,"ExpLength":100,"MinExp":0,"MaxExp":99},{"Level":6,"ExpLength":150,"MinExp":100,"MaxExp":249}]}""");
        Assert.Equal(expectedLevel, ExpLevelConfigStorage.Instance.GetLevel(exp));
        Assert.Equal(expectedConfigLevel, ExpLevelConfigStorage.Instance.GetLevelConfig(exp)!.Level);
        Assert.Equal(150, ExpLevelConfigStorage.Instance.GetLevelConfig(200)!.ExpLength);
        Assert.Equal(2, ExpLevelConfigStorage.Instance.ConfigVersion);
    }

    [Fact]
    public void OverlappingRangesGoToTheFirstAndNoLevelsGiveNoRecord()
    {
        // 75 lies in both 0..100 and 50..200, and the earlier record wins, so the level is 1 and
        // not 2.
        ExpLevelConfigStorage.Instance.InitConfigs("""{"Configs":[{"Level":1,"MinExp":0,"MaxExp":100},{"Level":2,"MinExp":50,"MaxExp":200}]}""");
        Assert.Equal(1, ExpLevelConfigStorage.Instance.GetLevel(75));

        // Zero records plus one still gives level 1, but there is no last record to fall back on,
        // so GetLevelConfig returns null.
        ExpLevelConfigStorage.Instance.InitConfigs("""{"Configs":[]}""");
        Assert.False(ExpLevelConfigStorage.Instance.IsValid());
        Assert.Equal(1, ExpLevelConfigStorage.Instance.GetLevel(10));
        Assert.Null(ExpLevelConfigStorage.Instance.GetLevelConfig(10));
    }

    [Theory]
    [InlineData(0, "KillTopCharacterOnMap", 17)]
    [InlineData(1, "RecieveDamage_DontDie", 4)]
    [InlineData(2, "MakeDamage_DontDie", 13)]
    [InlineData(3, "KillCharacters_DontDie_HaveLessThanHP", 15)]
    [InlineData(4, "KeepInTopChartDuringTime", 16)]
    [InlineData(5, "StealResources", 3)]
    [InlineData(6, "Peaceful", 5)]
    [InlineData(7, "Suicide", 2)]
    [InlineData(8, "Multikill", 10)]
    [InlineData(9, "DowngradeEnemy", 7)]
    [InlineData(10, "Immortal", 4)]
    [InlineData(11, "KillClones", 2)]
    [InlineData(12, "CollectSteaksDontDie", 6)]
    [InlineData(13, "CollectPumpkinsDontDie", 6)]
    public void AQuestsKeysAndPictureComeFromItsType(short type, string key, int imageId)
    {
        QuestConfigStorage.Instance.InitConfigs("{\"Configs\":{\"4\":{\"QuestConfigId\":4,\"Type\":" + type + "}}}");
        QuestConfig quest = QuestConfigStorage.Instance.GetConfig(4)!;
        Assert.Equal(key, quest.Key);
        Assert.Equal("[quest_" + key + "_text]", quest.DescKey);
        Assert.Equal("[LocalNotification_quest_" + key + "]", quest.LocalNotificationKey);
        Assert.Equal(imageId, quest.ImageId);
        Assert.Empty(Logged(LogType.Error));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(-1)]
    public void AnUnknownQuestTypeHasNoKeyAndTheFirstPicture(short type)
    {
        ExpectLoggedError("Unknown quest type");
        var quest = new QuestConfig { Type = (QuestConfig.QuestType)type };
        Assert.Null(quest.Key);
        Assert.Equal(1, quest.ImageId);
        // One entry comes from reading Key and one from reading ImageId: the type is looked up,
        // and the error logged, at both reads.
        Assert.Equal(new[] { "Unknown quest type", "Unknown quest type" }, Logged(LogType.Error));
    }

    [Theory]
    [InlineData("""{"ConfigVersion":3,"Configs":{}}""", 3)]
    [InlineData("""{"ConfigVersion":3}""", 3)]
    public void AQuestFileWithoutQuestsKeepsNone(string text, int version)
    {
        Assert.Equal(0, QuestConfigStorage.Instance.GetConfigVersion());
        // Record 1 is loaded first so that its absence afterwards proves the second load dropped
        // it, whether Configs is empty or missing.
        QuestConfigStorage.Instance.InitConfigs("""{"Configs":{"1":{"QuestConfigId":1}}}""");
        QuestConfigStorage.Instance.InitConfigs(text);
        Assert.Null(QuestConfigStorage.Instance.GetConfig(1));
        Assert.Equal(version, QuestConfigStorage.Instance.GetConfigVersion());
    }
}
