using Engine;

namespace Karnholt;

/// <summary>The game's store pages and download folders (settings), and the road to the store.</summary>
public static class MarketManager
{
    public const string AndroidMarketLink = "https://play.google.com/store/apps/details?id=com.karnholt.client";
    public const string IOSMarketLink = "https://apps.apple.com/app/karnholt/id0000000000";
    public const string WebGL = "https://karnholt.net";
    public const string Win = "https://karnholt.net/download/win/";
    public const string Mac = "https://karnholt.net/download/mac/";
    public const string Linux = "https://karnholt.net/download/linux/";

    public static void OpenMarket() => Application.OpenUrl(AndroidMarketLink);
}
