using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;

namespace Wuzu.Mail;

/// <summary>
/// The mailbox screens' arithmetic, kept apart from the drawing so it can be checked without a window: the grid's
/// height, the description's reward slots and buttons, the reward pop-up's rows and the time-left text.
/// </summary>
public static class MailboxLayout
{
    public const int SLOT_COUNT = 3;

    public const float SEND_WITH_CRAFT_X = 209.8299f;
    public const float CRAFT_X = -248.52f;

    /// <summary>The grid's content height for <paramref name="mailCount"/> envelopes in two columns.</summary>
    public static float contentHeight(float topOffset, float spacing, float cellHeight, int mailCount) =>
        topOffset + spacing + (spacing + cellHeight) * (mailCount + 1) * 0.5f + 250f;

    /// <summary>
    /// The description's reward slots: the entries other than coins (-1) in order, then one coin slot with the
    /// sum of the coin entries when it is above 0; at most three.
    /// </summary>
    public static List<Vector2Int> descriptionSlots(IReadOnlyList<Vector2Int> rewards)
    {
        var slots = new List<Vector2Int>(SLOT_COUNT);
        int coins = 0;
        foreach (var r in rewards)
        {
            if (r.x == MailItemIDs.COINS) coins += r.y;
            else if (slots.Count < SLOT_COUNT) slots.Add(r);
        }
        if (coins > 0 && slots.Count < SLOT_COUNT) slots.Add(new Vector2Int(MailItemIDs.COINS, coins));
        return slots;
    }

    /// <summary>Where reward view <paramref name="index"/> of <paramref name="count"/> sits and at what scale.</summary>
    public static (Vector2 position, float scale) rewardPlacement(int index, int count)
    {
        float s = count < 4 ? 1.2f : 1f;
        bool firstRow = index < 4;
        int n = firstRow ? Math.Min(count, 4) : count - 4;
        int j = firstRow ? index : index - 4;
        float rowScale = firstRow ? s : 1f;
        // The row's own scale (s for the first row, 1 for the second) sets its spacing.
        float x = (j - n / 2) * 200f * rowScale * rowScale;
        if (n % 2 == 0) x += 100f * rowScale;
        float y = count <= 4 ? -60.8f : firstRow ? 45.3f : -155f;
        return (new Vector2(x, y), rowScale);
    }

    /// <summary>Which of the send, craft and claim buttons a mail shows.</summary>
    public static (bool send, bool craft, bool claim) buttonsFor(MailData mail)
    {
        if (mail.isClaimOnly) return (false, false, true);
        if (MailItemIDs.isCurrency(mail.requestItemID)) return (true, false, false);
        return (true, MailToCrafting.showsCraftButton(mail), false);
    }

    /// <summary>The picture and scale of a request or reward: crystal and sweet potato at 0.75, an item at its icon scale.</summary>
    public static (Sprite? sprite, float scale) iconOf(int id, string settledKey)
    {
        if (id == MailItemIDs.GEMS) return (Graphics.sprites.TryGet(MailScreenKeys.CRYSTAL), 0.75f);
        if (MailItemIDs.isCoins(id)) return (Graphics.sprites.TryGet(MailScreenKeys.SWEET_POTATO), 0.75f);
        if (id < MailItemIDs.INGREDIENT_COINS) return (Graphics.sprites.TryGet(settledKey), 1f);
        var item = ItemCatalogue.getItem(id);
        return item == null ? (Graphics.sprites.TryGet(settledKey), 1f) : (item.iconSprite.sprite, item.iconScale);
    }
}

/// <summary>The picture keys the mailbox screens draw with.</summary>
public static class MailScreenKeys
{
    public const string CRYSTAL = "ui/icon_gem";
    public const string SWEET_POTATO = "ui/icon_coin";
    public const string SETTLED = "ui/mail/settled";
    public const string SHINE = "ui/mail/shine";
    public const string GIFT = "ui/mail/gift";
    public const string CELL = "ui/mail/cell";
    public const string PAGE = "ui/mail/page";
    public const string DELETE_ON = "ui/mail/delete_on";
    public const string DELETE_OFF = "ui/mail/delete_off";
    public const string SELECT_ON = "ui/mail/select_on";
    public const string SELECT_OFF = "ui/mail/select_off";
    public const string CANCEL = "ui/mail/cancel";
    public const string REWARD_BOX = "ui/mail/reward_box";
    public const string GLOW = "ui/mail/glow";
    public const string SPARKLE = "ui/mail/sparkle";
    public const string PORTRAIT_DISC = "ui/mail/portrait_disc";
    public const string PORTRAIT_RING = "ui/mail/portrait_ring";
    public const string WUZU = "wuzu/idle_front";

    /// <summary>Letter paper <paramref name="i"/> of the mailbox's list (a damaged index takes the nearest).</summary>
    public static string pattern(int i) => pick(((MailManager?)MailManager.instance)?.patternSprites, i, "ui/mail/pattern_0");
    public static string envelope(int i) => pick(((MailManager?)MailManager.instance)?.envelopeSprites, i, "ui/mail/envelope_0");
    /// <summary>The golden envelope of special mails: the list's last.</summary>
    public static string specialEnvelope()
    {
        var list = ((MailManager?)MailManager.instance)?.envelopeSprites;
        return list is { Count: > 0 } ? list[^1] : "ui/mail/envelope_4";
    }

    private static string pick(List<string>? list, int i, string fallback) =>
        list is { Count: > 0 } ? list[Math.Clamp(i, 0, list.Count - 1)] : fallback;
}
