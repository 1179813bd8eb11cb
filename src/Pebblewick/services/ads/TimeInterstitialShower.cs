using Pebblewick.Platform;

namespace Wuzu.Ads;

/// <summary>
/// Paces interstitials: one is shown only when more than <see cref="interval"/> seconds of real time have passed
/// since the last one closed (or a rewarded video paid, or the pacer started). No gameplay flow asks for one yet.
/// </summary>
public sealed class TimeInterstitialShower : Component
{
    public static TimeInterstitialShower? instance { get; private set; }

    /// <summary>Seconds between two interstitials.</summary>
    public float interval = 180f;
    /// <summary>Seconds of real time since the start when the last interstitial closed.</summary>
    public float lastShown;

    private static float realTime => (float)Time.unscaledTimeAsDouble;

    /// <summary>Makes the pacer under <paramref name="parent"/>; returns the existing one when there is one.</summary>
    public static TimeInterstitialShower install(Transform? parent = null)
    {
        if (instance != null && !instance.isDestroyed) return instance;
        var o = new SceneObject("TimeInterstitialShower", parent);
        if (parent == null) SceneObject.DontDestroyOnLoad(o);
        return o.AddComponent<TimeInterstitialShower>();
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.isDestroyed)
        {
            Destroy(sceneObject);
            return;
        }
        instance = this;
        ResetTime();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Whether an interstitial would be shown now.</summary>
    public bool isDue => realTime - lastShown > interval;

    public void CheckTimeAndShowInterstitial(string placement)
    {
        if (isDue) AdsManager.instance?.ShowInterstitial(placement);
    }

    public void ResetTime() => lastShown = realTime;

    public void SetInterval(float newInterval) => interval = newInterval;
}
