/*
 * Plays the album screens as a player would, with the main scenes loaded and taps sent as pointer
 * input. A test first unlocks pictures through the manager, then opens the album from the menu,
 * and runs the engine long enough for each screen or fade to finish before it checks anything.
 * Closing goes through ScreenStack, whose current entry is the topmost screen, so an enlarged
 * picture closes before the album under it. Money, bag and saved records are compared with what
 * the screens show.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.UI;

namespace Pebblewick.Tests.Album;

/// <summary>The album screens over the house and its main interface; taps go through the pointer.</summary>
public sealed class AlbumScreenTests : AlbumFixture
{
    /// <summary>
    /// Frames are stepped at 60 a second, so animations and input advance in small steps even over
    /// a long Engine.Run.
    /// </summary>
    private const float Dt = 1f / 60f;
    // A picture with a lantern (11007) to take.
    private const int LANTERN_PICTURE = 7;
    private const int LANTERN = 11007;

    /// <summary>
    /// Must run before any test body, because the screen properties below read
    /// MainInterface.current.
    /// </summary>
    public AlbumScreenTests()
    {
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
    }

    private static AlbumCanvas screen => MainInterface.current!.parts.album;
    private static AlbumPopupCanvas enlarged => MainInterface.current!.parts.albumPopup;
    private static FadeInOut fade => GlobalCanvas.instance.fadeInOut;

    /// <summary>
    /// Sees only active objects, so a button can be found only while its screen is open. Throwing
    /// here names the missing object instead of failing later on a null.
    /// </summary>
    private static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// Press and release take one frame each at the object's centre. The tap goes to whatever is on
    /// top at that point, so a covered or disabled button does not respond.
    /// </summary>
    private static void tap(SceneObject o)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(o.rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    /// <summary>
    /// Null stands for no message on screen; the label may still hold old text while its object is
    /// hidden.
    /// </summary>
    private static string? lastMessage() => GlobalCanvas.instance.centerMessage.sceneObject.activeSelf
        ? GlobalCanvas.instance.centerMessage.label.text : null;

    private static void openAlbum()
    {
        tap(find("MenuButton"));
        tap(find("AlbumButton"));
        Engine.Run(1.2f, Dt);
    }

    [Fact]
    public void An_empty_album_opens_at_once_and_the_fade_lifts()
    {
        openAlbum();
        Assert.True(screen.isShown);
        Assert.False(fade.isShowing);
        Assert.Equal("0/" + album.catalogueCount, screen._countLabel.text);
        Assert.True(screen._emptyLabel.activeSelf);

        ScreenStack.current!.back();
        Engine.Run(1f, Dt);
        Assert.False(screen.isShown);
        Assert.False(fade.isShowing);
    }

    [Fact]
    public void Pictures_show_newest_first_with_stand_ins_for_missing_ones_and_go_when_the_album_closes()
    {
        album.unlockAlbum(3, false);
        // Two days after 4 May 19:00 gives the second picture the later timestamp, which puts it
        // first in the grid and dates it 2026.5.6.
        clock.AdvanceSeconds(86400 * 2);
        album.unlockAlbum(LANTERN_PICTURE, false);
        Assert.True(album.hasNewAlbum);

        openAlbum();

        Assert.True(screen.isShown);
        Assert.False(fade.isShowing);
        // Opening the album is what clears the new mark, and the cleared mark must reach the saved
        // record too.
        Assert.False(album.hasNewAlbum);
        Assert.False(savedAlbum()!.hasNewAlbum);
        var first = screen._grid.GetChild(0).sceneObject.GetComponent<AlbumItem>()!;
        Assert.Equal(LANTERN_PICTURE, first.album!.albumID);
        Assert.Equal("2026.5.6", first._dateLabel.text);
        // No picture files in a headless test: each load ends in the stand-in, and the album still opened.
        Assert.All(screen.items, i => Assert.True(i.load!.failed));
        Assert.All(screen.items, i => Assert.Equal(PictureLoad.STAND_IN, i._picture.sprite!.name));
        Assert.Equal("2/" + album.catalogueCount, screen._countLabel.text);

        // ToList copies the loads before closing. A lazy query would run afterwards over the
        // emptied items, and the check for released loads would then pass without testing one.
        var loads = screen.items.Select(i => i.load!).ToList();
        ScreenStack.current!.back();
        Engine.Run(1f, Dt);
        Assert.Empty(screen.items);
        Assert.All(loads, l => Assert.True(l.released));
    }

    [Fact]
    public void The_enlarged_picture_gives_its_item_once_and_refuses_while_owned_or_the_bag_is_full()
    {
        album.unlockAlbum(LANTERN_PICTURE, false);
        openAlbum();
        tap(screen._grid.GetChild(0).sceneObject);
        Engine.Run(0.8f, Dt);
        Assert.True(enlarged.isShown);
        Assert.Equal(Localization.Translate("album_7"), enlarged._captionLabel.text);

        var item = find("AssociatedItemButton");
        // The first tap gives the lantern; the second finds it in the bag, so the count stays at 1
        // and a message appears.
        tap(item);
        tap(item);
        Assert.Equal(1, InventoryManager.instance.getItemCount(LANTERN));
        Assert.Equal(Localization.Translate("alreadyHaveIt"), lastMessage());

        // Gone from the bag, it can be taken again; with the bag full it cannot.
        InventoryManager.instance.getItemDataOrNull(LANTERN)!.count = 0;
        // Adds one item at a time until the bag refuses, which is the only way out of the loop.
        while (InventoryManager.instance.tryAddItem(11001, 1).added) { }
        Engine.Run(2f, Dt);
        tap(item);
        Assert.Equal(0, InventoryManager.instance.getItemCount(LANTERN));
        // The lantern is no longer owned, so this refusal can come only from the full bag.
        Assert.Equal(Localization.Translate("InventoryIsFull"), lastMessage());

        // The back key closes the picture, then the album.
        ScreenStack.current!.back();
        Engine.Run(1f, Dt);
        Assert.False(enlarged.isShown);
        Assert.True(screen.isShown);
        ScreenStack.current!.back();
        Engine.Run(1.5f, Dt);
        Assert.False(screen.isShown);
    }

    [Fact]
    public void A_complete_set_pays_thirty_gems_once_however_fast_the_taps()
    {
        // Exactly ten pictures, one complete set, so a single payment brings the badge back to 0
        // parts.
        for (int id = 1; id <= 10; id++) album.unlockAlbum(id, false);
        openAlbum();
        var badge = screen.sceneObject.GetComponentInChildren<AlbumRewardBadge>()!;
        Assert.True(badge.available);
        Assert.Equal(10, badge.shownParts);
        int gems = CurrencyManager.instance.gems;

        tap(find("AlbumRewardButton"));
        Engine.Run(0.8f, Dt);
        // Looked up once and kept, because find would throw if the first tap had already hidden
        // the button.
        var take = find("AlbumTakeButton");
        tap(take);
        tap(take);
        Engine.Run(1f, Dt);

        // Measured against the balance taken before the taps, so a second payment would show as 60
        // more and not 30.
        Assert.Equal(gems + AlbumManager.SET_GEMS, CurrencyManager.instance.gems);
        Assert.Equal(1, SecurePrefs.GetInt(KEYS.TOTAL_CONSUMED_ALBUM_REWARD, 0));
        Assert.False(badge.available);
        Assert.Equal(0, badge.shownParts);
    }

    [Fact]
    public void The_doubled_reward_pays_sixty_only_when_the_video_grants_it_and_only_once()
    {
        for (int id = 1; id <= 10; id++) album.unlockAlbum(id, false);
        openAlbum();
        tap(find("AlbumRewardButton"));
        Engine.Run(0.8f, Dt);
        var popup = screen._rewardPopup;
        int gems = CurrencyManager.instance.gems;

        // No video to be had: nothing is paid, the window stays and its button works again.
        tap(find("AlbumDoubleButton"));
        // A failed video must leave the reward unclaimed and the button usable, or the player
        // would lose the set's gems.
        Assert.True(popup.isOpen);
        Assert.True(popup._doubleButton.interactable);
        Assert.Equal(gems, CurrencyManager.instance.gems);

        // A video's reward, granted twice (a late second callback): paid once.
        popup.takeCrystal(AlbumManager.SET_GEMS_DOUBLE);
        popup.takeCrystal(AlbumManager.SET_GEMS_DOUBLE);
        Assert.Equal(gems + AlbumManager.SET_GEMS_DOUBLE, CurrencyManager.instance.gems);
        Assert.Equal(1, SecurePrefs.GetInt(KEYS.TOTAL_CONSUMED_ALBUM_REWARD, 0));
    }

    [Fact]
    public void A_reveal_shows_the_picture_behind_the_fade_and_counts_it_as_seen()
    {
        // The album is already running, so the request is answered at once with a reveal and not
        // queued.
        AlbumUnlocks.request(63, true);
        Engine.Run(1f, Dt);
        Assert.True(enlarged.isShown);
        Assert.Equal(63, enlarged.shownAlbum!.albumID);
        // Picture 63 has no item to take, so its item button stays hidden.
        Assert.False(enlarged._associatedItem.sceneObject.activeSelf);
        // The reveal has already shown the picture, so nothing is left marked as new.
        Assert.False(album.hasNewAlbum);

        ScreenStack.current!.back();
        Engine.Run(1f, Dt);
        Assert.False(enlarged.isShown);
        Assert.False(fade.isShowing);
    }
}
