using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class FontTests
{
    [Fact]
    public void CapturesUseTheShippedFontWhichCoversCyrillic()
    {
        var paints = new Paints();

        Assert.Equal("DejaVu Sans", paints.Typeface.FamilyName);
        Assert.True(paints.Typeface.ContainsGlyphs("ВКонтакте Настройки ёЁ"));
        Assert.True(paints.Typeface.ContainsGlyphs("Zażółć gęślą jaźń Grüße"));
    }
}
