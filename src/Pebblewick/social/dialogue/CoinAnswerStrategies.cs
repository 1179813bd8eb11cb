using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Currencies;
using Wuzu.Touch;

namespace Wuzu.Dialogue;

/// <summary>A few coins for a kind answer, flying from the speaker's portrait; granted every time it is chosen.</summary>
public sealed class GrantCoinForAnswerStrategy : DialogueStrategyBase
{
    public const string PORTRAIT = "CharacterPortrait";

    public int _coinAmount = 10;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var bank = CurrencyManager.instance;
        if (bank == null)
        {
            ErrorReport.error($"An answer's {_coinAmount} coins could not be granted: the currencies are not running.");
            return;
        }
        Sfx.play(SoundKeys.NPCSweetPotato);
        bank.modifyCoinBy(_coinAmount, SceneObject.FindGlobalActive(PORTRAIT)?.transform);
    }
}

/// <summary>Coins for a watched advert ("DeliveryCoin"), flying from a point of the world; nothing when no video is ready.</summary>
public sealed class WatchAdForCoinStrategy : DialogueStrategyBase
{
    public const string PLACEMENT = "DeliveryCoin";

    public int _coinAmount = 50;
    /// <summary>Where the coins fly from, in the world.</summary>
    public Vector3 _particlePos;

    public override void onAnswer(ref DialogueText? nextSentence) =>
        AdsManager.tryShowRewardedVideo(grant, PLACEMENT);

    private void grant()
    {
        var bank = CurrencyManager.instance;
        if (bank == null)
        {
            ErrorReport.error($"A watched video's {_coinAmount} coins could not be granted: the currencies are not running.");
            return;
        }
        Sfx.play(SoundKeys.NPCSweetPotato);
        var cam = ActiveCamera.camera;
        Vector2? from = cam == null || cam.isDestroyed ? null : cam.WorldToScreenPoint(new Vector2(_particlePos.X, _particlePos.Y));
        bank.modifyCoinBy(_coinAmount, from);
    }
}
