using System.Numerics;

namespace Wuzu.Friends;

/// <summary>
/// The five hearts of a friendship. Heart k is empty below relationship 2k, half at 2k and full from 2k+1, so
/// relationship 9 fills all five. Each full heart can be claimed once, in index order.
/// </summary>
public static class FriendHearts
{
    /// <summary>How full heart <paramref name="heart"/> is drawn: 0, 0.5 or 1.</summary>
    public static float fill(int relationship, int heart) => Math.Clamp(relationship - 2 * heart + 0.5f, 0f, 1f);

    public static int fullHearts(int relationship) => Math.Clamp((relationship + 1) / 2, 0, FriendsManager.HEART_COUNT);

    public static bool isClaimed(FriendData data, int heart) =>
        heart >= 0 && heart < 8 && (data.claimedRewardFlag & (1 << heart)) != 0;

    /// <summary>The heart on offer: the lowest full one not claimed yet; -1 when there is none.</summary>
    public static int claimableHeart(FriendData data)
    {
        int full = fullHearts(data.relationship);
        for (int k = 0; k < full; k++)
            if (!isClaimed(data, k)) return k;
        return -1;
    }

    /// <summary>The badge on the friend's list entry: more full hearts than claims.</summary>
    public static bool hasPendingReward(FriendData data) =>
        fullHearts(data.relationship) > BitOperations.PopCount(data.claimedRewardFlag);
}
