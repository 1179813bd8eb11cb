/*
 * Shows the three counts of the mining bag and lets the player take the haul once or twice over.
 * CaveScreens.build creates it; showCanvasWidhData follows the bag's tick to keep the counts
 * current, and hideCanvasImmediate and OnDestroy stop following. Both claim buttons ask refusal
 * first, then lock the buttons and end in claimCollected, the double one under a screen fade. The
 * bag itself decides what fits and does the transfer, and its answer either closes the pop-up or
 * unlocks the buttons.
 */
using System.Globalization;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Cave;

/// <summary>
/// The mining bag's pop-up: what Wuzu has gathered, and two ways to take it into the bag: as it is, or twice over
/// after a rewarded video. A claim that does not all fit takes nothing and keeps the haul.
/// </summary>
public sealed class CavePopupCanvas : CanvasBase
{
    public const string NAME = "CavePopupCanvas";
    /// <summary>The doubled claim's video.</summary>
    public const string NOTHING_TO_CLAIM = "NOthing to claim";
    // Both fixed texts are the keys of their translations.
    public const string INVENTORY_FULL = "Inventory is full";

    public static CavePopupCanvas? instance { get; private set; }

    public Label _ironOreCount = null!;
    public Label _jewelCount = null!;
    public Label _crystalCount = null!;
    public OreCollectedBag? _oreCollectedBag;
    public Image _effectImage = null!;
    public string[] _effectArrowSprites = Array.Empty<string>();
    public Button _claimButton = null!;
    public Button _doubleClaimButton = null!;
    /// <summary>
    /// Created at the first showing and then reused, so what is removed from the bag is the
    /// callback that was added. While it is null, stopFollowing does nothing.
    /// </summary>
    private Action? _onTick;
    /// <summary>
    /// True from an accepted claim until it fails or the pop-up is shown again; it bars a second
    /// claim while the fade runs.
    /// </summary>
    private bool _claiming;

    public static CavePopupCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        ScreenKit.backdrop(root);
        var window = ScreenKit.popupWindow<PopupBase>(root, "CaveBagPopup", new Vector2(960, 1100));
        var wt = window.transform;
        ScreenKit.title(wt, Localization.Translate("caveBagTitle")).sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = "caveBagTitle";
        var close = ScreenKit.closeButton(wt);
        close.sceneObject.name = "CaveBagCloseButton";

        // The y is measured down from the window's top edge. Rows are 130 high and 160 apart,
        // which leaves gaps of 30.
        Label row(string name, string? icon, float y)
        {
            var r = Ui.Image(wt, name, "ui/counter_bg").rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, y).Size(560, 130);
            var i = Ui.Image(r, "Icon", icon);
            i.rectTransform.AnchorAt(0f, 0.5f).Pos(20, 0).Size(150, 150);
            i.preserveAspect = true;
            var l = Ui.Label(r, "Count", "0", 72, Palette.ink, TextAlignment.Right);
            l.rectTransform.Stretch(40, 6);
            // Has to follow Stretch, which sets all the margins: the left one grows from 40 to 140
            // to keep the number clear of the icon.
            l.rectTransform.offsetMin = new Vector2(140, 6);
            return l;
        }
        string? iconOf(int id) => ItemCatalogue.getItem(id)?.iconSprite.key;
        var iron = row("IronOre", iconOf(CaveRules.IRON_ORE_ID), -230);
        var jewel = row("Jewel", iconOf(CaveRules.JEWEL_ID), -390);
        var crystal = row("Crystal", "ui/icon_gem", -550);

        var effect = Ui.Rect(wt, "MiningEffect").AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -710).Size(560, 110);
        var arrow = Ui.Image(effect, "Arrow", "ui/farm/effect_0");
        arrow.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(0, 0).Size(100, 100);
        var caption = Ui.Label(effect, "Caption", Localization.Translate("MORE_MINING_short"), 44, Palette.earthDark);
        caption.rectTransform.Stretch(120, 0);
        caption.sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = "MORE_MINING_short";

        var claim = button(wt, "CaveClaimButton", "caveClaim", new Vector2(-220, 60), null);
        var twice = button(wt, "CaveDoubleClaimButton", "caveDoubleClaim", new Vector2(220, 60), null);

        root.AddComponent<DepthController>().hasBackground = true;
        var c = root.AddComponent<CavePopupCanvas>();
        c._ironOreCount = iron;
        c._jewelCount = jewel;
        c._crystalCount = crystal;
        c._effectImage = arrow;
        // One arrow picture per upgrade level, indexed by the level when the pop-up is shown.
        c._effectArrowSprites = Enumerable.Range(0, Wuzu.Farm.FarmPopupArt.LEVELS).Select(Wuzu.Farm.FarmPopupArt.effect).ToArray();
        c._claimButton = claim;
        c._doubleClaimButton = twice;
        claim.onClick.AddListener(c.claim);
        twice.onClick.AddListener(c.doubleClaim);
        close.onClick.AddListener(c.close);
        // Activated last, when the fields are filled and the buttons are wired.
        root.SetActive(true);
        return c;
    }

    private static Button button(Transform parent, string name, string key, Vector2 at, string? icon)
    {
        var b = Ui.Button(parent, name, "ui/button_green");
        b.GetComponent<Image>()!.type = Image.Type.Sliced;
        b.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(at.X, at.Y).Size(400, 170);
        if (icon != null) Ui.Image(b.transform, "Icon", icon).rectTransform.AnchorAt(0f, 0.5f).Pos(70, 0).Size(100, 100);
        var label = Ui.Label(b.transform, "Label", Localization.Translate(key), 52, Palette.paper);
        label.rectTransform.Stretch(20, 10);
        if (icon != null) label.rectTransform.offsetMin = new Vector2(130, 10);
        // Longer translations shrink to fit the button, from 52 down to 24.
        label.enableAutoSizing = true;
        label.fontSizeMin = 24;
        label.fontSizeMax = 52;
        label.sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = key;
        return b;
    }

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        stopFollowing();
        // Cleared only if it still points here, so destroying an old pop-up does not wipe out a
        // newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Prefers the bag set on this pop-up while it is alive, then falls back to the running one;
    /// the result can still be null.
    /// </summary>
    private OreCollectedBag? bag => _oreCollectedBag != null && !_oreCollectedBag.isDestroyed ? _oreCollectedBag : OreCollectedBag.instance;

    public void showCanvasWidhData()
    {
        var b = bag;
        if (b == null) return;
        // Unsubscribes first, so showing the pop-up twice without hiding it does not add the
        // callback twice.
        stopFollowing();
        b.addOnTick(_onTick ??= updateLootCountsAndTimer);
        int level = WuzuData.instance?.getLevel(ItemEffectType.MORE_MINING) ?? 0;
        // A level past the last picture shows the last one, and without WuzuData the level counts
        // as 0.
        _effectImage.sprite = Graphics.sprites.Get(_effectArrowSprites[Math.Clamp(level, 0, _effectArrowSprites.Length - 1)]);
        _claiming = false;
        setButtons(true);
        updateLootCountsAndTimer();
        showCanvas();
    }

    public void updateLootCountsAndTimer()
    {
        var b = bag;
        if (b == null) return;
        _ironOreCount.text = b.getCollectedCount(MINABLE.IRONORE).ToString(CultureInfo.InvariantCulture);
        _jewelCount.text = b.getCollectedCount(MINABLE.JEWEL).ToString(CultureInfo.InvariantCulture);
        _crystalCount.text = b.getCollectedCount(MINABLE.CRYSTAL).ToString(CultureInfo.InvariantCulture);
    }

    private static void toast(string key) => GlobalCanvas.instance?.centerMessage.showMessage(Localization.Translate(key));

    /// <summary>The reason the haul cannot be taken times <paramref name="modifier"/> (a text key), or null.</summary>
    private string? refusal(int modifier)
    {
        // A missing bag is treated like an empty one. The modifier multiplies what has to fit, so
        // a haul can pass for 1 and be refused for 2.
        var b = bag;
        if (b == null || b.getTotalCount() == 0) return NOTHING_TO_CLAIM;
        if (!b.canCollectGathered(modifier)) return INVENTORY_FULL;
        return null;
    }

    public void claim()
    {
        if (_claiming) return;
        if (refusal(1) is { } why)
        {
            toast(why);
            return;
        }
        _claiming = true;
        setButtons(false);
        claimCollected(1);
    }

    /// <summary>Twice the haul, with the same checks for twice the counts; paid while the fade covers.</summary>
    public void doubleClaim()
    {
        if (_claiming) return;
        if (refusal(2) is { } why)
        {
            toast(why);
            return;
        }
        // Locked before the fade starts, because the claim itself runs later, from the fade's
        // callback.
        _claiming = true;
        setButtons(false);
        var overlay = GlobalCanvas.instance;
        // Without the overlay there is no fade to wait for, and the claim is made at once.
        if (overlay == null) claimCollected(2);
        else overlay.fadeInOut.fadeInOut(() => claimCollected(2), 255, false);
    }

    private void release()
    {
        _claiming = false;
        setButtons(true);
    }

    public void claimCollected(int modifier)
    {
        var b = bag;
        // The bag is asked again although refusal has passed: during the fade the bag or the
        // inventory can have changed. On failure the pop-up stays open with its buttons released.
        if (b == null || !b.claimGathered(modifier))
        {
            toast(INVENTORY_FULL);
            release();
            return;
        }
        Sfx.play(SoundKeys.CollectCrystal);
        updateLootCountsAndTimer();
        // The buttons stay locked after a success, so a tap while the pop-up closes cannot claim
        // again; the next showing unlocks them.
        hideCanvas();
    }

    private void setButtons(bool on)
    {
        _claimButton.interactable = on;
        _doubleClaimButton.interactable = on;
    }

    public override void hideCanvasImmediate()
    {
        stopFollowing();
        base.hideCanvasImmediate();
    }

    private void stopFollowing()
    {
        // Removes the callback from whichever bag the property gives now, and does nothing if
        // there is none.
        if (_onTick != null) bag?.removeOnTick(_onTick);
    }
}
