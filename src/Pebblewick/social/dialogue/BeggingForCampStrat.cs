using Wuzu.Currencies;
using Wuzu.Save;

namespace Wuzu.Dialogue;

/// <summary>
/// An answer that pays its price: with too few coins the next line becomes <see cref="_insufficientCoin"/> and
/// nothing is taken; otherwise the price is paid and added to what has been given so far (saved at once).
/// </summary>
public sealed class BeggingForCampStrat : DialogueStrategyBase
{
    public int _campPrice = 50;
    public DialogueText? _insufficientCoin;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var bank = CurrencyManager.instance;
        if (bank == null || bank.coins < _campPrice)
        {
            nextSentence = _insufficientCoin;
            return;
        }
        if (!bank.modifyCoinBy(-_campPrice))
        {
            nextSentence = _insufficientCoin;
            return;
        }
        SecurePrefs.SetInt(KEYS.BUILD_CAMP_CUMULATIVE, SecurePrefs.GetInt(KEYS.BUILD_CAMP_CUMULATIVE) + _campPrice);
        SecurePrefs.Save();
    }
}
