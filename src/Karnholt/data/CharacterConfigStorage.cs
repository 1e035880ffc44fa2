using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>The character table ("Config/character"); none until its first load.</summary>
public sealed class CharacterConfigStorage : OwnedItemConfigStorage<CharacterConfig>
{
    private bool _areConfigsInited;

    public static CharacterConfigStorage Instance => StaticSingleton<CharacterConfigStorage>.Instance;

    /// <summary>The first read after a load marks every record initialised.</summary>
    public override IReadOnlyDictionary<short, CharacterConfig> BaseConfigs
    {
        get
        {
            IReadOnlyDictionary<short, CharacterConfig> configs = base.BaseConfigs;
            if (!_areConfigsInited && _baseConfigs != null)
            {
                foreach (CharacterConfig config in configs.Values)
                {
                    config.Init();
                }
                _areConfigsInited = true;
            }
            return configs;
        }
    }

    public override void InitBaseConfigs(string configData)
    {
        base.InitBaseConfigs(configData);
        // The new records have not been marked yet.
        _areConfigsInited = false;
    }
}
