using System.Globalization;

namespace Karnholt.Tests;

/// <summary>Runs under a comma-decimal culture, as a Russian phone would: text must not depend on it.</summary>
public abstract class RussianCultureTest : KarnholtTest
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    protected RussianCultureTest()
    {
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        base.Dispose();
    }
}
