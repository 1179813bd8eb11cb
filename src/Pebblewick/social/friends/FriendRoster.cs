using Pebblewick.Platform;

namespace Wuzu.Friends;

/// <summary>
/// What the game expects of the authored roster: unique ids, the friends other places name by id, at least
/// one mailbox portrait, and a name, description and pictures that exist.
/// </summary>
public static class FriendRoster
{
    /// <summary>Friends named by id elsewhere: 0 (the grey rat's cream-rat lines) and 7 (the cave boat).</summary>
    public static readonly int[] FIXED_IDS = { 0, 7 };

    /// <summary>Every problem of the roster, as a sentence each; empty when it is sound.</summary>
    public static List<string> validate(IReadOnlyList<FriendReference?> friends, Func<string, bool> hasEnglish,
        Func<string, bool> hasKorean, Func<string, bool> pictureExists)
    {
        var problems = new List<string>();
        var seen = new HashSet<int>();
        bool anyMailPortrait = false;
        foreach (var f in friends)
        {
            if (f == null) { problems.Add("The friends roster has an empty entry."); continue; }
            string who = $"Friend {f.id} ('{f.name}')";
            if (f.id < 0) problems.Add($"{who} has no id.");
            else if (!seen.Add(f.id)) problems.Add($"{who} has the id of another friend; the first keeps it.");
            foreach (var (field, key) in new[] { ("friendName", f.friendName), ("description", f.description) })
            {
                if (string.IsNullOrEmpty(key)) { problems.Add($"{who} has no {field}."); continue; }
                if (!hasEnglish(key)) problems.Add($"{who}: the {field} key '{key}' has no English text.");
                if (!hasKorean(key)) problems.Add($"{who}: the {field} key '{key}' has no Korean text.");
            }
            if (!f.portraitSprite.isSet) problems.Add($"{who} has no portrait.");
            else if (!pictureExists(f.portraitSprite.key!)) problems.Add($"{who}: the portrait '{f.portraitSprite.key}' is not among the pictures.");
            if (f.mailProfileSprite.isSet)
            {
                anyMailPortrait = true;
                if (!pictureExists(f.mailProfileSprite.key!)) problems.Add($"{who}: the mail portrait '{f.mailProfileSprite.key}' is not among the pictures.");
            }
            if (f.uniqueQuest.Length > FriendsManager.MAX_UNIQUE_QUESTS)
                problems.Add($"{who} has {f.uniqueQuest.Length} unique quests; only {FriendsManager.MAX_UNIQUE_QUESTS} can be tracked.");
        }
        foreach (int id in FIXED_IDS)
            if (!seen.Contains(id)) problems.Add($"The friends roster has no friend {id}, whom the game names.");
        if (!anyMailPortrait) problems.Add("No friend of the roster has a mail portrait, so no mail can find a sender.");
        return problems;
    }

    /// <summary><see cref="validate"/> against the content folder's string tables and pictures.</summary>
    public static List<string> validateContent(IReadOnlyList<FriendReference?> friends)
    {
        if (friends.Count == 0) return new List<string> { "The friends roster is empty." };
        var texts = new JsonLocalization(ContentRoot.folder);
        var en = texts.TableOf(Localization.ENGLISH);
        var ko = texts.TableOf(Localization.KOREAN);
        return validate(friends, en.ContainsKey, ko.ContainsKey, pictureExists);
    }

    /// <summary>The boot's check of the authored roster, once a run (not at every read-back of the friends' record).</summary>
    public static void validateAtBoot()
    {
        var friends = FriendsManager.instance;
        if (friends == null) return;
        foreach (var problem in validateContent(friends.friends)) ErrorReport.error(problem);
    }

    private static bool pictureExists(string key)
    {
        string path = Path.Combine(ContentRoot.pictures, key);
        return File.Exists(path + ".svg") || File.Exists(path + ".png");
    }
}
