using System;
using System.IO;
using System.Text;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Loads one configuration file into its table, synchronously inside the activation. The downloaded copy in the
/// data folder comes first, the shipped resource second; a source's text is installed only when it parses, and
/// a text that does not parse is logged and the next source tried. The task fails only when no source parses.
/// </summary>
public sealed class LoadConfigTask : SubscribableTask<LoadConfigTask>
{
    private readonly string _resoursesPath;
    private readonly string _persistentPath;
    private readonly Action<string> _install;

    /// <param name="install">Parses a text and installs it in its table; throws, changing nothing, when the text does not parse.</param>
    public LoadConfigTask(string resoursesPath, Action<string> install)
    {
        _resoursesPath = resoursesPath;
        _persistentPath = string.Format("{0}/{1}", Application.PersistentDataPath, resoursesPath);
        _install = install;
    }

    /// <summary>The text that was installed; null until a source yields one.</summary>
    public string? Config { get; private set; }

    public static LoadConfigTask CreateLangConfigTask() =>
        new(ConfigStorage.LangConfigPath, static text => LangStorage.Instance.Init(text));

    public static LoadConfigTask CreateCharacterConfigTask() =>
        new(ConfigStorage.CharacterConfigPath, static text => CharacterConfigStorage.Instance.InitBaseConfigs(text));

    public static LoadConfigTask CreateWeaponConfigTask() =>
        new(ConfigStorage.WeaponConfigPath, static text => WeaponConfigStorage.Instance.InitBaseConfigs(text));

    public static LoadConfigTask CreateResPackConfigTask() =>
        new(ConfigStorage.ResPackConfigPath, static text => ResPackConfigStorage.Instance.InitConfigs(text));

    public static LoadConfigTask CreateCharacterCameraConfigTask() =>
        new(ConfigStorage.CharacterCameraConfigPath, static text => CharacterCameraConfigStorage.Instance.InitConfigs(text));

    public static LoadConfigTask CreateMapConfigTask() =>
        new(ConfigStorage.MapConfigPath, static text => MapConfigStorage.Instance.InitConfigs(text));

    public static LoadConfigTask CreateStaticEntityConfigTask() =>
        new(ConfigStorage.StaticEntityConfigPath, static text => StaticEntityConfigStorage.Instance.InitConfigs(text));

    public static LoadConfigTask CreateBonusPackConfigTask() =>
        new(ConfigStorage.BonusPackConfigPath, static text => BonusPackConfigStorage.Instance.InitConfigs(text));

    public static LoadConfigTask CreateQuestConfigTask() =>
        new(ConfigStorage.QuestConfigPath, static text => QuestConfigStorage.Instance.InitConfigs(text));

    public static LoadConfigTask CreateSilverPackConfigTask() =>
        new(ConfigStorage.SilverPackConfigPath, static text => SilverPackConfigStorage.Instance.InitConfigs(text));

    public static LoadConfigTask CreateExpLevelConfigTask() =>
        new(ConfigStorage.ExpLevelConfigPath, static text => ExpLevelConfigStorage.Instance.InitConfigs(text));

    public static LoadConfigTask CreateProjectileConfigTask() =>
        new(ConfigStorage.ProjectileConfigPath, static text => ProjectileConfigStorage.Instance.InitConfigs(text));

    public override void Activate()
    {
        base.Activate();
        string? persistent = ReadPersistentCopy();
        if (persistent != null && TryInstall(persistent, _persistentPath))
        {
            Complete();
            return;
        }
        string? shipped = ReadShippedResource();
        if (shipped != null && TryInstall(shipped, _resoursesPath))
        {
            Complete();
            return;
        }
        if (persistent == null && shipped == null)
        {
            Debug.LogError("Cannot find config " + _resoursesPath);
            Fail(FailReasonType.ConfigNotFound);
        }
        else
        {
            Fail(FailReasonType.ConfigNotParsed);
        }
    }

    /// <summary>Downloads are written with a byte-order mark; reading as UTF-8 skips it.</summary>
    private string? ReadPersistentCopy()
    {
        try
        {
            return File.Exists(_persistentPath) ? File.ReadAllText(_persistentPath, Encoding.UTF8) : null;
        }
        catch (Exception e)
        {
            Debug.LogError("Cannot read config " + _persistentPath + ": " + e);
            return null;
        }
    }

    private string? ReadShippedResource()
    {
        try
        {
            return Resources.LoadText(_resoursesPath);
        }
        catch (Exception e)
        {
            Debug.LogError("Cannot read config " + _resoursesPath + ": " + e);
            return null;
        }
    }

    private bool TryInstall(string text, string source)
    {
        try
        {
            _install(text);
        }
        catch (Exception e)
        {
            Debug.LogError("Config " + source + " does not parse: " + e.Message);
            return false;
        }
        Config = text;
        return true;
    }

    /// <summary>Why a load failed; compared by identity.</summary>
    public new sealed class FailReasonType
    {
        /// <summary>Neither the downloaded copy nor the shipped resource exists.</summary>
        public static readonly FailReasonType ConfigNotFound = new();

        /// <summary>Every text found fails to parse; the table keeps what it had.</summary>
        public static readonly FailReasonType ConfigNotParsed = new();

        private FailReasonType()
        {
        }
    }
}
