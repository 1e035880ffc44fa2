using Core;

namespace Karnholt;

/// <summary>The resource chests of the shop ("Config/res_pack"); the shop shows ids 1 to 6.</summary>
public sealed class ResPackConfigStorage : ConfigStorage<short, ResPackConfig>
{
    public static ResPackConfigStorage Instance => StaticSingleton<ResPackConfigStorage>.Instance;
}
