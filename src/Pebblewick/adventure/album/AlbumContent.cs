/*
 * Checks the authored album against the rest of the game's content and describes each problem in a
 * sentence. The core check takes its lookups as functions and touches no game state, so it can run
 * on any catalogue. A second method supplies the real item catalogue, friends' roster, string
 * tables and furniture sets, and the boot check reports what that returns. Problems are collected,
 * not thrown, so one bad entry does not hide the next. The class also clears the album screens'
 * static events.
 */
using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Album;

/// <summary>What the game expects of the authored album: the pictures other places unlock by ID, items that exist, captions in both languages.</summary>
public static class AlbumContent
{
    /// <summary>Pictures unlocked by ID elsewhere (home, cave, crafting, the first steps, friends' photos); never by a trip.</summary>
    public static readonly int[] FIXED_IDS =
        { 31, 32, 34, 35, 36, 37, 38, 39, 40, 42, 43, 44, 62, 63, 67, 70, 71, 72, 73, 74, 75, 76, 77, 78, 79, 80, 81 };

    /// <summary>Every problem of the catalogue, a sentence each; empty when it is sound.</summary>
    public static List<string> validate(IReadOnlyList<AlbumData?> catalogue, Func<int, bool> itemExists,
        Func<string, bool> hasEnglish, Func<string, bool> hasKorean, Func<int, bool> friendExists,
        IReadOnlyDictionary<string, FurnitureSet>? sets = null, Func<int, bool>? isFurniture = null)
    {
        var problems = new List<string>();
        // IDs met so far; Add returns false on a repeat, so the later entry is blamed, matching
        // AlbumManager, which keeps the first.
        var seen = new HashSet<int>();
        foreach (var a in catalogue)
        {
            // AlbumManager removes empty entries when it initializes, so this finds them only in a
            // catalogue passed in from elsewhere.
            if (a == null) { problems.Add("The album catalogue has an empty entry."); continue; }
            string who = $"Album picture {a.albumID} ('{a.name}')";
            if (!seen.Add(a.albumID)) problems.Add($"{who} has the ID of another picture; the first keeps it.");
            if (!a.background.isSet) problems.Add($"{who} has no picture.");
            if (string.IsNullOrEmpty(a.oneLineMessage)) problems.Add($"{who} has no caption.");
            else
            {
                if (!hasEnglish(a.oneLineMessage)) problems.Add($"{who}: the caption '{a.oneLineMessage}' has no English text.");
                if (!hasKorean(a.oneLineMessage)) problems.Add($"{who}: the caption '{a.oneLineMessage}' has no Korean text.");
            }
            // Negative means none or any and is skipped; 0 is checked as a real ID. A hatID of 12
            // missing from the items is reported by field name and number.
            foreach (var (field, id) in new[] { ("associatedItemID", a.associatedItemID), ("hatID", a.hatID), ("faceID", a.faceID), ("neckID", a.neckID) })
                if (id >= 0 && !itemExists(id)) problems.Add($"{who}: its {field} {id} is not in the item catalogue.");
            foreach (int f in new[] { a.friend0ID, a.friend1ID, a.friend2ID })
                if (f >= 0 && !friendExists(f)) problems.Add($"{who} asks for friend {f}, whom the roster does not know.");
            // Without a set list the name cannot be checked, so these tests are skipped.
            if (!string.IsNullOrEmpty(a.furnitureSet) && sets != null)
            {
                if (!sets.ContainsKey(a.furnitureSet))
                    problems.Add($"{who} is the picture of the furniture set '{a.furnitureSet}', which no set in FurnitureSets.json defines; it can never unlock.");
                // isTravel is true by default in AlbumData, so a set's picture has to turn it off
                // explicitly.
                if (a.isTravel) problems.Add($"{who} is unlocked by completing its set, so a trip must not unlock it (isTravel false).");
            }
        }
        // Sorted by name, so the report keeps the same order from run to run.
        if (sets != null)
            foreach (var (name, set) in sets.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                // The reverse of the check above: it starts from the sets and finds those with no
                // picture or with several.
                int pictures = catalogue.Count(x => x?.furnitureSet == name);
                if (pictures == 0) problems.Add($"The furniture set '{name}' has no album picture.");
                else if (pictures > 1) problems.Add($"The furniture set '{name}' has {pictures} album pictures; each completion unlocks one.");
                if (set.pieces.Length == 0) problems.Add($"The furniture set '{name}' has no pieces.");
                // Pieces 4, 4, 7 have two distinct values out of three, so the set is reported
                // once, however many repeats it has.
                if (set.pieces.Distinct().Count() != set.pieces.Length) problems.Add($"The furniture set '{name}' names a piece twice.");
                foreach (int id in set.pieces)
                    if (isFurniture != null && !isFurniture(id))
                        problems.Add($"The furniture set '{name}' names item {id}, which is no piece of furniture in the item catalogue.");
            }
        foreach (int id in FIXED_IDS)
        {
            // Takes the first entry with the ID, the same one AlbumManager uses when an ID is
            // repeated.
            var a = catalogue.FirstOrDefault(x => x?.albumID == id);
            if (a == null) problems.Add($"The album catalogue has no picture {id}, which the game unlocks.");
            else if (a.isTravel) problems.Add($"Album picture {id} is unlocked by the game itself, so a trip must not unlock it (isTravel false).");
        }
        return problems;
    }

    /// <summary><see cref="validate"/> against the item catalogue, the friends' roster and the string tables.</summary>
    public static List<string> validateContent(IReadOnlyList<AlbumData?> catalogue)
    {
        var texts = new JsonLocalization(ContentRoot.folder);
        var en = texts.TableOf(Localization.ENGLISH);
        var ko = texts.TableOf(Localization.KOREAN);
        var friends = Wuzu.Friends.FriendsManager.instance;
        // When there is no friends' manager every friend ID passes, because there is no roster to
        // compare with. An item counts as furniture only if its catalogue entry is a
        // FurnitureReference.
        return validate(catalogue, id => ItemCatalogue.getItem(id) != null, en.ContainsKey, ko.ContainsKey,
            id => friends == null || friends.friends.Any(f => f.id == id),
            SetPictures.authoredSets(), id => ItemCatalogue.getItem(id) is FurnitureReference);
    }

    /// <summary>The boot's check of the authored album.</summary>
    public static void validateAtBoot()
    {
        // Needs AlbumManager to be initialized first; without an instance nothing is checked.
        var album = AlbumManager.instance;
        if (album == null) return;
        foreach (var problem in validateContent(album.catalogue)) ErrorReport.error(problem);
    }

    /// <summary>The album screens' events, made again with the main interface.</summary>
    public static void resetScreenStatics()
    {
        // Run this before the new screens subscribe: clearing the events afterwards would drop
        // their handlers, and the album button would open nothing.
        AlbumCanvas.resetStatics();
        AlbumPopupCanvas.resetStatics();
        AlbumBadge.resetStatics();
    }
}
