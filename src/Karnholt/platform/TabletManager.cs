using System;
using System.Globalization;
using Core;
using Engine;

namespace Karnholt;

/// <summary>Whether the device is a tablet, for the layout of the touch controls and the player bar; decided once per run.</summary>
public sealed class TabletManager : StaticSingleton<TabletManager>
{
    public const float TabletDiagonalInches = 6.5f;

    private bool _inited;
    private bool _isTablet;

    /// <summary>The screen's diagonal in inches; 0 when the screen does not know its density.</summary>
    public static float DeviceDiagonalSizeInInches()
    {
        float dpi = Screen.Dpi;
        if (!(dpi > 0f))
        {
            return 0f;
        }
        float width = Screen.Width / dpi;
        float height = Screen.Height / dpi;
        return MathF.Sqrt((width * width) + (height * height));
    }

    public bool IsTablet()
    {
        if (_inited)
        {
            return _isTablet;
        }
        _inited = true;
        if (!(Screen.Dpi > 0f))
        {
            // An unknown density would make any screen endless.
            Debug.Log("Screen dpi " + Screen.Dpi.ToString(CultureInfo.InvariantCulture) + " unknown: not a tablet");
            _isTablet = false;
            return false;
        }
        _isTablet = DeviceDiagonalSizeInInches() > TabletDiagonalInches;
        return _isTablet;
    }
}
