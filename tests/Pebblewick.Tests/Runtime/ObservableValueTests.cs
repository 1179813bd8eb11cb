/*
 * Checks ObservableValue as a property that announces changes, as a source for R3 operators and as
 * a value in JSON. The JSON test runs both a plain field and an enum subclass through the same
 * converter factory, so a derived type must be written and read in the same shape as its base.
 */
using System.Text.Json;
using Pebblewick.Platform;
using R3;

namespace Pebblewick.Tests.Runtime;

public class ObservableValueTests
{
    private enum Mode { A, B }

    private sealed class ModeProperty : ObservableValue<Mode>
    {
        public ModeProperty() { }
        public ModeProperty(Mode m) : base(m) { }
    }

    private sealed class Record
    {
        public int coins = 3;
        public ObservableValue<int> level = new(7);
    }

    public ObservableValueTests() => Engine.Boot(new ManualClock());

    [Fact]
    public void Subscriber_gets_current_value_equal_sets_are_silent_forced_sets_notify()
    {
        var v = new ModeProperty(Mode.A);
        var seen = new List<Mode>();
        using var sub = v.Subscribe(seen.Add);
        Assert.Equal(new[] { Mode.A }, seen);
        v.Value = Mode.A;
        Assert.Single(seen);
        v.Value = Mode.B;
        // The value is already B, so a plain assignment would be silent; the forced set accounts
        // for the second B in the list.
        v.SetValueAndForceNotify(Mode.B);
        Assert.Equal(new[] { Mode.A, Mode.B, Mode.B }, seen);
        sub.Dispose();
        v.Value = Mode.A;
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Filtered_subscription_works_through_reactive_operators()
    {
        var v = new ObservableValue<int>(1);
        var evens = new List<int>();
        // Subscribing delivers the current 1 at once, but the filter drops it as odd. Of 2 to 5,
        // only 2 and 4 pass.
        v.Where(x => x % 2 == 0).Subscribe(evens.Add);
        for (int i = 2; i <= 5; i++) v.Value = i;
        Assert.Equal(new[] { 2, 4 }, evens);
    }

    [Fact]
    public void Written_as_object_with_single_value_field()
    {
        // Record keeps its data in public fields, which System.Text.Json skips unless
        // IncludeFields is set.
        var opts = new JsonSerializerOptions { IncludeFields = true };
        opts.Converters.Add(new ObservableValueJsonConverterFactory());
        var json = JsonSerializer.Serialize(new Record(), opts);
        Assert.Equal("{\"coins\":3,\"level\":{\"value\":7}}", json);
        // The unknown "extra" member must be skipped without failing, and 9 must replace the 7
        // that the field initialiser sets.
        var back = JsonSerializer.Deserialize<Record>("{\"coins\":1,\"level\":{\"value\":9,\"extra\":1}}", opts)!;
        Assert.Equal(9, back.level.Value);

        var sub = JsonSerializer.Serialize(new ModeProperty(Mode.B), opts);
        // Enums are written as numbers here because no string enum converter is registered, so B
        // appears as 1.
        Assert.Equal("{\"value\":1}", sub);
        Assert.Equal(Mode.B, JsonSerializer.Deserialize<ModeProperty>(sub, opts)!.Value);
    }
}
