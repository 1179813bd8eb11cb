/*
 * Plays committed demo scripts through the game's executable and checks the records each run
 * leaves in its data folder. The inherited play runs a script to its end; savedStep then reads the
 * walkthrough step from the secure preferences, while openSaves must come before SaveSystem can
 * load the album, bag, mailbox and worn items. The resume test plays two scripts in turn, the
 * second going on from what the first saved.
 */
using Wuzu.Album;
using Wuzu.Character;
using Wuzu.Inventory;
using Wuzu.Mail;
using Wuzu.Save;
using Wuzu.Tutorial;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Tutorial;

/// <summary>The committed walkthrough demos played by the real executable, headless, and their saved records read back.</summary>
public sealed class TutorialDemoRunTests : Pebblewick.Tests.EndToEnd.DemoRun
{
    // The whole walkthrough is the longest demo there is: about 80 s alone, more on a busy machine.
    private static readonly TimeSpan LONG = TimeSpan.FromSeconds(420);

    /// <summary>
    /// Opens a new store on each call, so it sees what the finished run wrote to disk. A step that
    /// was never saved reads as 0.
    /// </summary>
    private int savedStep()
    {
        var folder = new DataFolder(data);
        return new SecurePreferenceStore(folder.securePrefsPath, folder.secureKeyPath).GetInt(TutorialController.STEP_KEY, 0);
    }

    /// <summary>
    /// One item may lie in several stacks, so their counts are added; an absent item gives 0.
    /// </summary>
    private static int count(InventoryWrapper bag, int id) => bag.itemData.Where(s => s.ID == id).Sum(s => s.count);

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void A_new_game_plays_the_intro_and_every_step_and_ends_with_its_rewards()
    {
        play("tutorial.txt", LONG);

        Assert.Equal(35, shots("tutorial"));
        Assert.Equal(TutorialController.TUTORIAL_MAX_STEP, savedStep());
        openSaves();
        Assert.True(SaveSystem.load<AlbumWrapper>(FILENAMES.ALBUM_SAVE, out var album), "no album record");
        // The order is checked too: 44 is stored ahead of 43.
        Assert.Equal(new[] { 42, 44, 43 }, album.albums.Select(a => a.ID).ToArray());
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        // The one ticket of step 9 went on the instant return; the end gave five.
        Assert.Equal(TutorialController.END_TICKETS, count(bag, TutorialController.TICKET_ID));
        Assert.True(SaveSystem.load<MailingListWrapper>(FILENAMES.MAILING_SAVE, out var mail), "no mailbox record");
        Assert.Equal(TutorialController.INITIAL_MAIL_IDS, mail.mails.Select(m => m.mailID).ToArray());
        Assert.True(SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var worn), "no worn record");
        Assert.True(worn.hatID == TutorialController.REDHAT_ID || count(bag, TutorialController.REDHAT_ID) == 1);
        // Stricter than the line above: the bag must hold exactly one red hat, whether or not it
        // is worn.
        Assert.Equal(1, count(bag, TutorialController.REDHAT_ID));

        var log = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        // The quotes around the name keep a longer event name that merely contains it from
        // matching.
        Assert.Single(log, l => l.Contains("\"" + TutorialController.COMPLETE_EVENT + "\""));
    }

    [Fact]
    [Trait("Category", "EndToEnd")]
    public void Quitting_after_the_red_hat_is_made_resumes_at_step_8_with_the_hat_off_and_one_red_hat()
    {
        play("tutorial-to-step8.txt", LONG);
        // Confirms the stopping point first, since the resume script depends on starting from step
        // 8.
        Assert.Equal(8, savedStep());

        play("tutorial-resume.txt");
        Assert.Equal(3, shots("tutorial-resume"));
        openSaves();
        Assert.True(SaveSystem.load<EquippedItems>(FILENAMES.WUZU_EQUIP, out var worn), "no worn record");
        // In the worn record -1 means that no hat is on.
        Assert.Equal(-1, worn.hatID);
        Assert.True(SaveSystem.load<InventoryWrapper>(FILENAMES.INVENTORY_SAVE, out var bag), "no bag record");
        Assert.Equal(1, count(bag, TutorialController.REDHAT_ID));
        Assert.True(SaveSystem.load<AlbumWrapper>(FILENAMES.ALBUM_SAVE, out var album), "no album record");
        Assert.Contains(album.albums, a => a.ID == TutorialController.FIRST_CRAFTING_ID);
    }
}
