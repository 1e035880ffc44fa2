using Core;

namespace Karnholt;

/// <summary>The resource paths of the configuration tables; a downloaded copy lives under the same path in the data folder.</summary>
public sealed class ConfigStorage : StaticSingleton<ConfigStorage>
{
    public static readonly string CharacterConfigPath = "Config/character";
    public static readonly string WeaponConfigPath = "Config/weapon";
    public static readonly string ProjectileConfigPath = "Config/projectile";
    public static readonly string SilverPackConfigPath = "Config/silver_pack";
    public static readonly string ResPackConfigPath = "Config/res_pack";
    public static readonly string ExpLevelConfigPath = "Config/exp_level";
    public static readonly string CharacterCameraConfigPath = "Config/character_camera";
    public static readonly string MapConfigPath = "Config/map";
    public static readonly string EnvObjectConfigPath = "Config/static_obstacle";
    public static readonly string BotNavigationConfigPath = "Config/bot_navigation";
    public static readonly string ActiveAbilityConfigPath = "Config/active_ability";
    public static readonly string StaticEntityConfigPath = "Config/static_entity";
    public static readonly string BonusPackConfigPath = "Config/bonus_pack";
    public static readonly string QuestConfigPath = "Config/quest";

    /// <summary>The language file of the current locale; "ge" for German is the file's name.</summary>
    public static string LangConfigPath => "Config/language/" + LangStorage.Instance.Locale switch
    {
        LocaleType.Russian => "ru",
        LocaleType.Polish => "pl",
        LocaleType.German => "ge",
        LocaleType.French => "fr",
        _ => "en",
    };
}
