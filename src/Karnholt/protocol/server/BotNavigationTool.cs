using Core;

namespace Karnholt.Server;

/// <summary>Path finding for the server's bots.</summary>
public sealed class BotNavigationTool : ImmortalSingleton<BotNavigationTool>
{
}
