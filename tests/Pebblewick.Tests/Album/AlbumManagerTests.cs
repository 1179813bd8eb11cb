/*
 * Checks the album's manager through its public state and through what it writes to disk. Pictures
 * arrive by a finished trip, by a direct unlock or by a request queued before the manager was
 * attached, and the tests compare the list in memory with the saved record and the count in
 * SecurePrefs. Calling restart rebuilds the game from saved data alone, so whatever is asserted
 * after it must have been stored or repaired while loading. The fixture's clock starts on 4 May at
 * 19:00, which decides the pictures a trip can fit.
 */
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Explore;
using Wuzu.Save;

namespace Pebblewick.Tests.Album;

/// <summary>The album's record, its answer to a trip's end, the unlocks asked for before it ran, and the set rewards.</summary>
public sealed class AlbumManagerTests : AlbumFixture
{
    // Evening, spring (May) and any-time pictures of the authored catalogue that need neither friends nor worn items.
    private static readonly int[] EVENING_FITS = { 1, 3, 5, 6, 14, 22 };

    /// <summary>
    /// The pick is random, so the test checks membership in EVENING_FITS and then follows the
    /// chosen ID through the event, the saved record and the bundle.
    /// </summary>
    [Fact]
    public void A_trip_started_in_the_evening_unlocks_one_fitting_picture_marked_new_and_its_item_joins_the_bundle()
    {
        // The bundle has to exist before the trip ends, since the picture's item is added to its
        // loot at that moment.
        var bundle = makeBundle();
        var answers = new List<AlbumData?>();
        AlbumManager.onAlbumUnlockCompleted += answers.Add;
        tripToTheEnd();

        var only = Assert.Single(album.savedAlbums);
        Assert.Contains(only.ID, EVENING_FITS);
        Assert.Equal(only.ID, Assert.Single(answers)!.albumID);
        Assert.True(album.hasNewAlbum);
        Assert.Equal(1, album.unlockedCount);
        var saved = savedAlbum()!;
        Assert.True(saved.hasNewAlbum);
        Assert.Equal(only.ID, Assert.Single(saved.albums).ID);
        Assert.Equal(1, SecurePrefs.GetInt(KEYS.TOTAL_UNLOCKED_ALBUM, 0));
        // Not every fitting picture carries an item; an ID of zero or less means there is none to
        // look for.
        int item = album.getAlbum(only.ID)!.associatedItemID;
        if (item > 0) Assert.Contains(bundle.lootedItems, e => e.Key == item);
    }

    /// <summary>
    /// A trip whose loot is still unclaimed stays completed across restarts, and must not be
    /// answered with another picture each time the game loads.
    /// </summary>
    [Fact]
    public void A_restart_with_a_bundle_waiting_unlocks_nothing_more()
    {
        makeBundle();
        tripToTheEnd();
        Assert.Equal(ExploreState.COMPLETED_WITH_LOOT, trips.state.Value);
        var first = album.savedAlbums.Select(s => s.ID).ToArray();

        var answers = new List<AlbumData?>();
        for (int i = 0; i < 3; i++)
        {
            // Three rounds, because an unlock repeated at load would add one picture per restart.
            // The handler is subscribed after each restart and before the frame in which an answer
            // could come.
            restart();
            AlbumManager.onAlbumUnlockCompleted += answers.Add;
            makeBundle();
            Engine.Step(1f / 60);
        }
        Assert.Empty(answers);
        Assert.Equal(first, album.savedAlbums.Select(s => s.ID));
        Assert.Equal(first.Length, album.unlockedCount);
    }

    [Fact]
    public void Unlocks_asked_for_before_the_album_ran_are_taken_at_boot_as_new_without_a_reveal()
    {
        // With no album attached, requests are kept in the pending file instead of being answered.
        AlbumUnlocks.attach(null);
        AlbumUnlocks.request(63, true);
        AlbumUnlocks.request(36, false);
        // No picture has this ID: it is dropped at boot, yet still cleared from the queue.
        AlbumUnlocks.request(999, true);

        restart();

        // Request order is kept, and 63 counts as new although it was asked for with true.
        Assert.Equal(new[] { 63, 36 }, album.savedAlbums.Select(s => s.ID));
        Assert.True(album.hasNewAlbum);
        Assert.Equal(0, AlbumUnlocks.pendingCount);
        Assert.True(SaveSystem.load<PendingAlbumUnlocksWrapper>(AlbumUnlocks.PENDING_FILE, out var pend) && pend.ids.Length == 0);
        // Asked for now, the album takes it at once.
        AlbumUnlocks.request(37, false);
        Assert.True(album.isUnlocked(37));
    }

    [Fact]
    public void A_damaged_record_keeps_the_first_of_a_picture_drops_unknown_ones_and_the_count_follows_the_pictures()
    {
        SaveSystem.save(FILENAMES.ALBUM_SAVE, new AlbumWrapper
        {
            hasNewAlbum = true,
            albums = new[]
            {
                new AlbumSavedData { ID = 5, timestamp = 100 },
                new AlbumSavedData { ID = 5, timestamp = 200 },
                new AlbumSavedData { ID = 999, timestamp = 300 },
                new AlbumSavedData { ID = 3, timestamp = 400 },
            },
        });
        // The stored count of 25 disagrees on purpose with the two usable pictures, 5 and 3.
        // Loading must lower it to 2 and log an error; trusting 25 would make a set reward ready.
        SecurePrefs.SetInt(KEYS.TOTAL_UNLOCKED_ALBUM, 25);
        SecurePrefs.Save();

        restart();

        Assert.Equal(new[] { 5, 3 }, album.savedAlbums.Select(s => s.ID));
        // The first entry for picture 5 wins, so its timestamp is 100 and not 200.
        Assert.Equal(100, album.savedAlbumDict[5]);
        Assert.Equal(2, album.unlockedCount);
        Assert.Equal(2, SecurePrefs.GetInt(KEYS.TOTAL_UNLOCKED_ALBUM, 0));
        Assert.True(hasError("holds 2"));
        // A record lost with the count intact pays no sets for pictures that are gone.
        Assert.False(album.setRewardReady);
    }

    [Fact]
    public void Unknown_and_unlocked_pictures_are_ignored_and_a_set_pays_once()
    {
        album.unlockAlbum(999, false);
        Assert.Equal(0, album.unlockedCount);
        // Ten pictures make one set. The repeated 3 must not raise the count to 11, and once the
        // set is paid the progress is 10 - 10 = 0.
        for (int id = 1; id <= 10; id++) album.unlockAlbum(id, false);
        album.unlockAlbum(3, false);
        Assert.Equal(10, album.unlockedCount);
        Assert.True(album.setRewardReady);
        Assert.True(album.consumeSetReward());
        Assert.False(album.consumeSetReward());
        Assert.Equal(1, SecurePrefs.GetInt(KEYS.TOTAL_CONSUMED_ALBUM_REWARD, 0));
        Assert.Equal(0, album.setProgress);
    }

    [Fact]
    public void The_authored_catalogue_is_sound()
    {
        Assert.Empty(AlbumContent.validateContent(album.catalogue));
        Assert.Equal(album.catalogue.Count, album.catalogueCount);
        Assert.InRange(album.catalogue.Count(a => a.isTravel && a.associatedItemID > 0), 6, 10);
    }
}
