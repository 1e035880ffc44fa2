/*
 * Feeds the UI manager's map from one fixed table that pairs a window class with the name of its
 * template. GameContent.Register calls Register before it registers the scenes and the window
 * templates, so the names are in the map by the time those steps run. The table itself never
 * changes at run time; Register only copies its rows across, in order.
 */
using System;
using System.Collections.Generic;

namespace Karnholt;

/// <summary>The window map's rows: the template name of every window class the client has, and of the tutorial's plain class.</summary>
public static class WindowMap
{
    /// <summary>
    /// A template name can't be worked out from its class: JoysticItem maps to "joystick_window"
    /// and QuestActionWindow to "quest_alert_window". The strings are keys, so their spelling
    /// counts as it stands, as in "select_accout_window"; changing one here alone would part the
    /// class from a template registered under the old name. A new window class needs its own row,
    /// since nothing here scans for types.
    /// </summary>
    private static readonly KeyValuePair<Type, string>[] Rows =
    [
        new(typeof(StartGameWindow), "lobby_main_interface"),
        new(typeof(PlayerInfoWidget), "player_info_widget"),
        new(typeof(FullScreenWidget), "full_screen_widget"),
        new(typeof(ConnectingWindow), "connecting_window"),
        new(typeof(InGameNotificationWindow), "in_game_notification_window"),
        new(typeof(LoadingWindow), "loading_window"),
        new(typeof(UpdateWindow), "update_window"),
        new(typeof(ServerUpdateWindow), "server_update_window"),
        new(typeof(InGameActionWindow), "in_game_action_window"),
        new(typeof(YesNoWindow), "yesno_window"),
        new(typeof(SceneLoadingWindow), "scene_loading_window"),
        new(typeof(BlacksmithWindow), "blacksmith_window"),
        new(typeof(BlacksmithConfirmWindow), "blacksmith_confirm_window"),
        new(typeof(BlacksmithResultWindow), "blacksmith_result_window"),
        new(typeof(ResourcesShopWindow), "resources_shop_window"),
        new(typeof(NotEnouthGoldWindow), "not_enouth_gold_window"),
        new(typeof(ShopResultWindow), "shop_result_window"),
        new(typeof(JoysticItem), "joystick_window"),
        new(typeof(MobileControllsWidget), "mobile_controlls_window"),
        new(typeof(SocialConnectWindow), "social_connect_window"),
        new(typeof(SelectAccountWindow), "select_accout_window"),
        new(typeof(VKontakteWindow), "vk_window"),
        new(typeof(VKontakteInviteWindow), "vk_invite_window"),
        new(typeof(SocialRequestWindow), "social_request_window"),
        new(typeof(SocialPromoResultWindow), "social_promo_result_window"),
        new(typeof(TopRatingWindow), "top_rating_window"),
        new(typeof(QuestWindow), "quests_window"),
        new(typeof(QuestActionWindow), "quest_alert_window"),
        new(typeof(SettingsWindow), "settings_window"),
        new(typeof(SelectServerWindow), "select_server_window"),
        new(typeof(RateGameWindow), "rate_game_window"),
        new(typeof(PlayersRoundInfo), "players_round_info_widget"),
        new(typeof(RoundLevelingWidget), "round_leveling_widget"),
        new(typeof(BattleLogWindow), "battle_log"),
        new(typeof(GameResultWidget), "game_result_widget"),
        new(typeof(LeaderboardWidget), "leaderboard_widget"),
        new(typeof(PauseGameWidget), "pause_game"),
        new(typeof(StopRoundWindow), "stop_round_window"),
        new(typeof(TutorialWindow), "tutorial_window"),
        new(typeof(ChatWidget), "chat_widget"),
        new(typeof(BattleStaminaWidget), "battle_stamina_widget"),
    ];

    /// <summary>
    /// Runs again after an engine reset, together with the rest of the content registration, and
    /// passes the same rows each time because the table is read-only input.
    /// </summary>
    public static void Register()
    {
        foreach (KeyValuePair<Type, string> row in Rows)
        {
            UIManagerMap.Add(row.Key, row.Value);
        }
    }
}
