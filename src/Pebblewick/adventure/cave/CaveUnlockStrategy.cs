using Wuzu.Analytics;
using Wuzu.Currencies;
using Wuzu.Dialogue;
using Wuzu.Save;

namespace Wuzu.Cave;

/// <summary>
/// The badger's offer: pay the price and it digs the cave open by the next midnight. Short of coins, the next
/// line becomes <see cref="_insufficientCoin"/>. It pays once: with no locked cave to open (already paid, or no
/// cave in the scene) nothing is taken.
/// </summary>
public sealed class CaveUnlockStrategy : DialogueStrategyBase
{
    public int _price = CaveRules.CAVE_PRICE;
    public DialogueText? _insufficientCoin;

    public override void onAnswer(ref DialogueText? nextSentence)
    {
        var cave = MiningCave.instance;
        var bank = CurrencyManager.instance;
        if (cave == null || cave.isDestroyed)
        {
            ErrorReport.error("The cave-unlock answer was chosen with no cave in the scene; nothing was paid.");
            nextSentence = null;
            return;
        }
        // A second tap on the answer, or an old conversation: the cave is already paid for.
        if (cave.status != CaveStatus.LOCKED) return;
        if (bank == null || bank.coins < _price)
        {
            nextSentence = _insufficientCoin;
            return;
        }
        bool paid = PlayerAct.run(() => bank.modifyCoinBy(-_price) && cave.scheduleCaveUnlock());
        if (!paid)
        {
            // The act was read back: the coins and the cave are as before.
            cave.reload();
            nextSentence = null;
            return;
        }
        cave.badger?.startDigging();
        EventsManager.instance?.LogCustomEvent(CustomEvents.UNLOCK_CAVE);
    }
}
