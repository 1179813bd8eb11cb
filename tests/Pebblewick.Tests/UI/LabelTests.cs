using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.UI.UIFixture;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

// The fixed-advance engine: a Latin character is half the font size wide, a Hangul one the full size,
// and a line is 1.2 sizes tall.
public class LabelTests
{
    private readonly Canvas _canvas;

    public LabelTests()
    {
        Boot();
        _canvas = MakeCanvas();
    }

    private Label MakeLabel(string text, Vector2 size, float fontSize = 40)
    {
        var rt = Element(_canvas.transform, "Label", Vector2.Zero, size);
        var l = rt.sceneObject.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        return l;
    }

    [Theory]
    // One line of 17 Latin characters: 8.5 x size <= 400, so 47; at 48 it wraps to two lines 115 tall.
    [InlineData("Hello world again", 400, 100, 47)]
    // Narrower: two lines ("Hello world" / "again") fit up to 36; at 37 "Hello world" no longer fits on a line.
    [InlineData("Hello world again", 200, 100, 36)]
    // Hangul is twice as wide: 5 + 0.5 + 2 sizes on one line <= 400.
    [InlineData("안녕하세요 친구", 400, 100, 53)]
    // Nothing fits: the minimum.
    [InlineData("Supercalifragilistic", 30, 10, 10)]
    // Everything fits: the maximum.
    [InlineData("Hi", 1000, 1000, 80)]
    public void Auto_size_picks_the_largest_size_that_fits(string text, float w, float h, float expected)
    {
        var l = MakeLabel(text, new Vector2(w, h));
        l.enableAutoSizing = true;
        l.fontSizeMin = 10;
        l.fontSizeMax = 80;
        Assert.Equal(expected, l.resolvedFontSize);
    }

    [Fact]
    public void Auto_size_follows_a_rect_change()
    {
        var l = MakeLabel("Hello world again", new Vector2(400, 100));
        l.enableAutoSizing = true;
        l.fontSizeMin = 10;
        l.fontSizeMax = 80;
        Assert.Equal(47, l.resolvedFontSize);
        l.rectTransform.sizeDelta = new Vector2(200, 100);
        Assert.Equal(36, l.resolvedFontSize);
        Assert.Equal(2, l.lineCount);
    }

    [Fact]
    public void Wraps_at_spaces_breaks_long_words_and_keeps_explicit_breaks()
    {
        var l = MakeLabel("one two three\nfour", new Vector2(300, 500));
        Assert.Equal(2, l.lineCount);
        l.rectTransform.sizeDelta = new Vector2(200, 500);
        Assert.Equal(3, l.lineCount);
        l.text = "abcdefghij";
        l.rectTransform.sizeDelta = new Vector2(100, 500);
        Assert.Equal(2, l.lineCount);
        l.enableWordWrapping = false;
        Assert.Equal(1, l.lineCount);

        // Preferred sizes: the longest explicit line, and the wrapped height at the current width.
        l.enableWordWrapping = true;
        l.text = "ab\nabcd";
        l.rectTransform.sizeDelta = new Vector2(1000, 10);
        Near(80, l.preferredWidth);
        Near(96, l.preferredHeight);

        l.overflowMode = TextOverflow.Truncate;
        l.rectTransform.sizeDelta = new Vector2(1000, 50);
        Assert.Equal(1, l.lineCount);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0, 0)]
    [InlineData(TextAlignment.Center, 30, (500 - 144 - 0) / 2f)]
    [InlineData(TextAlignment.BottomRight, 60, 500 - 144)]
    public void Alignment_places_lines_in_the_rect(TextAlignment alignment, float firstLineX, float blockTop)
    {
        // "one two" (140 wide) / "three" (100) / "four" (80) in a 200 x 500 rect: a block 144 tall.
        var l = MakeLabel("one two three\nfour", new Vector2(200, 500));
        l.alignment = alignment;
        var texts = Draw().Where(c => c.kind == DrawKind.Text).ToList();
        Assert.Equal(new[] { "one two", "three", "four" }, texts.Select(t => t.text).ToArray());
        // Target pixels: the rect's top-left is at the screen centre less half the rect, at scale 0.5.
        var origin = new Vector2(Screen.width / 2f - 50, Screen.height / 2f - 125);
        Near(origin + new Vector2(firstLineX, blockTop) * 0.5f, texts[0].position, 0.01f);
        Near(origin.Y + (blockTop + 48) * 0.5f, texts[1].position.Y, 0.01f);
        Assert.All(texts, t => Near(20, t.fontSize));
    }

    [Fact]
    public void Rich_text_colours_runs_and_reports_links_under_a_point()
    {
        var l = MakeLabel("Read the <link=\"terms\">terms</link> and <color=#ff0000>this</color> <link='쿠키'>쿠키</link>", new Vector2(1200, 100));
        Assert.Equal("Read the terms and this 쿠키", l.parsedText);
        var texts = Draw().Where(c => c.kind == DrawKind.Text).ToList();
        Assert.Equal(new[] { "Read the ", "terms", " and ", "this", " ", "쿠키" }, texts.Select(t => t.text).ToArray());
        Assert.Equal(Color.red, texts[3].color);
        Assert.Equal(Color.white, texts[2].color);

        // Local x of a character: rect left (-600) + 20 per Latin character. "terms" covers 180..280.
        Vector2 At(float localX, float localY) => l.rectTransform.TransformPoint(new Vector2(localX, localY));
        Assert.Equal("terms", l.FindLinkAt(At(-600 + 230, 30)));
        Assert.Null(l.FindLinkAt(At(-600 + 100, 30)));
        Assert.Null(l.FindLinkAt(At(-600 + 230, -20)));
        // "쿠키" starts after 24 Latin characters (480) and is 80 wide.
        Assert.Equal("쿠키", l.FindLinkAt(At(-600 + 500, 30)));

        // Tags the label does not know stay as text; tags are plain text when rich text is off.
        l.text = "a <wave>b</wave> <b>c</b>";
        Assert.Equal("a <wave>b</wave> c", l.parsedText);
        l.richText = false;
        Assert.Equal("a <wave>b</wave> <b>c</b>", l.parsedText);
    }

    [Fact]
    public void Size_tags_and_spacing_change_measurement()
    {
        var l = MakeLabel("ab<size=80>cd</size>", new Vector2(1000, 200));
        var texts = Draw().Where(c => c.kind == DrawKind.Text).ToList();
        Assert.Equal(2, texts.Count);
        Near(40, texts[1].fontSize);
        // "ab" is 40 wide, then "cd" at 80 starts there (scale 0.5).
        Near(texts[0].position.X + 20, texts[1].position.X);

        // Spacing is in hundredths of the size: 10 at size 40 adds 4 between characters.
        var s = MakeLabel("abcd", new Vector2(1000, 200));
        s.characterSpacing = 10;
        Near(80 + 3 * 4, s.preferredWidth);
        s.lineSpacing = 50;
        s.text = "a\nb";
        Near(48 * 2 + 20, s.preferredHeight);
    }

    [Fact]
    public void Layout_is_cached_until_something_changes()
    {
        var l = MakeLabel("Hello world again", new Vector2(400, 100));
        Draw();
        var counting = new CountingEngine();
        Graphics.text = counting;
        Draw();
        // A new engine is a change: measured once, then not again while nothing changes.
        int afterFirst = counting.calls;
        Assert.True(afterFirst > 0);
        Draw();
        Engine.Step(Dt);
        Draw();
        Assert.Equal(afterFirst, counting.calls);
        l.text = "Other";
        Draw();
        Assert.True(counting.calls > afterFirst);
    }

    private sealed class CountingEngine : ITextEngine
    {
        private readonly ApproximateTextEngine _inner = new();
        public int calls;
        public Vector2 Measure(string text, float fontSize, float characterSpacing = 0) { calls++; return _inner.Measure(text, fontSize, characterSpacing); }
        public float LineHeight(float fontSize) => _inner.LineHeight(fontSize);
    }
}
