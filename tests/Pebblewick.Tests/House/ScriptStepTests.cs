/*
 * Runs short scripts against a booted game with a bag and a bank, to check commands that are added
 * to the script language from outside the parser. The constructor registers a recording command,
 * "note", and then the game's own commands. ScriptParser accepts a word only once it is
 * registered, so parsing must follow registration unless the check is put off until the run. The
 * registry is static and outlives a test, which is why Dispose takes the names out again.
 */
using Pebblewick.Platform;
using Pebblewick.Tests.Inventory;
using Wuzu;
using Wuzu.Currencies;

namespace Pebblewick.Tests.HouseAndEditMode;

/// <summary>Steps the game adds to scripted play, and the game's own two: bag and money.</summary>
public class ScriptStepTests : ManagerFixture
{
    /// <summary>
    /// One entry per run of "note", its words joined by a space; a bare "note" adds an empty
    /// string.
    /// </summary>
    private readonly List<string> _ran = new();

    public ScriptStepTests()
    {
        // A handler returns null when done, or a message that stops the run. This one records
        // before it refuses, so a refused call still shows in _ran.
        ScriptRunner.RegisterCommand("note", args => { _ran.Add(string.Join(" ", args)); return args.Length == 0 ? "expected a word" : null; });
        restart(bag: true, recipes: false, bank: true);
        GameScriptCommands.register();
    }

    public override void Dispose()
    {
        foreach (var name in new[] { "note", "bag", "money", "friend-meet", "friend-talk", "friend-relationship", "expect-friend", "talk", "talk-friend" })
            ScriptRunner.UnregisterCommand(name);
        base.Dispose();
    }

    /// <summary>
    /// With later set, unknown words pass the parser and are checked when the run starts.
    /// </summary>
    private static ScriptRunner runner(string text, bool later = false) =>
        new(ScriptParser.Parse(text, later), Path.GetTempPath(), new DateTime(2026, 6, 1, 9, 0, 0));

    [Fact]
    public void A_registered_command_runs_in_order_with_its_words_and_its_refusal_stops_the_run()
    {
        var steps = ScriptParser.Parse("note one two\nwait 1f\nNOTE three\nnote\nnote never");
        Assert.Equal(ScriptStepKind.Command, steps[0].kind);
        Assert.Equal(("note", "one two"), (steps[0].text, steps[0].arguments));

        var r = new ScriptRunner(steps, Path.GetTempPath());
        r.RunHeadless();
        Assert.Equal(new[] { "one two", "three", "" }, _ran);
        Assert.Equal("line 4: note: expected a word", r.error);
        Assert.Throws<ArgumentException>(() => ScriptRunner.RegisterCommand("tap", _ => null));
    }

    [Fact]
    public void An_unknown_word_is_refused_when_read_or_before_the_first_step_when_commands_come_later()
    {
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse("wait 1f\nbagg 1 2"));
        Assert.StartsWith("line 2: expected a step", Assert.Single(e.errors));
        var listed = e.errors[0].Split("or a game command (")[1].Split(')')[0].Split(", ");
        Assert.Superset(new HashSet<string> { "bag", "money", "note", "friend-meet", "expect-friend", "talk" }, listed.ToHashSet());

        // The executable reads the file before the game has registered anything: the check waits for the first frame.
        var r = runner("note early\nbagg 1 2\nwait 1f\nfly", later: true);
        // "note early" is valid and comes first, yet it must not run: all words are checked before
        // any step.
        r.RunHeadless();
        Assert.Empty(_ran);
        Assert.Equal(1, r.exitCode);
        Assert.StartsWith("line 2: expected a step", r.error);
        Assert.Contains("line 4:", r.error);
    }

    [Fact]
    public void The_bag_step_fills_the_bag_and_the_money_step_sets_both_totals()
    {
        // Coins are added first so that a money step which added to the total, instead of setting
        // it, would miss 1200.
        CurrencyManager.instance.modifyCoinBy(3000);
        var r = runner("bag 12003 45\nbag 11001 2\nmoney 1200 80\nquit");
        r.RunHeadless();
        Assert.Null(r.error);
        Assert.Equal((45, 2), (bag.getItemCount(12003), bag.getItemCount(11001)));
        Assert.Equal((1200, 80), (CurrencyManager.instance.coins, CurrencyManager.instance.gems));
    }

    [Theory]
    [InlineData("bag 424242 1", "bag: the catalogue has no item 424242")]
    [InlineData("bag 11001", "bag: expected ITEM_ID COUNT")]
    [InlineData("bag 11001 0", "bag: expected ITEM_ID COUNT")]
    [InlineData("bag 11001 37", "bag: the bag has no room for 37 of item 11001")]
    [InlineData("money -5 0", "money: expected COINS GEMS")]
    [InlineData("money 10", "money: expected COINS GEMS")]
    public void A_bag_or_money_step_that_cannot_be_done_stops_the_run_with_its_line(string line, string error)
    {
        var r = runner("wait 1f\n" + line + "\nquit");
        r.RunHeadless();
        Assert.StartsWith("line 2: " + error, r.error);
        // A refusal must leave nothing behind: 37 pieces do not fit, and no part of them may stay
        // in the bag.
        Assert.Equal(0, bag.getItemCount(11001));
    }
}
