namespace Karnholt;

public partial class Player
{
    /// <summary>Progress of one quest; the quest itself is the table's own record, shared by everyone.</summary>
    public sealed class QuestData
    {
        /// <summary>Bytes of one quest record in the profile.</summary>
        public static readonly int SerializedSize = ProfileRecords.RecordSize;

        public QuestData(QuestConfig questConfig, int currentProgressPoints, int maxProgressPoints)
        {
            QuestConfig = questConfig;
            CurrentProgressPoints = currentProgressPoints;
            MaxProgressPoints = maxProgressPoints;
        }

        public QuestConfig QuestConfig { get; }

        public short QuestInventoryIndex => QuestConfig.QuestConfigId;

        public int CurrentProgressPoints { get; private set; }

        public int MaxProgressPoints { get; private set; }

        public int ImageId => QuestConfig.ImageId;

        public int GoldReward => QuestConfig.GoldReward;

        public string DescKey => QuestConfig.DescKey;

        public string? FacebookId => QuestConfig.FacebookId;

        public string? VkontakeId => QuestConfig.VkontakeId;

        /// <summary>Only the progress moves; the quest stays the one this record was made for.</summary>
        public void CopyValuesFrom(QuestData other)
        {
            CurrentProgressPoints = other.CurrentProgressPoints;
            MaxProgressPoints = other.MaxProgressPoints;
        }
    }
}
