using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Furniture;
using Wuzu.Overlay;
using Wuzu.Save;
using Wuzu.Touch;

namespace Wuzu.Dialogue;

/// <summary>
/// The barista's coffee: paid, then behind a black fade Wuzu sits down with it and the camera turns to the table.
/// A latte is a moment for the album.
/// </summary>
public sealed class CoffeeStrategy : DialogueStrategyBase
{
    public const string LATTE = "WuzuCafeLatte";
    public const int LATTE_ALBUM = 34;
    public const int ALBUM_DELAY_MS = 660;

    public AnimationStrategyBase? _animStrat;
    public DialogueText? _insufficientCoin;
    public int _coffeePrice = 30;

    private bool _brewing;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var bank = CurrencyManager.instance;
        if (bank == null || bank.coins < _coffeePrice)
        {
            nextSentence = _insufficientCoin;
            return;
        }
        // One coffee per answer: a second one while this one is served is not paid.
        if (_brewing) return;
        if (!bank.modifyCoinBy(-_coffeePrice))
        {
            nextSentence = _insufficientCoin;
            return;
        }
        _brewing = true;
        GlobalCanvas.instance.fadeInOut.queueFadeInOut(serve, 255, true);
    }

    private void serve()
    {
        _brewing = false;
        PlainPrefs.SetInt(KEYS.DAILY_COFFEE, Time.now.DayOfYear);
        PlainPrefs.Save();
        var anim = _animStrat;
        if (anim == null) return;
        WuzuBrain.raiseApplyAnimation(anim, null);
        if (ActiveCamera.camera is { } cam && !cam.isDestroyed)
        {
            var p = cam.transform.position;
            cam.transform.position = p with { X = anim.positionOffset.X };
        }
        if (string.Equals(anim.animator, LATTE, StringComparison.OrdinalIgnoreCase))
            Scheduler.After(ALBUM_DELAY_MS / 1000.0, () => AlbumUnlocks.request(LATTE_ALBUM, withEffect: true));
    }
}
