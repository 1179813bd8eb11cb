/*
 * Supplies the keys that Sfx.play turns into text with ToString, so a member's spelling, not its
 * number, picks the sound, and renaming one changes what is requested.
 */
namespace Wuzu;

/// <summary>Sound effects, played by name through the audio service.</summary>
public enum SoundKeys
{
    /// <summary>
    /// Being 0, this is also what an unassigned SoundKeys field holds.
    /// </summary>
    BotaryStep1 = 0,
    BotaryStep2 = 1,
    CardFlip = 2,
    Click = 3,
    CraftCompletion = 4,
    DoorBell = 5,
    WuzuReturn = 6,
    Fanfare = 7,
    FurniturePlacement = 8,
    Hammering = 9,
    MailDelete = 10,
    MailOpenClose = 11,
    OpenPictureFirstTime = 12,
    PopupOpen = 13,
    PopupClose = 14,
    Warning = 15,
    HarvestSweetPotato = 16,
    DoubleSweetPotato = 17,
    CollectHarvested = 18,
    CollectCrystal = 19,
    NPCSweetPotato = 20,
    Transition = 21,
    Swoop = 22,
    Construction = 23,
    Complete = 24,
    Acquisition = 25,
    Purchase = 26,
    OpenChest = 27,
}
