/*
 * Gives shared access to one reward pack table, keyed by short, with storage behaviour inherited
 * from its base.
 */
using Core;

namespace Karnholt;

/// <summary>The reward packs ("Config/bonus_pack").</summary>
public sealed class BonusPackConfigStorage : ConfigStorage<short, BonusPackConfig>
{
    public static BonusPackConfigStorage Instance => StaticSingleton<BonusPackConfigStorage>.Instance;
}
