namespace Karnholt;

/// <summary>Keys of the quest progress event (20).</summary>
public static class CompleteQuestNetworkCode
{
    public class EventParam : DefaultNetworkCode.EventParam
    {
        /// <summary>short, optional; the quest config id.</summary>
        public static readonly byte QuestConfigId = 33;

        protected EventParam()
        {
        }
    }
}
