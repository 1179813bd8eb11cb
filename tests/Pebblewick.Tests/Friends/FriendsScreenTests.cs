/*
 * Drives the friends screen inside the real house scenes: the grid of cards, the details with
 * hearts, claim bubble and photo, and the dots on the buttons. The fixture loads the scenes and
 * offers the steps in the order a player takes them: meet, openFriends, openDetails, then back.
 * Time moves only when the engine is stepped, so each step runs enough frames for its animation
 * before the next check. Results are read from the screen's own parts and from the save files. The
 * grid's rules for a friend unknown to the roster are checked at the end on the lighter fixture
 * without scenes.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Overlay;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.UI;

namespace Pebblewick.Tests.Friends;

using Services = Pebblewick.Platform.Services;

/// <summary>The house and its main interface with the friends and the currencies running; taps go through the pointer.</summary>
public abstract class FriendsScreensFixture : Pebblewick.Tests.Core.GameFixture
{
    protected const float Dt = 1f / 60f;
    private static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    protected FriendsScreensFixture() : base(new DateTime(2026, 3, 5, 12, 0, 0), MANAGERS, seed: 3)
    {
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        // Drops the events logged while the scenes loaded, so that the tests count their own.
        analytics.Clear();
    }

    protected static FriendsManager friends => FriendsManager.instance;
    protected static FriendsCanvas screen => MainInterface.current!.parts.friends;
    protected static FriendDetailPopup details => screen._friendDetailPopup;
    protected static int gems => CurrencyManager.instance.gems;

    protected static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Presses in one frame and releases in the next, at the centre of the named object, so the
    /// click passes through the pointer handling like a player's. The object must be active, or
    /// find throws with its name.
    /// </summary>
    protected static void tap(string name)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(find(name).rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    /// <summary>
    /// The claimed bits go straight into the live record after setRelationship, so they reach the
    /// file with a later save, such as that of a claim.
    /// </summary>
    protected static void meet(int id, int relationship, byte claimed = 0)
    {
        friends.greetFriend(id);
        Assert.True(friends.setRelationship(id, relationship));
        friends.getUnlockedFriend(id)!.claimedRewardFlag = claimed;
    }

    /// <summary>
    /// Works with the menu open or closed, which matters to a test that opens the screen a second
    /// time.
    /// </summary>
    protected static void openFriends()
    {
        if (!MainInterface.current!.parts.menuPanel.sceneObject.activeSelf) tap("MenuButton");
        tap("FriendsButton");
        Engine.Run(1f, Dt);
        Assert.True(screen.isShown);
    }

    protected static void openDetails(int id)
    {
        tap("Friend" + id);
        Engine.Run(0.8f, Dt);
        Assert.True(details.isOpen);
        // At nine hearts the photo unlocks with its reveal over the details: the player closes it first.
        var reveal = MainInterface.current!.parts.albumPopup;
        // Left open, the reveal would lie over the details and get in the way of the taps that
        // follow.
        if (reveal.isShown)
        {
            Engine.Run(0.6f, Dt);
            reveal.close();
            Engine.Run(0.8f, Dt);
        }
    }

    /// <summary>
    /// Runs one frame only; the caller must run the engine further until the closing animation is
    /// over.
    /// </summary>
    protected static void back()
    {
        MainInterface.current!.parts.stack.back();
        Engine.Step(Dt);
    }
}

public sealed class FriendsScreenTests : FriendsScreensFixture
{

    [Fact]
    public void The_grid_lists_met_friends_in_meeting_order_then_the_rest_locked()
    {
        // Met out of id order, so a list sorted by id would fail.
        meet(5, 1);
        meet(2, 0);
        meet(7, 3);
        openFriends();

        var entries = screen._list.visibleItems;
        int roster = friends.totalFriendsCount;
        Assert.Equal(roster, entries.Count);
        Assert.Equal(new[] { 5, 2, 7 }, entries.Take(3).Select(e => e._friendID));
        Assert.All(entries.Skip(3), e =>
        {
            Assert.True(e.isLocked);
            Assert.Equal("???", e._nameLabel.text);
            Assert.False(e.GetComponent<Button>()!.interactable);
        });
        Assert.Equal(Localization.Translate("friend_hedgehog"), entries[0]._nameLabel.text);
        // Friend 5 (r 1) and friend 7 (r 3) have hearts to claim; friend 2 (r 0) has none.
        Assert.Equal(new[] { true, false, true }, entries.Take(3).Select(e => e.badgeShown));
        // Compared to three decimals. The height covers locked cards too, so it depends on the
        // roster and not on how many friends are met.
        Assert.Equal(FriendsGrid.height(roster, FriendsListManager.TOP_OFFSET, FriendsListManager.CELL_HEIGHT, FriendsListManager.SPACING),
            screen._list._rt.sizeDelta.Y, 3);
        // A tap on a locked card opens nothing.
        find("LockedFriend").GetComponent<Button>()!.onClick.Invoke();
        // The handler was invoked directly, past the interactable flag, and half a second would
        // let a wrongly opened popup show itself.
        Engine.Run(0.5f, Dt);
        Assert.False(details.isOpen);

        // Closed, the cards go back to the pool and come out again at the next opening, not made anew.
        back();
        Engine.Run(1.5f, Dt);
        Assert.False(screen.isShown);
        Assert.Empty(screen._list.visibleItems);
        // Cards in the pool are inactive but still under the list, hence includeInactive. The same
        // count after the second opening shows that none was added.
        Assert.Equal(roster, screen._list._rt.sceneObject.GetComponentsInChildren<FriendList>(includeInactive: true).Count);
        openFriends();
        Assert.Equal(roster, screen._list._rt.sceneObject.GetComponentsInChildren<FriendList>(includeInactive: true).Count);
    }

    /// <summary>
    /// Rows round up: 12 cards fill 4 rows and the thirteenth starts a fifth.
    /// </summary>
    [Theory]
    [InlineData(10, 4)]
    [InlineData(12, 4)]
    [InlineData(13, 5)]
    [InlineData(0, 0)]
    public void The_grid_is_three_cards_wide(int entries, int rows)
    {
        Assert.Equal(rows, FriendsGrid.rows(entries));
        // One spacing and the top offset come first, then a cell and a spacing for each row.
        // Twelve cards give 10 + 20 + 410 * 4 = 1670, and an empty grid still measures 30.
        Assert.Equal(10f + 20f + (10f + 400f) * rows, FriendsGrid.height(entries, 20f, 400f, 10f));
    }

    [Theory]
    // relationship, claimed bits, heart under the bubble (-1: no bubble), where it goes after one claim
    [InlineData(4, 0b1, 1, -1)]        // heart 2 is only half full
    [InlineData(9, 0, 0, 1)]
    [InlineData(9, 0b1111, 4, -1)]     // the last heart
    [InlineData(0, 0, -1, -1)]
    [InlineData(1, 0b1, -1, -1)]
    public void The_bubble_sits_over_the_next_full_unclaimed_heart(int relationship, byte claimed, int bubble, int after)
    {
        meet(3, relationship, claimed);
        openFriends();
        openDetails(3);

        Assert.Equal(Enumerable.Range(0, 5).Select(k => FriendHearts.fill(relationship, k)), details._hearts.Select(h => h.fill));
        // An index of -1 means that no heart can be claimed and the bubble takes no taps.
        Assert.Equal(bubble, details._currentHeartIndex);
        Assert.Equal(bubble >= 0, details.bubbleTakesTaps);
        // Without a bubble there is nothing to tap, so these rows end here.
        if (bubble < 0) return;
        Assert.Equal(details._hearts[bubble]._rectTransform.anchoredPosition.X, details._claimableCrystalBubble.anchoredPosition.X);

        int before = gems;
        tap("ClaimHeartButton");
        // Gives the bubble time to move to the next heart or to disappear.
        Engine.Run(0.5f, Dt);
        Assert.Equal(before + FriendsManager.HEART_REWARD_GEMS, gems);
        // The claim adds its own bit and keeps the earlier ones: 0b1111 with heart 4 becomes
        // 0b11111.
        Assert.Equal(claimed | (1 << bubble), saved(3).claimedRewardFlag);
        Assert.Equal(after, details._currentHeartIndex);
        Assert.Equal(after >= 0, details.bubbleTakesTaps);
        Assert.Equal(after >= 0, details._claimableCrystalBubble.sceneObject.activeSelf);
    }

    [Fact]
    public void Fast_taps_on_the_bubble_pay_each_heart_once()
    {
        // At 9 all five hearts are full, so a repeated tap that got through would find another
        // heart to pay for.
        meet(1, 9);
        openFriends();
        openDetails(1);
        int before = gems;
        var bubble = find("ClaimHeartButton").GetComponent<Button>()!;

        // Two calls with no frame between them are faster than any pointer could be; the tap and
        // the call after 0.1 seconds then fall while the bubble is still on its way.
        bubble.onClick.Invoke();
        bubble.onClick.Invoke();
        tap("ClaimHeartButton");
        Engine.Run(0.1f, Dt);
        bubble.onClick.Invoke();
        Assert.Equal(before + 10, gems);
        Assert.Single(analytics.events, e => e.name == CustomEvents.CLAIM_FRIEND_REWARD);

        // Moved on to heart 1, it pays for that heart once more.
        Engine.Run(0.5f, Dt);
        Assert.Equal(1, details._currentHeartIndex);
        bubble.onClick.Invoke();
        bubble.onClick.Invoke();
        Engine.Run(0.5f, Dt);
        Assert.Equal(before + 20, gems);
        Assert.Equal(0b11, saved(1).claimedRewardFlag);
        // The gems on disk must match the live ones, just as the claimed bits do.
        Assert.Equal(before + 20, savedGems());
    }

    [Theory]
    // relationship, photo id (null: the authored one), what shows
    [InlineData(5, null, FriendPhotoState.LOCKED)]
    [InlineData(9, null, FriendPhotoState.ACTIVE)]
    [InlineData(9, 0, FriendPhotoState.NONE)]
    public void The_photo_is_locked_unlocked_at_nine_or_absent(int relationship, int? photoID, FriendPhotoState state)
    {
        var friend = friends.getFriend(2)!;
        // The test changes the roster's own reference, so the authored id is kept here and put
        // back in the finally block.
        int authored = friend.relationshipPhotoID;
        if (photoID != null) friend.relationshipPhotoID = photoID.Value;
        int photo = friend.relationshipPhotoID;
        meet(2, relationship);
        var opened = new List<(int, string, bool)>();
        // openPicture is a static delegate. The recorder in its place notes what a tap would open,
        // and the real one must come back even when an assertion fails.
        var real = FriendDetailPopup.openPicture;
        FriendDetailPopup.openPicture = (id, date, item) => opened.Add((id, date, item));
        try
        {
            openFriends();
            openDetails(2);
            Assert.Equal(state, details._photoState);
            Assert.Equal(state != FriendPhotoState.NONE, details._photoIcon.sceneObject.activeSelf);
            // There is no icon to tap in this case; the finally block still runs on this return.
            if (state == FriendPhotoState.NONE) return;
            Assert.Equal(state == FriendPhotoState.ACTIVE, AlbumUnlocks.isUnlocked(photo));
            Assert.Same(state == FriendPhotoState.ACTIVE ? details._activePhotoSprite : details._inactivePhotoSprite, details._photoIcon.sprite);

            tap("FriendPhotoButton");
            // The date is that of the fixture's clock, written without leading zeros, because the
            // photo was unlocked as the details opened.
            if (state == FriendPhotoState.ACTIVE)
                Assert.Equal(new[] { (photo, "2026.3.5", false) }, opened);
            else
            {
                Assert.Empty(opened);
                // A locked photo answers the tap with a message instead of a picture.
                Assert.Equal(Localization.Translate("MoreHeartsToUnlock"), GlobalCanvas.instance.centerMessage.label.text);
            }
        }
        finally
        {
            FriendDetailPopup.openPicture = real;
            friend.relationshipPhotoID = authored;
        }
    }

    [Fact]
    public void The_friends_button_has_a_dot_while_a_heart_waits_and_the_back_key_closes_details_first()
    {
        var dot = screen._buttonBadge!;
        // Searched with inactive objects included, since a badge that is not showing may be
        // switched off.
        var menuDot = find("MenuButton").GetComponentInChildren<MenuButtonBadge>(includeInactive: true)!;
        Assert.False(dot.shouldShow.Value);
        meet(0, 0);
        Assert.False(dot.shouldShow.Value);
        // At relationship 0 heart 0 is half full and there is nothing to claim; the talk raises it
        // to 1, which fills the heart and lights both dots.
        Assert.True(friends.talkedTo(0));
        Assert.True(dot.shouldShow.Value);
        Assert.True(menuDot.shouldShow.Value);

        openFriends();
        openDetails(0);
        tap("ClaimHeartButton");
        Engine.Run(0.5f, Dt);
        Assert.False(dot.shouldShow.Value);
        Assert.False(menuDot.shouldShow.Value);
        // The card under the details loses its badge at once, without the grid being opened again.
        Assert.False(screen._list.visibleItems[0].badgeShown);

        // The details lie on top of the stack, so the first step back closes them alone and the
        // second closes the screen.
        back();
        Engine.Run(0.6f, Dt);
        Assert.False(details.isOpen);
        Assert.True(screen.isShown);
        back();
        Engine.Run(1.5f, Dt);
        Assert.False(screen.isShown);
    }

    [Fact]
    public void Details_of_a_friend_not_met_do_not_open_and_meet_nobody()
    {
        openFriends();
        // Raised directly, since a locked card would not send it. The handler has to check for a
        // met friend without reading friendData, because that read would itself meet the friend.
        FriendDetailPopup.raiseFriendClicked(4);
        Engine.Run(0.5f, Dt);
        Assert.False(details.isOpen);
        Assert.True(friends.isGreeting(4));
    }

    /// <summary>
    /// Reads the file and not the manager, and fails when the friend has no record or more than
    /// one.
    /// </summary>
    private static FriendData saved(int id)
    {
        Assert.True(SaveSystem.load<FriendDataWrapper>(FILENAMES.FRIEND_SAVE, out var w));
        return w.data.Single(d => d.id == id);
    }

    private static int savedGems()
    {
        Assert.True(SaveSystem.load<Currency>(FILENAMES.CURRENCY_SAVE, out var c));
        return c.gems;
    }
}

/// <summary>What the grid lists when the friends file holds a friend the roster does not know.</summary>
public sealed class FriendsGridTests : FriendsFixture
{
    [Fact]
    public void A_saved_friend_the_roster_lacks_is_left_out_and_takes_no_locked_place()
    {
        // Written behind the running manager's back; the restart below makes it the live state.
        // Today's stamp keeps that start from counting as a new day.
        Assert.True(SaveSystem.saveImmediate(FILENAMES.FRIEND_SAVE, new FriendDataWrapper
        {
            data = new[] { new FriendData { id = 3, relationship = 0 }, new FriendData { id = 99, relationship = 5 }, new FriendData { id = 1 } },
            dailyTimestamp = clock.now.Date.Ticks,
        }));
        restart();

        var met = FriendsGrid.metFriends(friends);
        Assert.Equal(new[] { 3, 1 }, met.Select(f => f.id));
        // Two known friends are met, so 10 of the 12 places are locked; counting friend 99 would
        // leave 9.
        Assert.Equal(friends.totalFriendsCount - 2, FriendsGrid.lockedCount(friends, met.Count));
        // Friend 99 at relationship 5 has full, unclaimed hearts, yet must not light the dot, as
        // no card exists to claim them from.
        Assert.False(FriendsCanvas.anyPendingReward(friends));
        // One point fills heart 0 of a friend the roster knows, and that does count.
        friends.getUnlockedFriend(3)!.relationship = 1;
        Assert.True(FriendsCanvas.anyPendingReward(friends));
    }
}
