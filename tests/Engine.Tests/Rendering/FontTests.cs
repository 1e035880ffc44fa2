/*
 * Checks that the typeface in Paints covers the needed scripts and that FontMetrics.Shipped
 * measures text as Skia's own font does, with Skia as the reference.
 */
using System;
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
        // True only when this one typeface has a glyph for every character, so no fallback font
        // can hide a gap.
        Assert.True(paints.Typeface.ContainsGlyphs("ВКонтакте Настройки ёЁ"));
        Assert.True(paints.Typeface.ContainsGlyphs("Zażółć gęślą jaźń Grüße"));
    }

    /// <summary>Latin, Cyrillic, accents, a glyph the font lacks, and a character beyond the basic plane.</summary>
    [Theory]
    [InlineData("Play")]
    [InlineData("Настройки ёЁ")]
    [InlineData("Zażółć gęślą jaźń Grüße")]
    [InlineData("\u4e2d\u6587 and \U0001F600")]
    public void TheManagedMetricsMeasureAsSkiaDoes(string text)
    {
        var paints = new Paints();
        FontMetrics metrics = FontMetrics.Shipped;

        foreach (float size in new[] { 11f, 24.5f, 100f })
        {
            paints.Font.Size = size;
            // The allowance grows with the size: 0.011 at size 11, 0.1 at size 100.
            Assert.True(Math.Abs(paints.Font.MeasureText(text) - metrics.Measure(text, size)) < 1e-3f * size, text + " at " + size);
        }
        Assert.Equal(paints.LineSpacing, metrics.LineSpacing, 4);
        Assert.Equal(paints.Ascent, metrics.Ascent, 4);
    }
}
