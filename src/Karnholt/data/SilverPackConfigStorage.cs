/*
 * Keeps silver pack configs by short id, reached through one shared instance.
 */
using Core;

namespace Karnholt;

/// <summary>The silver packs ("Config/silver_pack").</summary>
public sealed class SilverPackConfigStorage : ConfigStorage<short, SilverPackConfig>
{
    public static SilverPackConfigStorage Instance => StaticSingleton<SilverPackConfigStorage>.Instance;
}
