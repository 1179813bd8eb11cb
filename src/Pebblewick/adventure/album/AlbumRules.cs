using Wuzu.Day;
using Wuzu.Items;

namespace Wuzu.Album;

/// <summary>What a trip was like, as the album's pick needs it.</summary>
public readonly record struct TripFacts(TimeType time, Season season, int hatID, int faceID, int neckID);

/// <summary>The album's rules, apart from any screen: the pick after a trip and the set reward's progress.</summary>
public static class AlbumRules
{
    public const int FRIEND_RELATIONSHIP = 5;

    /// <summary>The time of day of a start hour: 00–05 night, 06–17 day, 18–21 evening, 22–23 night.</summary>
    public static TimeType timeOfStart(long startedTicks) => DayManager.getTimeType(new DateTime(startedTicks).Hour);

    /// <summary>Whether a trip like <paramref name="trip"/> may unlock <paramref name="album"/> (unlocked or not aside).</summary>
    public static bool fits(AlbumData album, TripFacts trip, Func<int, int> relationshipOf)
    {
        if (!album.isTravel) return false;
        if (album.time != TimeType.IRRELEVANT && album.time != trip.time) return false;
        if (album.season != Season.DEFAULT && album.season != trip.season) return false;
        if (album.hatID >= 0 && album.hatID != trip.hatID) return false;
        if (album.faceID >= 0 && album.faceID != trip.faceID) return false;
        if (album.neckID >= 0 && album.neckID != trip.neckID) return false;
        foreach (int f in new[] { album.friend0ID, album.friend1ID, album.friend2ID })
            if (f >= 0 && relationshipOf(f) < FRIEND_RELATIONSHIP) return false;
        return true;
    }

    /// <summary>
    /// Shuffles <paramref name="catalogue"/> in place (every order equally likely) and returns the first locked
    /// picture the trip fits, or null.
    /// </summary>
    public static AlbumData? pick(List<AlbumData> catalogue, TripFacts trip, Func<int, bool> isUnlocked,
        Func<int, int> relationshipOf, System.Random rng)
    {
        shuffle(catalogue, rng);
        foreach (var album in catalogue)
            if (album != null && !isUnlocked(album.albumID) && fits(album, trip, relationshipOf)) return album;
        return null;
    }

    /// <summary>Fisher–Yates.</summary>
    public static void shuffle<T>(IList<T> list, System.Random rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Pictures towards the next set reward: those held beyond the sets already paid.</summary>
    public static int setProgress(int unlockedCount, int rewardsTaken, int setSize) =>
        Math.Max(0, unlockedCount - setSize * rewardsTaken);

    public static bool setRewardReady(int unlockedCount, int rewardsTaken, int setSize) =>
        setSize > 0 && setProgress(unlockedCount, rewardsTaken, setSize) >= setSize;
}
