using System;
using System.Globalization;
using System.IO;
using Core;
using Engine;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// Loads one configuration file into its table, synchronously inside the activation. The downloaded copy in the
/// data folder comes first, the shipped resource second; a source's text is installed only when it parses, and
/// a text that cannot be read or does not parse is a warning and the next source is tried. The task fails (an
/// error) only when no source serves.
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
        _persistentPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Application.PersistentDataPath, resoursesPath);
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
        bool found = false;
        if (TryInstall(_persistentPath, ReadPersistentCopy, ref found) || TryInstall(_resoursesPath, ReadShippedResource, ref found))
        {
            Complete();
            return;
        }
        if (!found)
        {
            Debug.LogError("Cannot find config " + _resoursesPath);
            Fail(FailReasonType.ConfigNotFound);
        }
        else
        {
            Debug.LogError("No source of config " + _resoursesPath + " could be installed");
            Fail(FailReasonType.ConfigNotParsed);
        }
    }

    /// <summary>Only a regular file of table size is read: a pipe or device there would hang the start.</summary>
    private string? ReadPersistentCopy() => RegularFile.ReadText(_persistentPath, RegularFile.TableLimit);

    private string? ReadShippedResource() => Resources.LoadText(_resoursesPath);

    /// <summary>
    /// Reads and installs one source. A source that cannot be read or does not parse is a warning: the next source
    /// may still serve. Anything else an install step throws is a fault of the step and goes up as one.
    /// </summary>
    private bool TryInstall(string source, Func<string?> read, ref bool found)
    {
        string? text;
        try
        {
            text = read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            found = true;
            Debug.LogWarning("Cannot read config " + source + ": " + Describe(e));
            return false;
        }
        if (text == null)
        {
            return false;
        }
        found = true;
        try
        {
            _install(text);
        }
        catch (JsonException e)
        {
            Debug.LogWarning("Config " + source + " does not parse: " + Describe(e));
            return false;
        }
        Config = text;
        return true;
    }

    /// <summary>The exception's kind and message: the message names the place in the text; a stack trace would add nothing.</summary>
    private static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;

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
