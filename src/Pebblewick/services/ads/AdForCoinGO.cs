using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.Touch;

namespace Wuzu.Ads;

/// <summary>
/// The flying coin: a tap offers a rewarded video ("FlyingCoin") for <see cref="_amount"/> coins, which fly from the
/// coin to the counter. Works as a world object (a collider under the main camera) and as a screen element (any
/// raycast target on it or below it).
/// </summary>
public sealed class AdForCoinGO : WorldTappable, IPointerClickHandler
{
    public const string PICTURE = "ads/flying_coin";

    public int _amount = 100;
    /// <summary>Raised after the coins were granted.</summary>
    public event Action? _onRewardedComplete;

    /// <summary>A flying coin in the world under <paramref name="parent"/>, tappable through the main camera.</summary>
    public static AdForCoinGO install(Transform parent, Vector2 localPosition, string sortingLayer = "Background", int sortingOrder = 101)
    {
        var o = new SceneObject("AdForCoin", parent) { layer = LAYERS.INTERACTABLE };
        o.transform.localPosition = new Vector3(localPosition, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Graphics.sprites.Get(PICTURE);
        r.sortingLayerName = sortingLayer;
        r.sortingOrder = sortingOrder;
        var box = o.AddComponent<BoxCollider2D>();
        var size = r.sprite.worldSize;
        // A little larger than the picture: it is small and moving.
        box.size = size.X > 0 ? size * 1.15f : new Vector2(2.3f, 1.7f);
        return o.AddComponent<AdForCoinGO>();
    }

    // Only a world coin listens for finger taps; a screen coin gets its clicks from the screen toolkit.
    protected override bool takesWorldTaps => transform is not RectTransform;

    public void OnPointerClick(PointerEventData eventData) => onTap();

    protected override void onWorldTap() => onTap();


    /// <summary>What a tap does: the video when one is ready, else the "AdNotReady" toast.</summary>
    public void onTap() => AdsManager.tryShowRewardedVideo(grant, RewardedPlacements.FLYING_COIN);

    private void grant()
    {
        var bank = CurrencyManager.instance;
        if (bank == null)
        {
            ErrorReport.error($"A watched video's {_amount} coins could not be granted: the currencies are not running.");
            return;
        }
        // The coin may have gone while the video played; the coins still come, from no particular place.
        if (isDestroyed) bank.modifyCoinBy(_amount);
        else bank.modifyCoinBy(_amount, transform);
        _onRewardedComplete?.Invoke();
    }
}
