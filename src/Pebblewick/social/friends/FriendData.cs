using Wuzu.Save;

namespace Wuzu.Friends;

/// <summary>The progress record of one met friend; saved in "friendSave" (JSON keys are the field names).</summary>
public sealed class FriendData
{
    public int id;
    public int relationship;
    /// <summary>Bit j set: unique quest j of this friend is completed.</summary>
    public uint completedQuests;
    /// <summary>The active unique quest; negative = none. A new record starts at 0.</summary>
    public int activeUniqueQuestIndex;
    /// <summary>Bit k set: the reward of heart k was claimed.</summary>
    public byte claimedRewardFlag;
    /// <summary>The character's pending line: line index | category &lt;&lt; 8.</summary>
    public uint currentDialogueBinary;
    /// <summary>The player talked to this friend today.</summary>
    public bool haveSpoken;

    /// <summary>Adds to the relationship, capped at <see cref="FriendsManager.MAX_RELATIONSHIP"/>; true when it rose.</summary>
    public bool setRelationship(int additionalRelationship)
    {
        // Nothing lowers a friendship.
        if (additionalRelationship <= 0 || relationship >= FriendsManager.MAX_RELATIONSHIP) return false;
        relationship = (int)Math.Min((long)relationship + additionalRelationship, FriendsManager.MAX_RELATIONSHIP);
        return true;
    }

    /// <summary>
    /// Makes <paramref name="questIndex"/> the active unique quest; a negative index ends the active one, which
    /// then counts as completed.
    /// </summary>
    public void toggleActiveUniqueQuest(int questIndex)
    {
        if (questIndex < 0 && activeUniqueQuestIndex >= 0 && activeUniqueQuestIndex < FriendsManager.MAX_UNIQUE_QUESTS)
            completedQuests |= 1u << activeUniqueQuestIndex;
        activeUniqueQuestIndex = questIndex;
    }

    /// <summary>Whether unique quest <paramref name="index"/> is completed.</summary>
    public bool isQuestCompleted(int index) =>
        index >= 0 && index < FriendsManager.MAX_UNIQUE_QUESTS && (completedQuests & (1u << index)) != 0;
}

/// <summary>
/// The content of "friendSave": the met friends' records in meeting order, and the day their once-a-day talk
/// flags belong to (the day they were last cleared, 00:00 local time as a tick count).
/// </summary>
public sealed class FriendDataWrapper
{
    public FriendData[] data = Array.Empty<FriendData>();
    public long dailyTimestamp;
}
