using System;
using System.Collections;
using Core;

namespace Karnholt;

/// <summary>Loads the language file and the configuration tables at start-up, one after another.</summary>
public sealed class LoadConfigManager : BaseManager<LoadConfigManager>
{
    private Action? _configLoadingDoneCallback;

    /// <summary>Keeps <paramref name="doneCallback"/> (replacing a kept one) and starts the loads at the next tick.</summary>
    public void InitializeGameConfigs(Action doneCallback)
    {
        _configLoadingDoneCallback = doneCallback;
        TimingManager.Instance!.StartCoroutine(InitConfigs());
    }

    /// <summary>Calls the kept callback once and forgets it.</summary>
    public void OnConfigsLoaded(SequenceTask task)
    {
        Action? callback = _configLoadingDoneCallback;
        _configLoadingDoneCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// The loads in order; each table is installed before the next file is read. The projectile table follows
    /// the others because the fight-update mapping looks projectiles up in it, the experience levels because the
    /// player's level is looked up in them.
    /// </summary>
    private IEnumerator InitConfigs()
    {
        yield return new WaitForUpdateCM();
        var sequence = new SequenceTask();
        sequence.Add(LoadConfigTask.CreateLangConfigTask());
        sequence.Add(LoadConfigTask.CreateCharacterConfigTask());
        sequence.Add(LoadConfigTask.CreateWeaponConfigTask());
        sequence.Add(LoadConfigTask.CreateResPackConfigTask());
        sequence.Add(LoadConfigTask.CreateCharacterCameraConfigTask());
        sequence.Add(LoadConfigTask.CreateMapConfigTask());
        sequence.Add(LoadConfigTask.CreateStaticEntityConfigTask());
        sequence.Add(LoadConfigTask.CreateBonusPackConfigTask());
        sequence.Add(LoadConfigTask.CreateQuestConfigTask());
        sequence.Add(LoadConfigTask.CreateProjectileConfigTask());
        sequence.Add(LoadConfigTask.CreateExpLevelConfigTask());
        sequence.AddOnComplete(OnConfigsLoaded);
        sequence.Launch();
    }
}
