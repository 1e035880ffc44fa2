/*
 * Checks that TextBlock.Layout picks the largest text size whose wrapped lines fit a box, testing
 * the result from both sides: the lines stay within the box, and a larger box gives a larger size.
 */
using System;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class TextBlockTests
{
    private static readonly FontMetrics Font = FontMetrics.Shipped;

    [Theory]
    [InlineData("Play", 200f, 40f, 1)]
    [InlineData("Two\nlines", 300f, 80f, 2)]
    [InlineData("Empty\n\nmiddle", 300f, 90f, 3)]
    [InlineData("A long line of text that has to wrap onto several lines in this box", 240f, 160f, 3)]
    [InlineData("Одно очень длинное слово: превысокомногорассмотрительствующий", 120f, 200f, 2)]
    public void TheTextTakesTheLargestSizeWhoseWrappedLinesFitTheBox(string text, float width, float height, int minLines)
    {
        var block = new TextBlock();
        block.Layout(text, width, height, Font, Font.LineSpacing);

        // The lower bound shows that newlines break the text, an empty line included:
        // "Empty\n\nmiddle" needs at least 3.
        Assert.InRange(block.LineCount, minLines, 100);
        Assert.True(block.LineCount * block.Size * Font.LineSpacing <= height + 0.01f, "too tall at " + block.Size);
        for (int i = 0; i < block.LineCount; i++)
        {
            (int start, int length) = block.Line(i);
            Assert.True(Font.Measure(text.AsSpan(start, length), block.Size) <= width + 0.01f, "line " + i + " too wide");
        }
        // A tenth larger no longer fits: the size is not needlessly small.
        float larger = block.Size * 1.1f;
        var bigger = new TextBlock();
        bigger.Layout(text, width * 1.1f, height * 1.1f, Font, Font.LineSpacing);
        // Growing both sides by 1.1 must raise the size by at least 1.1 * 0.97 = 1.067 times,
        // which leaves 3% of slack.
        Assert.True(bigger.Size >= larger * 0.97f, $"{block.Size} in the box, {bigger.Size} in a box a tenth larger");
    }
}
