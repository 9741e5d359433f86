/*
 * Checks how the text renderer breaks lines, shrinks text to its box and reuses a layout, without
 * loading a font. The renderer is given a width function that depends on size alone, so each
 * expected break can be worked out by counting characters. Layouts are kept per owner object: the
 * tests pass a new owner where they want a fresh layout and the same one where reuse is the point.
 */
using Cellblock.Platform.Window;

namespace Cellblock.Tests.Window;

/// <summary>Line breaking and best fit, with a monospaced stand-in for the font: every character is half the size wide.</summary>
public sealed class TextLayoutTests : IDisposable
{
    private readonly TextRenderer text = new((bold, ch, size) => size * 0.5f);

    public void Dispose() => text.Dispose();

    /// <summary>
    /// Each line is a start and a length into the one text, so the strings are cut out here for
    /// comparing.
    /// </summary>
    private static string[] Lines(TextLayout l)
    {
        var a = new string[l.lineCount];
        for (int i = 0; i < l.lineCount; i++) a[i] = l.text.NotNull().Substring(l.starts[i], l.lengths[i]);
        return a;
    }

    [Theory]
    // 20 units per character at size 40: a 200-wide box holds 10 characters
    [InlineData("one two three four", 200f, true, new[] { "one two", "three four" })]
    [InlineData("one two three four", 200f, false, new[] { "one two three four" })]
    [InlineData("first\nsecond line here", 400f, true, new[] { "first", "second line here" })]
    [InlineData("abcdefghijklmnopqrstuvwxy", 200f, true, new[] { "abcdefghij", "klmnopqrst", "uvwxy" })] // a word longer than the box is cut
    [InlineData("a\n\nb", 200f, true, new[] { "a", "", "b" })]
    [InlineData("", 200f, true, new[] { "" })]
    public void Lines_break_at_spaces_newlines_and_inside_over_long_words(string s, float width, bool wrap, string[] expected)
    {
        var owner = new object();
        var l = text.Layout(owner, s, 40f, width, 1000f, false, wrap, false);
        Assert.Equal(expected, Lines(l));
        for (int i = 0; i < l.lineCount; i++)
        {
            // The space at a break belongs to neither line: "one two" measures 7 x 20 = 140, and
            // "three four" fills the 200 box exactly.
            Assert.Equal(l.lengths[i] * 20f, l.widths[i], 3);
            // Without wrapping a line may overrun: the 18 characters of the second case are 360
            // wide in a 200 box.
            if (wrap) Assert.True(l.widths[i] <= width + 0.01f, $"line {i} is {l.widths[i]} wide");
        }
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_its_box()
    {
        // At size 60 the 16 characters are 480 wide; with wrapping off, only a size of about 25
        // (16 x 12.5 = 200) brings them inside.
        var l = text.Layout(new object(), "shrink me to fit", 60f, 200f, 50f, false, false, true);
        Assert.True(l.size < 60f);
        Assert.True(l.MaxWidth <= 200.5f, $"width {l.MaxWidth}");
        Assert.True(l.lineCount * l.size * TextRenderer.LineSpacing <= 50.5f);
        // a text that already fits keeps its size
        var fits = text.Layout(new object(), "ok", 40f, 200f, 100f, false, true, true);
        Assert.Equal(40f, fits.size);
    }

    [Fact]
    public void The_layout_is_kept_while_its_inputs_stay_the_same_and_rebuilt_when_they_change()
    {
        var owner = new object();
        string s = "one two three four";
        var a = text.Layout(owner, s, 40f, 200f, 500f, false, true, false);
        Assert.Equal(2, a.lineCount);
        // Copied because the second call returns the same object, whose array would otherwise be
        // compared with itself.
        var starts = (int[])a.starts.Clone();
        var b = text.Layout(owner, s, 40f, 200f, 500f, false, true, false);
        Assert.Same(a, b);
        Assert.Equal(starts, b.starts);

        // A 400 box holds 20 characters, so all 18 now fit on one line; a stale layout would still
        // show two.
        var wider = text.Layout(owner, s, 40f, 400f, 500f, false, true, false);
        Assert.Equal(1, wider.lineCount);
        var changed = text.Layout(owner, "x", 40f, 400f, 500f, false, true, false);
        Assert.Equal(new[] { "x" }, Lines(changed));
    }
}
