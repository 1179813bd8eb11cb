/*
 * Checks how data assets are loaded from JSON files and linked to each other by name. The
 * constructor creates a temporary content folder, boots the game on it, registers the two asset
 * types declared here and redirects error reports into a list. A test then writes its files and
 * only afterwards reads TestBootAsset.instance, so the files must exist before that first read.
 * The assertions cover both the objects reached from the boot asset and the collected reports.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Boot;

namespace Pebblewick.Tests.Startup;

public sealed class TestManagerAsset : InitializableAsset
{
    public static TestManagerAsset? instance;
    /// <summary>
    /// The default of 1 marks an instance that no file filled in, since the tests author other
    /// values such as 250 or 5.
    /// </summary>
    public int startCoins = 1;
    public override void initialize() => instance = this;
}

public sealed class TestBootAsset : SingletonAsset<TestBootAsset>
{
    public string title = "";
    public InitializableAsset[] initializableAssets = Array.Empty<InitializableAsset>();
    public TestManagerAsset? main;
}

public sealed class DataAssetTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "pw-assets-" + Guid.NewGuid().ToString("N"));
    private string _dir => Path.Combine(_content, "data", DataAssets.ASSET_FOLDER);
    private readonly List<string> _reports = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the handler that was in
    /// place before the test installs its own, and Dispose can put it back.
    /// </summary>
    private readonly Action<string> _oldReport = ErrorReportHook.report;

    public DataAssetTests()
    {
        Directory.CreateDirectory(_dir);
        WuzuGame.boot(new GameOptions { clock = new ManualClock(), contentFolder = _content });
        DataAssets.RegisterType(typeof(TestManagerAsset));
        DataAssets.RegisterType(typeof(TestBootAsset));
        // The singleton is static and would otherwise carry one test's asset into the next.
        TestBootAsset.resetInstance();
        ErrorReportHook.report = _reports.Add;
    }

    public void Dispose()
    {
        ErrorReportHook.report = _oldReport;
        WuzuGame.reset();
        TestBootAsset.resetInstance();
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Assets_point_at_each_other_by_name_and_missing_ones_become_defaults()
    {
        File.WriteAllText(Path.Combine(_dir, "Boot.json"),
            """{"$type":"TestBootAsset","title":"hi","initializableAssets":["Coins","TestManagerAsset"],"main":"Coins"}""");
        File.WriteAllText(Path.Combine(_dir, "Coins.json"), """{"$type":"TestManagerAsset","startCoins":250}""");
        // Boot.json does not refer to this file, yet a report is expected: an unknown type is
        // reported even when nothing links to the asset.
        File.WriteAllText(Path.Combine(_dir, "Broken.json"), """{"$type":"NoSuchThing"}""");

        var boot = TestBootAsset.instance;
        Assert.Equal("hi", boot.title);
        Assert.Equal(2, boot.initializableAssets.Length);
        var coins = Assert.IsType<TestManagerAsset>(boot.initializableAssets[0]);
        Assert.Equal(250, coins.startCoins);
        // Both links name Coins, and they must give one shared object, not two equal copies.
        Assert.Same(coins, boot.main);
        // Not authored: a default instance of the class the name gives.
        Assert.Equal(1, ((TestManagerAsset)boot.initializableAssets[1]).startCoins);
        Assert.Contains(_reports, r => r.Contains("Broken.json") && r.Contains("NoSuchThing"));
    }

    [Fact]
    public void A_book_holds_many_named_assets_and_a_name_used_twice_keeps_the_first()
    {
        File.WriteAllText(Path.Combine(_dir, "Boot.json"),
            """{"$type":"TestBootAsset","initializableAssets":["Small","Big"],"main":"Big"}""");
        File.WriteAllText(Path.Combine(_dir, "Purses.json"), """
            {"$book": "TestManagerAsset", "assets": {
              "Small": {"startCoins": 5},
              // an entry may name its own type
              "Big": {"$type": "TestManagerAsset", "startCoins": 500},
              "Odd": 3
            }}
            """);
        // Small is also an entry of Purses.json with 5 coins. The expected 5 below shows that the
        // book's entry stays and this 7 is dropped with a report.
        File.WriteAllText(Path.Combine(_dir, "Small.json"), """{"$type":"TestManagerAsset","startCoins":7}""");
        File.WriteAllText(Path.Combine(_dir, "NoEntries.json"), """{"$book":"TestManagerAsset"}""");

        var boot = TestBootAsset.instance;
        Assert.Equal(new[] { 5, 500 }, boot.initializableAssets.Select(a => ((TestManagerAsset)a).startCoins));
        Assert.Same(boot.initializableAssets[1], boot.main);
        Assert.Equal("Big", boot.main!.name);
        Assert.Contains(_reports, r => r.Contains("'Small'") && r.Contains("twice"));
        Assert.Contains(_reports, r => r.Contains("'Odd'"));
        Assert.Contains(_reports, r => r.Contains("NoEntries.json"));
        // One report each for the repeated Small, the number given as Odd and the book without
        // entries. A fourth would mean that a valid entry was complained about.
        Assert.Equal(3, _reports.Count);
    }

    [Fact]
    public void Singleton_without_an_authored_asset_is_a_new_empty_one()
    {
        var boot = TestBootAsset.instance;
        Assert.Same(boot, TestBootAsset.instance);
        Assert.Equal("", boot.title);
        Assert.Empty(_reports);
    }
}
