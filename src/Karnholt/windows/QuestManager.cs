using System.Collections;
using Core;

namespace Karnholt;

/// <summary>
/// The server's quest events: a quest that made progress shows the quest popup (in any scene) and goes to the
/// social progress; the next quest's announcement schedules its reminder, once per quest, over restarts too.
/// </summary>
public sealed class QuestManager : ServerEventManager<QuestManager>
{
    private const float PopupTime = 3f;

    protected override void OnServerEvent(IServerEvent serverEvent)
    {
        switch (serverEvent.OperationCode)
        {
            case EventOperationCode.QuestProgress:
                if (serverEvent.Data.TryGetValue(CompleteQuestNetworkCode.EventParam.QuestConfigId, out object? id) && id is short questConfigId)
                {
                    TimingManager.Registered.StartCoroutine(UpdateQuestProgress(questConfigId));
                }
                else
                {
                    Debug.LogError("No quest config id");
                }
                break;
            case EventOperationCode.NextQuestInfo:
                OnNextQuestInfo(serverEvent);
                break;
        }
    }

    /// <summary>Two scheduler steps later, so the hero data of the same delivery has surely been applied.</summary>
    public IEnumerator UpdateQuestProgress(short questConfigId)
    {
        yield return null;
        Player.QuestData? quest = Hero.Instance.GetQuest(questConfigId);
        if (quest != null)
        {
            OnQuestProgress(quest);
        }
        else
        {
            Debug.LogError("No quest with config id = " + questConfigId);
        }
    }

    /// <summary>The popup for any progress; the social achievement only for a finished quest, which is what it tells.</summary>
    public void OnQuestProgress(Player.QuestData quest)
    {
        UIManager.Instance?.ShowPopup<QuestActionWindow>(new QuestActionWindowArgs(quest, PopupTime));
        if (quest.CurrentProgressPoints == quest.MaxProgressPoints)
        {
            SocialProgressManager.Instance?.HandleQuest(quest);
        }
    }

    private static void OnNextQuestInfo(IServerEvent serverEvent)
    {
        // Both keys, each of its own type, or the announcement is no announcement.
        if (!serverEvent.Data.TryGetValue(NextQuestInfoNetworkCode.EventParam.TimeLeft, out object? left) || left is not int secondsLeft
            || !serverEvent.Data.TryGetValue(NextQuestInfoNetworkCode.EventParam.QuestConfigId, out object? id) || id is not short questConfigId)
        {
            Debug.LogError("Invalid data in NextQuestInfo");
            return;
        }
        QuestConfig? quest = QuestConfigStorage.Instance.GetConfig(questConfigId);
        if (quest == null)
        {
            Debug.LogError("Invalid questConfigId in NextQuestInfo");
            return;
        }
        if (questConfigId == DataStorage.GetInteger(DataStorage.StorageKey.LastQuestConfigIdNotificationSetted))
        {
            Debug.Log("Quest notification allredy setted");
            return;
        }
        DataStorage.SetInteger(DataStorage.StorageKey.LastQuestConfigIdNotificationSetted, questConfigId);
        NotificationManager.Instance?.HandleQuestNotification(secondsLeft, quest.LocalNotificationKey);
    }
}
