/*
 * Checks what a tap opens on 25 December, with the clock fixed at 10:00 by the constructor. The
 * first tap draws from GameManager's christmas list and the following one falls back to the
 * character's own lines. Both tests follow the fixture's order: meet the friend, place it, then
 * talk, which returns the opened line.
 */
using Wuzu.Boot;
using Wuzu.Dialogue;
using Wuzu.Visitors;

namespace Pebblewick.Tests.Visitors;

/// <summary>Christmas Day: each friend greets once a run, then talks as usual.</summary>
public sealed class HolidayTests : VisitorsFixture
{
    public HolidayTests() : base(new DateTime(2026, 12, 25, 10, 0, 0)) { }

    [Fact]
    public void On_25_December_the_first_tap_greets_with_the_friends_portrait_and_the_next_shows_its_own_line()
    {
        int earlier = 0;
        // This conversation is closed first so its counter stands at 1; had the greeting kept the
        // old callback, closing it would raise the counter to 2.
        DialogueCanvas.openDialogue(new DialogueText { name = "other", sentence = "dlgDemoLine1" }, () => earlier++, true);
        run(0.1f);
        close();
        Assert.Equal(1, earlier);

        meet(2, 3);
        var fox = place<Fox>("fox");
        var greeting = talk(fox)!;
        Assert.Contains(greeting.sentence, GameManager.instance.christmas);
        Assert.Equal("friends/fox", greeting.speakerPortrait.key);
        Assert.Equal("friend_fox", greeting.speakerName);
        Assert.True(box._heartGO.activeSelf);
        close();
        // The greeting ran its own ending, never the earlier conversation's.
        Assert.Equal(1, earlier);
        Assert.False(fox.isTalking);

        Assert.StartsWith("vis_fox_", talk(fox)!.name);
    }

    [Fact]
    public void A_holiday_without_lines_is_skipped_and_the_own_line_shows()
    {
        GameManager.instance.christmas = Array.Empty<string>();
        meet(8, 1);
        var pika = place<Pika>("pika");
        Assert.False(pika.hasSpokenSpecial);
        Assert.StartsWith("vis_pika_0_", talk(pika)!.name);
        // The flag is set although no greeting was shown, so an empty list still uses up the
        // special turn.
        Assert.True(pika.hasSpokenSpecial);
    }
}
