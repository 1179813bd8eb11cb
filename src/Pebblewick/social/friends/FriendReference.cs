using System.Numerics;
using Wuzu.Boot;
using Wuzu.Items;
using Wuzu.Mail;

namespace Wuzu.Friends;

/// <summary>One friend of the roster (authored). Its progress lives in a <see cref="FriendData"/> once met.</summary>
public sealed class FriendReference : DataAsset
{
    public int id = -1;
    /// <summary>Localisation key of the name.</summary>
    public string friendName = "";
    /// <summary>Localisation key of the description on the friends screen.</summary>
    public string description = "";
    /// <summary>Friends screen and holiday greetings.</summary>
    public SpriteRef portraitSprite;
    /// <summary>Mailbox portrait; a friend without one never sends random mail.</summary>
    public SpriteRef mailProfileSprite;
    /// <summary>Offset of the mailbox portrait (x and y).</summary>
    public Vector3 profileOffset;
    /// <summary>Unique quests in index order; a completed one's slot is emptied at start.</summary>
    public MailData?[] uniqueQuest = Array.Empty<MailData?>();
    /// <summary>Album picture of the friend's photo; 0 or less = none.</summary>
    public int relationshipPhotoID;

    [NonSerialized] private FriendData? _friendData;

    /// <summary>The character must choose a new line the next time it is placed.</summary>
    [NonSerialized] public bool needToSetDialogue = true;

    /// <summary>
    /// The friend's progress record. Reading it meets the friend first, so it is never null; a reader that must
    /// not meet anyone asks <see cref="FriendsManager.getUnlockedFriend"/> instead.
    /// </summary>
    public FriendData friendData
    {
        get
        {
            if (_friendData == null) ((FriendsManager?)FriendsManager.instance)?.greetFriend(id);
            // A manager that could not meet it (no such id in its roster) still gives a record, unsaved.
            return _friendData ??= FriendsManager.newRecord(id);
        }
    }

    /// <summary>The record if met, without meeting.</summary>
    internal FriendData? linkedData => _friendData;

    internal void link(FriendData? data) => _friendData = data;

    /// <summary>Back to the state of a fresh start: no record, a new line due.</summary>
    internal void resetRun()
    {
        _friendData = null;
        needToSetDialogue = true;
    }
}
