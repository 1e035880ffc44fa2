using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>
/// Posts social progress to the hosting page: each completed quest's achievement once, and each new best rating.
/// What was posted is remembered in the preferences store. The 16th manager.
/// </summary>
public sealed class SocialProgressManager : BaseManager<SocialProgressManager>
{
    private readonly EventObserver<HeroEvent> _heroEventObserver = new();

    public SocialProgressManager()
    {
        _heroEventObserver.Subscribe(OnHeroEvent);
    }

    /// <summary>Browser build only: the quest's achievement for the linked provider, once per achievement id.</summary>
    public void HandleQuest(Player.QuestData quest)
    {
        if (!NativeManager.PLATFORM_WEBGL)
        {
            return;
        }
        SocialManager? social = SocialManager.Instance;
        bool facebook = social?.IsFacebookProvider() == true;
        bool vkontakte = social?.IsVkontakteProvider() == true;
        if (!facebook && !vkontakte)
        {
            return;
        }
        List<string> handled = DataStorage.GetList<string>(DataStorage.StorageKey.SocialAchievsHandled);
        string? id = vkontakte ? quest.VkontakeId : quest.FacebookId;
        if (string.IsNullOrEmpty(id) || handled.Contains(id))
        {
            return;
        }
        handled.Add(id);
        DataStorage.SetList(DataStorage.StorageKey.SocialAchievsHandled, handled);
        if (facebook)
        {
            NativeWebGLManager._NATIVE_FB_AchievHandle(id);
        }
        if (vkontakte)
        {
            NativeWebGLManager._NATIVE_VK_AchievHandle(id);
        }
    }

    /// <summary>The hero announces a property once it is stored, so the rating read here is the new one.</summary>
    private void OnHeroEvent(HeroEvent heroEvent)
    {
        if (heroEvent.EventType == HeroEvent.Type.HeroProreptyChanged && (heroEvent.PropertyType & Player.Property.Rating) != 0)
        {
            HandleRating(Hero.Instance.Rating);
        }
    }

    /// <summary>Every platform keeps the best rating; only the browser build's page hears of it.</summary>
    public void HandleRating(int rating)
    {
        if (DataStorage.GetInteger(DataStorage.StorageKey.SocialScoreHandled) >= rating)
        {
            return;
        }
        DataStorage.SetInteger(DataStorage.StorageKey.SocialScoreHandled, rating);
        SocialManager? social = SocialManager.Instance;
        if (social?.IsFacebookProvider() == true)
        {
            NativeWebGLManager._NATIVE_FB_ScoreHandle(rating);
        }
        if (social?.IsVkontakteProvider() == true)
        {
            NativeWebGLManager._NATIVE_VK_ScoreHandle(rating);
        }
    }
}
