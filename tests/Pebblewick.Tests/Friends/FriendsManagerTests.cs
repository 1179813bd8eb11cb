/*
 * Exercises the friends manager on a manual clock: meeting, daily talks, hearts and their gems,
 * the photo, unique quests, repair of saved records and random picks. Most checks compare the live
 * state with the file read back by saved(), or call restart(), which starts the managers again
 * from what was saved. Meeting is the gate for the rest: until a friend has a record, calls that
 * would change it are refused and write nothing.
 */
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Currencies;
using Wuzu.Friends;
using Wuzu.Mail;
using Wuzu.Save;

namespace Pebblewick.Tests.Friends;

public sealed class FriendsManagerTests : FriendsFixture
{
    /// <summary>
    /// The rise stops at 9, so 7 plus 5 gives 9, and a negative amount changes nothing. The result
    /// tells whether the value rose, not whether the call was saved.
    /// </summary>
    [Theory]
    // start, amount, after, rose
    [InlineData(8, 1, 9, true)]
    [InlineData(9, 1, 9, false)]
    [InlineData(0, 1, 1, true)]
    [InlineData(7, 5, 9, true)]
    [InlineData(4, -2, 4, false)]
    public void Relationship_rises_up_to_nine_and_every_call_is_saved(int start, int amount, int after, bool rose)
    {
        meet(2, start);
        // With the file gone, the record read back below must have been written by
        // progressRelationship itself, even in the rows where nothing rises.
        File.Delete(savePath!);
        Assert.Equal(rose, friends.progressRelationship(2, amount));
        Assert.Equal(after, friends.getRelationship(2));
        Assert.Equal(after, saved()!.data.Single(d => d.id == 2).relationship);
    }

    [Fact]
    public void A_friend_not_met_has_no_relationship_and_nothing_is_saved()
    {
        Assert.Equal(-1, friends.getRelationship(3));
        Assert.False(friends.progressRelationship(3, 1));
        Assert.False(friends.talkedTo(3));
        Assert.Null(friends.getUnlockedFriend(3));
        Assert.True(friends.isGreeting(3));
        Assert.Null(saved());
        Assert.Null(friends.getFriend(4242));

        // An unmet friend's quest is reported as an error event and, like the calls above, leaves
        // no file behind.
        friends.activateQuniqueQuest(3, 0);
        Assert.Contains(analytics.errors, e => e.message == ErrorEvents.FRIEND_OR_QUEST_MISSING);
        Assert.Null(saved());
    }

    [Fact]
    public void Reading_the_record_meets_the_friend_but_asking_for_a_met_friend_does_not()
    {
        var pika = friends.getFriend(8)!;
        Assert.Null(friends.getUnlockedFriend(8));
        Assert.True(friends.isGreeting(8));
        // Cleared by hand so that the check below can see the first greeting set it again.
        pika.needToSetDialogue = false;

        // Reading friendData is what meets the friend: it creates the record and saves it. Code
        // that merely wants to look should use getUnlockedFriend, which gives null instead.
        var record = pika.friendData;
        Assert.Same(record, friends.getUnlockedFriend(8));
        Assert.True(pika.needToSetDialogue); // a first greeting asks for a new line
        Assert.Equal((8, 0, 0, 0, (byte)0), (record.id, record.relationship, record.activeUniqueQuestIndex, (int)record.completedQuests, record.claimedRewardFlag));
        Assert.Equal(new[] { 8 }, saved()!.data.Select(d => d.id));

        restart();
        Assert.Equal(0, friends.getRelationship(8));
        // After a start the roster entry and the unlocked list must share one record, or a change
        // through one would be missed by the other.
        Assert.Same(friends.getUnlockedFriend(8), friends.getFriend(8)!.friendData);
    }

    [Fact]
    public void One_talk_a_day_raises_the_relationship_and_no_clock_trick_gives_a_second()
    {
        var day1 = clock.now;
        meet(0);
        Assert.True(friends.talkedTo(0));
        Assert.False(friends.talkedTo(0)); // a second tap the same day
        Assert.Equal(1, friends.getRelationship(0));

        restart();
        Assert.False(friends.talkedTo(0)); // a restart the same day

        // Left running across midnight: the flags stay until the next start, even after a save on the new day.
        clock.Set(day1.Date.AddDays(1).AddMinutes(30));
        // Meeting another friend forces a save at 00:30 on the new day, which must not clear the
        // flags of the running session.
        meet(2);
        Assert.False(friends.talkedTo(0));
        Assert.Equal(1, friends.getRelationship(0));

        restart();
        Assert.True(friends.talkedTo(0)); // the next calendar day
        Assert.Equal(2, friends.getRelationship(0));

        // Back a day and forward again: the day is not new a second time.
        clock.Set(day1);
        // The saved day is now the second one. If this start on the first day moved it back, the
        // next start on the second day would count as new and allow another talk.
        restart();
        Assert.False(friends.talkedTo(0));
        clock.Set(day1.Date.AddDays(1).AddHours(20));
        restart();
        Assert.False(friends.talkedTo(0));
        Assert.Equal(2, friends.getRelationship(0));

        clock.Set(day1.Date.AddDays(2).AddHours(9));
        restart();
        Assert.True(friends.talkedTo(0));
        Assert.Equal(3, friends.getRelationship(0));
        // The stamp is the midnight that begins the day, without the time of the start.
        Assert.Equal(clock.now.Date.Ticks, saved()!.dailyTimestamp);
    }

    /// <summary>
    /// Heart k is half full at relationship 2k and full at 2k + 1, so 4 gives two full hearts and
    /// half of heart 2. Bit k of the claimed bits belongs to heart k. The heart on offer is the
    /// lowest full one whose bit is clear: with 0b00010 at relationship 4 that is heart 0, although
    /// heart 1 is already claimed.
    /// </summary>
    [Theory]
    // relationship, claimed bits, heart fills, heart on offer, badge
    [InlineData(0, 0b00000, "0.5 0 0 0 0", -1, false)]
    [InlineData(1, 0b00000, "1 0 0 0 0", 0, true)]
    [InlineData(2, 0b00001, "1 0.5 0 0 0", -1, false)]
    [InlineData(5, 0b00011, "1 1 1 0 0", 2, true)]
    [InlineData(4, 0b00010, "1 1 0.5 0 0", 0, true)]
    [InlineData(9, 0b00000, "1 1 1 1 1", 0, true)]
    [InlineData(9, 0b11111, "1 1 1 1 1", -1, false)]
    public void Hearts_fill_by_relationship_and_are_offered_in_order(int r, int claimed, string fills, int offered, bool badge)
    {
        var d = new FriendData { relationship = r, claimedRewardFlag = (byte)claimed };
        // The invariant culture keeps "0.5" from becoming "0,5" on some machines.
        var drawn = string.Join(" ", Enumerable.Range(0, FriendsManager.HEART_COUNT)
            .Select(k => FriendHearts.fill(r, k).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(fills, drawn);
        Assert.Equal(offered, FriendHearts.claimableHeart(d));
        Assert.Equal(badge, FriendHearts.hasPendingReward(d));
    }

    [Fact]
    public void A_claim_pays_ten_gems_once_in_heart_order_and_is_logged()
    {
        // Relationship 3 fills hearts 0 and 1 and leaves heart 2 empty, so two claims can succeed
        // and pay 20 gems.
        meet(5, 3);
        Assert.False(friends.claimHeart(5, 1)); // heart 0 comes first
        Assert.True(friends.claimHeart(5, 0, new System.Numerics.Vector2(100, 200)));
        Assert.False(friends.claimHeart(5, 0));
        Assert.True(friends.claimHeart(5, 1));
        Assert.False(friends.claimHeart(5, 2)); // not full yet
        Assert.Equal(20, CurrencyManager.instance.gems);
        Assert.Equal(2, analytics.events.Count(e => e.name == CustomEvents.CLAIM_FRIEND_REWARD));

        restart();
        // Bits 0 and 1 stand for the two paid hearts; they and the gems must come back together,
        // or a heart could be paid twice or lost.
        Assert.Equal((byte)0b11, friends.getUnlockedFriend(5)!.claimedRewardFlag);
        Assert.Equal(20, CurrencyManager.instance.gems);
        Assert.Equal(-1, FriendHearts.claimableHeart(friends.getUnlockedFriend(5)!));
    }

    [Fact]
    public void A_claim_whose_save_fails_leaves_neither_the_claim_nor_the_gems()
    {
        meet(5, 1);
        // Set after the meeting has been saved, so the fault hits the claim's own write. The hook
        // is static and must be cleared in the finally block, or later saves would fail too.
        Pebblewick.Platform.AtomicFile.faultPoint = (_, _) => throw new IOException("disk full");
        try { Assert.False(friends.claimHeart(5, 0)); }
        finally { Pebblewick.Platform.AtomicFile.faultPoint = null; }
        Assert.Equal((byte)0, friends.getUnlockedFriend(5)!.claimedRewardFlag);
        Assert.Equal(0, CurrencyManager.instance.gems);
        Assert.DoesNotContain(analytics.events, e => e.name == CustomEvents.CLAIM_FRIEND_REWARD);
        // With the claim bit taken back, the heart is on offer again and the player can retry.
        Assert.Equal(0, FriendHearts.claimableHeart(friends.getUnlockedFriend(5)!));
    }

    /// <summary>
    /// Photo id 0 means that the friend has no photo. An unlock is requested at 9 only when the
    /// photo is not unlocked yet; one unlocked earlier stays visible even at relationship 2.
    /// </summary>
    [Theory]
    // photo id, relationship, unlocked before, what shows, unlock requested
    [InlineData(0, 9, false, FriendPhotoState.NONE, false)]
    [InlineData(81, 8, false, FriendPhotoState.LOCKED, false)]
    [InlineData(81, 9, false, FriendPhotoState.ACTIVE, true)]
    [InlineData(81, 2, true, FriendPhotoState.ACTIVE, false)]
    public void The_photo_unlocks_at_nine(int photo, int r, bool unlocked, FriendPhotoState state, bool requested)
    {
        friends.getFriend(11)!.relationshipPhotoID = photo;
        meet(11, r);
        // Requested before the handler is attached, so this unlock is not counted among those
        // showFriendPhoto asks for.
        if (unlocked) AlbumUnlocks.request(photo, false);
        var asked = new List<(int, bool)>();
        AlbumUnlocks.onRequested += (id, fx) => asked.Add((id, fx));
        Assert.Equal(state, friends.showFriendPhoto(11));
        Assert.Equal(requested ? new[] { (photo, true) } : Array.Empty<(int, bool)>(), asked);
    }

    [Fact]
    public void A_completed_unique_quest_is_gone_after_a_restart()
    {
        var fox = friends.getFriend(2)!;
        fox.uniqueQuest = new MailData?[] { new() { mailID = 1 }, new() { mailID = 2 }, new() { mailID = 3 } };
        meet(2);
        // Index 2 picks the third mail; completing it sets bit 2, which is 0b100, and puts the
        // active index back to -1.
        friends.activateQuniqueQuest(2, 2);
        Assert.Equal(2, saved()!.data[0].activeUniqueQuestIndex);
        friends.completeUniqueQuest(2);
        Assert.Equal((0b100u, -1), (saved()!.data[0].completedQuests, saved()!.data[0].activeUniqueQuestIndex));

        restart();
        // The start empties the slot of each completed bit, here the third, and leaves the other
        // quests in place.
        Assert.Equal(new int?[] { 1, 2, null }, friends.getFriend(2)!.uniqueQuest.Select(q => q?.mailID));
    }

    [Fact]
    public void Damaged_records_are_repaired_once_and_an_unknown_friend_is_kept()
    {
        // Holds three faults: 12 is above the range, -3 is below it, and id 0 appears twice.
        // Friend 99 is merely unknown to the roster.
        Assert.True(SaveSystem.save(FILENAMES.FRIEND_SAVE, new FriendDataWrapper
        {
            data = new[]
            {
                new FriendData { id = 0, relationship = 12 },
                new FriendData { id = 99, relationship = 4 },
                new FriendData { id = 3, relationship = -3 },
                new FriendData { id = 0, relationship = 5 },
            },
            dailyTimestamp = clock.now.Date.Ticks,
        }));

        restart();
        string state() => string.Join(",", friends.unlockedFriends.Select(d => $"{d.id}:{d.relationship}"));
        // Values are brought into 0 to 9, the first of two records with one id wins, and the order
        // is kept.
        Assert.Equal("0:9,99:4,3:0", state());
        Assert.Equal(3, analytics.errors.Count);
        Assert.Single(Directory.GetFiles(SaveSystem.SAVE_PATH, FILENAMES.FRIEND_SAVE + ".corrupt-*"));
        Assert.Equal("0:9,99:4,3:0", string.Join(",", saved()!.data.Select(d => $"{d.id}:{d.relationship}")));
        // Friend 99 keeps its record but must not be drawn. If it were among three candidates,
        // twenty draws would miss it about three times in ten thousand.
        for (int i = 0; i < 20; i++) Assert.NotEqual(99, friends.getRandomFriendID());

        analytics.Clear();
        // The repaired file is read this time, so there must be no new errors and no second copy
        // of the damaged file.
        restart();
        Assert.Equal("0:9,99:4,3:0", state());
        Assert.Empty(analytics.errors);
        Assert.Single(Directory.GetFiles(SaveSystem.SAVE_PATH, FILENAMES.FRIEND_SAVE + ".corrupt-*"));
    }

    [Fact]
    public void Random_picks_draw_from_the_right_friends()
    {
        // -1 stands for nobody met yet.
        Assert.Equal(-1, friends.getRandomFriendID());
        meet(4);
        meet(6);
        var drawn = Enumerable.Range(0, 60).Select(_ => friends.getRandomFriendID()).ToHashSet();
        Assert.Equal(new HashSet<int> { 4, 6 }, drawn);

        // This pick draws from the whole roster: three different friends come back although only
        // two are met. Asking for more than there are gives all of them.
        var three = friends.getRandomFriend(3);
        Assert.Equal(3, three.Distinct().Count());
        Assert.Equal(friends.totalFriendsCount, friends.getRandomFriend(100).Distinct().Count());
        Assert.Empty(friends.getRandomFriend(0));

        // Leaves friend 10 as the one with a mail portrait. It has not been met, so a sender needs
        // a portrait but no meeting.
        foreach (var f in friends.friends.Where(f => f.id != 10)) f.mailProfileSprite = default;
        Assert.Equal(10, friends.getRandomMailSender()!.id);
        friends.getFriend(10)!.mailProfileSprite = default;
        Assert.Null(friends.getRandomMailSender());
    }
}
