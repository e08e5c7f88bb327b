/*
 * Checks how markup text becomes lines of sized runs, how a label caches that parse, and how
 * wrapping puts line breaks into the source text. The parse table goes through Describe, which
 * flattens a result into one string so a whole parse is compared at once. The cache test needs a
 * real label on a canvas in a headless host, because the parse counter and version belong to the
 * label and not to the parser. The wrap tests use a measure of fixed character width, so each
 * expected break can be worked out by hand.
 */
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Platform.Tests.UI;

public class RichTextTests
{
    // A compact picture of a parse: lines separated by " | ", runs by ",", each run as text@size or #sprite@size.
    static string Describe(string text, float size = 60, bool rich = true)
    {
        var rt = new RichText();
        rt.Parse(text, size, rich);
        // A line without runs joins to nothing, which is why an empty line shows as two separators
        // with only spaces between them. The colour suffix appears only on runs that carry their
        // own colour, and two decimals turn 0x80 / 255 = 0.50196 into 0.5.
        return string.Join(" | ", rt.Lines.Select(l => string.Join(",", l.Runs.Select(r =>
            (r.isSprite ? "#" + r.spriteIndex : r.ToString()) + "@" + r.size + (r.color is { } c ? $"~{c.r:0.##}/{c.g:0.##}/{c.b:0.##}/{c.a:0.##}" : "")))));
    }

    /// <summary>
    /// Percent sizes multiply the size in force, not the base: 200% of 60 is 120, and 50% inside
    /// that is 60, where half the base would be 30. Each close tag goes back one level, so "back"
    /// is 120 again and "base" is 60.
    /// </summary>
    [Theory]
    [InlineData("STAGE 12!", "STAGE 12!@60")]
    [InlineData("<sprite index=0> 2500", "#0@60, 2500@60")]
    [InlineData("<sprite index=1> 3/7", "#1@60, 3/7@60")]
    [InlineData("<sprite=0>5000", "#0@60,5000@60")]
    [InlineData("5 Kill: <sprite index=0> 300\nDouble Kill: <sprite index=0> 200", "5 Kill: @60,#0@60, 300@60 | Double Kill: @60,#0@60, 200@60")]
    [InlineData("<size=90>2</size>  times left", "2@90,  times left@60")]
    [InlineData("Time: 12s\nYou beat<size=55> 87%</size> of players!", "Time: 12s@60 | You beat@60, 87%@55, of players!@60")]
    [InlineData("<size=200%>big<size=50%>mid</size>back</size>base", "big@120,mid@60,back@120,base@60")]
    [InlineData("a</size>b", "a@60,b@60")]                                  // a stray close tag is ignored
    [InlineData("<b>bold</b>", "bold@60")]
    [InlineData("<size=abc>x", "<size=abc>x@60")]                             // malformed: kept as text
    [InlineData("<sprite index=-1>", "<sprite index=-1>@60")]
    [InlineData("a < b > c", "a < b > c@60")]
    [InlineData("<wave>x", "<wave>x@60")]
    [InlineData("", "")]
    [InlineData("one\n\nthree", "one@60 |  | three@60")]
    [InlineData("crlf\r\nline", "crlf@60 | line@60")]
    [InlineData("<color=#FF000080>red</color>plain", "red@60~1/0/0/0.5,plain@60")]
    public void Tags_sprites_sizes_and_line_breaks(string text, string expected)
        => Assert.Equal(expected, Describe(text));

    [Fact]
    public void Plain_labels_keep_tags_as_text()
        => Assert.Equal("<sprite index=0> 5@40", Describe("<sprite index=0> 5", 40, rich: false));

    [Fact]
    public void Line_size_is_the_largest_on_the_line_and_empty_lines_keep_the_size_in_force()
    {
        var rt = new RichText();
        // The first close tag returns from 90 to 60. The second line opens 30 and holds no text,
        // so 30 is all it can report; the close tag then opens the third line and puts "c" back at
        // 60.
        rt.Parse("a<size=90>b</size>\n<size=30>\n</size>c", 60, true);
        Assert.Equal(new float[] { 90, 30, 60 }, rt.Lines.Select(l => l.maxSize).ToArray());
    }

    [Fact]
    public void Runs_carry_zero_terminated_utf8()
    {
        var rt = new RichText();
        rt.Parse("é<sprite index=0>ok", 60, true);
        var first = rt.Lines[0].Runs[0];
        // The sprite ends the first run, leaving "é" alone in it: one character but two bytes. The
        // slice is cut by utf8Length because the array holds at least the terminator beyond the
        // text.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, first.utf8[..first.utf8Length]);
        Assert.Equal(0, first.utf8[first.utf8Length]);
        // A reparse with shorter text must not leave the old bytes readable past the new end.
        rt.Parse("x", 60, true);
        // The same parser object is used again on purpose. Index 1 held 0xA9 after the first
        // parse, so it reads zero only if the new, one-byte text is terminated afresh.
        var again = rt.Lines[0].Runs[0];
        Assert.Equal(1, again.utf8Length);
        Assert.Equal(0, again.utf8[1]);
    }

    [Fact]
    public void A_label_parses_once_per_change()
    {
        var host = new HeadlessHost();
        Text? label = null;
        host.LoadScene(_ => label = UiFactory.CreateText("t", UiFactory.CreateCanvas("c").transform, new(100, 100), "<sprite index=0> 1"));
        // Reading parsedText is what drawing does each frame, so repeated reads must share one
        // parse.
        for (int frame = 0; frame < 3; frame++) _ = label!.parsedText;   // drawn three frames
        Assert.Equal(1, label!.parses);
        int version = label.version;
        label.text = "<sprite index=0> 1";           // same text: nothing to do
        Assert.Equal(version, label.version);
        _ = label.parsedText;
        Assert.Equal(1, label.parses);
        label.text = "<sprite index=0> 2";
        // The version is compared before parsedText is read again, so the setter alone has to move
        // it.
        Assert.NotEqual(version, label.version);
        // Run 0 is the sprite; the text after it, with its leading space, is run 1.
        Assert.Equal(" 2", label.parsedText.Lines[0].Runs[1].ToString());
        Assert.Equal(2, label.parses);
        // Font size feeds the parse, so changing it costs one more, and the new size reaches a run
        // that has no size tag of its own.
        label.fontSize = 90;
        Assert.Equal(90, label.parsedText.Lines[0].Runs[1].size);
        Assert.Equal(3, label.parses);
    }
}

public class TextWrapTests
{
    // Every character is half its size wide, so at size 10 a word of n letters is 5n wide.
    static float Mono(string word, float size) => word.Length * size * 0.5f;

    static string Wrap(string text, float width)
    {
        var parsed = new RichText();
        // The size of 10 sets the widths in the table below: 5 units for each character outside a
        // size tag.
        parsed.Parse(text, 10, true);
        return TextWrap.Wrap(text, parsed, width, Mono);
    }

    /// <summary>
    /// At width 80, "Finish a level" is 14 characters or 70 units and fits, while adding " without"
    /// makes 110. Tagged text is measured at its own size: at size 20 "big" is 30 and " words"
    /// another 60, over the limit of 60, so the break falls inside the tag. The breaking space is
    /// replaced by the newline and the tags stay in the result.
    /// </summary>
    [Theory]
    [InlineData("Get a double kill", 200, "Get a double kill")]                            // fits: the same text
    [InlineData("Finish a level without being seen", 80, "Finish a level\nwithout being\nseen")]
    [InlineData("Unbreakableword here", 30, "Unbreakableword\nhere")]                       // a long word stays whole
    [InlineData("one two\nthree four", 40, "one two\nthree\nfour")]                         // each line wraps on its own
    [InlineData("Reward <sprite index=0> 250", 40, "Reward\n<sprite index=0> 250")]      // a picture counts and moves whole
    [InlineData("<size=20>big words</size> small", 60, "<size=20>big\nwords</size>\nsmall")]
    public void Breaks_at_the_last_space_that_fits(string text, float width, string expected)
        => Assert.Equal(expected, Wrap(text, width));
}
