namespace Karnholt;

/// <summary>Keys of the next-quest event (21); both are required.</summary>
public static class NextQuestInfoNetworkCode
{
    public class EventParam : DefaultNetworkCode.EventParam
    {
        /// <summary>int; seconds until the next quest.</summary>
        public static readonly byte TimeLeft = 33;

        /// <summary>short; the quest config id.</summary>
        public static readonly byte QuestConfigId = 34;

        protected EventParam()
        {
        }
    }
}
