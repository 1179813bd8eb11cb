/*
 * Checks how the user identifier is made, stored and repaired, and how the cross-promotion list is
 * filtered, ordered and drawn from. The identifier tests start the game several times over
 * temporary data folders: the same folder stands for a restart, a new one for another
 * installation. The list tests call the rules directly, and the last one boots the game to see the
 * button vanish when the list is empty.
 */
using Pebblewick.Platform;
using Quillbyte;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Save;

namespace Pebblewick.Tests.Settings;

/// <summary>The publisher's user identifier, the tracking choice and the cross-promotion list.</summary>
public sealed class IdentityTests : IDisposable
{
    /// <summary>
    /// Every folder handed out is remembered here, so Dispose can delete them even when an
    /// assertion fails midway.
    /// </summary>
    private readonly List<TemporaryDataFolder> _folders = new();

    public void Dispose()
    {
        // The game is reset before its data folders are deleted, so it is not left running over a
        // folder that is gone.
        WuzuGame.reset();
        foreach (var f in _folders) f.Dispose();
    }

    private TemporaryDataFolder install()
    {
        var f = new TemporaryDataFolder();
        _folders.Add(f);
        return f;
    }

    private static string startAndReadId(TemporaryDataFolder folder)
    {
        // Time and seed are the same at every start, so two identifiers that differ cannot owe it
        // to either.
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 3, 2, 10, 0, 0)), seed = 5, catalogue = "[]", dataFolder = folder });
        PublisherServices.initialize();
        return AnalyticsPlatforms.currentUserId();
    }

    [Fact]
    public void The_user_id_is_made_once_kept_across_starts_and_random_per_installation()
    {
        var one = install();
        string id = startAndReadId(one);
        Assert.True(Identifier.isWellFormed(id), id);
        Assert.Equal(id, startAndReadId(one));
        // Two installations on the same machine, in the same second: nothing of the machine goes in.
        Assert.NotEqual(id, startAndReadId(install()));
        // The desktop has no advertising id: tracking is off, and the choice is kept.
        Assert.Equal(0, new PlainPreferenceStore(one.plainPrefsPath).GetInt(Identifier.trackingEnabled, 1));
        Assert.Equal("", PublisherServices.identifier!.ForAdvertising);
        Assert.Equal(1, PublisherServices.accessor!.accessCount);
    }

    [Fact]
    public void A_damaged_stored_id_is_reported_and_made_again()
    {
        var folder = install();
        startAndReadId(folder);
        PlainPrefs.SetString(Identifier.Idcu, "not an id");
        // The damaged value has to reach the disk, because the next start reads the file again.
        PlainPrefs.Save();
        string id = startAndReadId(folder);
        Assert.True(Identifier.isWellFormed(id));
        Assert.Contains(((RecordingAnalytics)Services.analytics).errors, e => e.ToString()!.Contains("user identifier"));
    }

    [Fact]
    public void HashMd5_is_32_lower_case_hex_digits()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Identifier.HashMd5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Identifier.HashMd5("abc"));
    }

    [Fact]
    public void The_list_keeps_entries_with_an_address_a_clip_and_a_weight_heaviest_first()
    {
        static VideoAndUrl e(string name, float w, string clip = "clip", string url = "https://a.example") =>
            new() { name = name, weight = w, videoClip = clip, androidUrl = url };
        var kept = CPRules.usable(new[] { e("a", 1.2f), e("noUrl", 5, url: ""), e("noClip", 5, clip: ""), e("b", 1.7f), e("zero", 0), e("c", 1.2f), e("negative", -2), e("nan", float.NaN) });
        // The two entries of weight 1.2 keep the order they were given in, a before c. Entries
        // with an empty address or clip, and those whose weight is zero, negative or not a number,
        // are dropped.
        Assert.Equal(new[] { "b", "a", "c" }, kept.Select(k => k.name));
        Assert.Empty(CPRules.usable(new[] { e("x", 1, url: ""), e("y", 1, clip: "") }));
    }

    [Fact]
    public void Weights_3_and_1_pick_three_times_as_often()
    {
        var list = new List<VideoAndUrl> { new() { weight = 3 }, new() { weight = 1 } };
        var rng = new Random(11);
        int first = 0;
        // The roll is spread over the total weight, 3 + 1 = 4. A roll below 3 falls to the first
        // entry, so its share is 3/4 = 0.75, and the fixed seed makes the count repeatable.
        for (int i = 0; i < 40000; i++)
            if (CPRules.pick(list, (float)rng.NextDouble() * 4f) == 0) first++;
        Assert.InRange(first / 40000.0, 0.74, 0.76);
        // A roll equal to the total still yields the last entry and not an index past the end.
        Assert.Equal(1, CPRules.pick(list, 4f));
    }

    [Fact]
    public void The_shipped_empty_list_removes_the_button()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 3, 2, 10, 0, 0)), catalogue = "[]" });
        Assert.Empty(Wuzu.Boot.DataAssets.Load<CPVideoList>(CPVideoList.RESOURCE)!.list);
        var o = new SceneObject("CPButton");
        o.AddComponent<Button>();
        var button = o.AddComponent<CPButton>();
        Engine.Step(1f / 60f);
        Assert.True(o.isDestroyed);
        // Called on the button after its object is destroyed, this must still do nothing and
        // request no address.
        button.linkToStore();
        Assert.Empty(((RecordingUrlOpener)Services.urlOpener).requested);
    }
}
