/*
 * Builds and runs a full-screen page of four offer rows under a gem counter. The static build
 * assembles the widgets, hands each offer its button and labels, and gives both box offers the
 * same reveal canvas. From then on the screen waits for a static event, which an enabled instance
 * answers with open: texts are retranslated, the offers are told they are shown, and the counter
 * starts following the purse. hideCanvasImmediate undoes the last two, so whatever open starts has
 * to be stopped there.
 */
using System.Globalization;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.IAP;

/// <summary>
/// The gem screen: four offers (free gems for an advert, a random box for an advert, three boxes for gems, sweet
/// potatoes for gems) on one page, opened over the hidden house behind the black fade. The desktop sells nothing
/// for money, so there is no price list. The offers follow the clock and the purse only while the page shows.
/// </summary>
public sealed class IAPCanvas : CanvasBase
{
    public const string NAME = "IAPCanvas";
    private const float ROW_HEIGHT = 440f;
    private const float ROW_GAP = 36f;
    /// <summary>
    /// Distance from the top of the page to the first row, which leaves the space above it for the
    /// title and the gem counter.
    /// </summary>
    private const float FIRST_ROW = 370f;

    /// <summary>The gem button's event, raised while the fade covers: open the gem screen.</summary>
    public static event Action? ToggleIAPCanvas;

    /// <summary>
    /// With no enabled canvas subscribed the event is null and the call does nothing.
    /// </summary>
    public static void raiseToggleIAPCanvas() => ToggleIAPCanvas?.Invoke();

    public AdForGem _adForGem = null!;
    public AdForRandomBoxButton _adForBox = null!;
    public CrystalForTripleBoxButton _tripleBox = null!;
    public PurchaseSweetPotato _coins = null!;
    public RandomBoxCanvas _randomBoxCanvas = null!;
    public Label _title = null!;
    public Label _gemLabel = null!;
    // The offers' titles and descriptions by key, translated at each opening as the page title is.
    public readonly List<(Label label, string key)> _texts = new();
    /// <summary>
    /// The two delegates are created once and kept, so that unsubscribing removes exactly what was
    /// subscribed and reopening allocates nothing new.
    /// </summary>
    private Action? _toggle;
    private Action<int, int, Vector2?>? _gemsChanged;
    /// <summary>
    /// True between open and the next hide; it keeps the purse subscription single, since a second
    /// one would survive the one removal in hideCanvasImmediate.
    /// </summary>
    private bool _followingPurse;

    public IEnumerable<GemOfferButton> offers
    {
        // Yields null entries until build has assigned the four fields, so callers must not
        // enumerate it earlier.
        get { yield return _adForGem; yield return _adForBox; yield return _tripleBox; yield return _coins; }
    }

    /// <summary>
    /// The subscription is tied to the component being enabled and not to the page being shown,
    /// because a hidden page still has to hear the event that opens it.
    /// </summary>
    protected override void OnEnable() => ToggleIAPCanvas += _toggle ??= open;
    protected override void OnDisable() { if (_toggle != null) ToggleIAPCanvas -= _toggle; }

    public void open()
    {
        // A repeated request while the page is up or fading is dropped, so the offers do not get
        // shown() twice for one opening.
        if (isShown || isFading) return;
        _title.text = Localization.Translate("gemShopTitle");
        foreach (var (label, key) in _texts) label.text = Localization.Translate(key);
        foreach (var o in offers) o.shown();
        // The purse event only reports changes, so the current total is written once by hand;
        // without this the label would keep the figure from the last opening, or the built-in 0. A
        // missing manager reads as 0.
        showGems(0, Wuzu.Currencies.CurrencyManager.instance?.gems ?? 0, null);
        if (!_followingPurse) Wuzu.Currencies.CurrencyManager.onCrystalChanged += _gemsChanged ??= showGems;
        _followingPurse = true;
        showFullScreen();
    }

    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        // build assigns the fields only after AddComponent returns, so a hide that comes earlier
        // finds them null. _coins is the last of the four offers to be assigned, so once it is set
        // the other three are too.
        if (_coins == null) return;
        // There is no check that the page was open, so an offer's hidden() has to tolerate a call
        // with no shown() before it.
        foreach (var o in offers) o.hidden();
        if (_followingPurse) Wuzu.Currencies.CurrencyManager.onCrystalChanged -= _gemsChanged;
        _followingPurse = false;
    }

    /// <summary>
    /// The signature matches onCrystalChanged; only the total is used. The invariant culture fixes
    /// the grouping, so 12345 reads "12,345" on every machine.
    /// </summary>
    private void showGems(int changed, int total, Vector2? from) =>
        _gemLabel.text = total.ToString("n0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The event is static and outlives any canvas, so old subscribers would otherwise answer in
    /// the next test. A canvas that is still enabled stays deaf until it is enabled again.
    /// </summary>
    internal static void resetForTests() => ToggleIAPCanvas = null;

    /// <summary>Builds the gem screen and the random box's reveal above it, both hidden.</summary>
    public static IAPCanvas build(Transform? parent = null)
    {
        // Collects label and key pairs while the rows are built, because the screen component that
        // will own them does not exist yet.
        var texts = new List<(Label, string)>();
        var reveal = RandomBoxCanvas.build(parent);
        var root = ScreenKit.screenRoot(NAME, parent);
        var (page, close) = ScreenKit.fullScreenPage(root, "GemShop", ScreenKit.PANEL, "gemShopTitle", "IAPCloseButton");
        var t = page.transform;
        // The house's counters are hidden under a full-screen page: the purse shows here instead.
        var purse = Ui.Image(t, "GemCount", "ui/counter_bg");
        purse.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -240).Size(380, 100);
        Ui.Image(purse.transform, "Icon", "ui/icon_gem").rectTransform.AnchorAt(0f, 0.5f).Pos(20, 4).Size(110, 110);
        var gemLabel = Ui.Label(purse.transform, "GemCountLabel", "0", 56, Palette.ink);
        gemLabel.rectTransform.Stretch(0, 6);
        // Moves the text's left edge in after the stretch, leaving room for the gem icon; Stretch
        // has to come first or it would overwrite the offset.
        gemLabel.rectTransform.offsetMin = new Vector2(90, 6);

        // Free gems.
        var free = row(t, 0, "FreeGemRow", "ui/gems/gem_pile", "gemFreeTitle", "gemFreeDesc", texts);
        var adForGem = offerButton<AdForGem>(free, "FreeGemButton", "watchAd");

        // A box for an advert: the day's count while boxes are left, the wait to midnight once they are not.
        var adBox = row(t, 1, "AdBoxRow", RandomBoxCanvas.CHEST_CLOSED, "gemAdBoxTitle", "gemAdBoxDesc", texts);
        var adForBox = offerButton<AdForRandomBoxButton>(adBox, "AdBoxButton", "watchAd");
        var active = Ui.Rect(adBox, "Active").AnchorAt(1f, 0.5f).Pivot(1f, 0.5f).Pos(-40, 115).Size(320, 70);
        var count = Ui.Label(active, "AdBoxCount", "0/3", 50, Palette.ink);
        count.rectTransform.Stretch();
        // Same anchor, position and size as the active holder, so the wait takes the place of the
        // count when the offer swaps them.
        var inactive = Ui.Rect(adBox, "Inactive").AnchorAt(1f, 0.5f).Pivot(1f, 0.5f).Pos(-40, 115).Size(320, 70);
        var timerIcon = Ui.Image(inactive, "Clock", "ui/gems/clock");
        timerIcon.rectTransform.AnchorAt(0f, 0.5f).Pos(40, 0).Size(64, 64);
        var timer = Ui.Label(inactive, "AdBoxTimer", "00:00", 50, Palette.ink);
        timer.rectTransform.Stretch();
        timer.rectTransform.offsetMin = new Vector2(80, 0);
        adForBox._countLabel = count;
        adForBox._timerLabel = timer;
        adForBox._activeObjects = active.sceneObject;
        adForBox._inactiveObjects = inactive.sceneObject;
        adForBox._randomBoxCanvas = reveal;

        // Three boxes for gems.
        var triple = row(t, 2, "TripleBoxRow", null, "gemTripleTitle", "gemTripleDesc", texts);
        for (int i = 0; i < 3; i++)
        {
            var c = Ui.Image(triple, "Chest" + i, RandomBoxCanvas.CHEST_CLOSED);
            c.preserveAspect = true;
            // The chests start at x 20, 90 and 160 and are 170 wide, so neighbours overlap by 100;
            // the middle one sits 70 higher.
            c.rectTransform.AnchorAt(0f, 0.5f).Pos(20 + i * 70, i == 1 ? 40 : -30).Size(170, 150);
        }
        // The caption is made from the GemOffers constant, so a changed price shows here without a
        // second edit.
        var tripleBox = offerButton<CrystalForTripleBoxButton>(triple, "TripleBoxButton", null,
            GemOffers.TRIPLE_BOX_PRICE.ToString(CultureInfo.InvariantCulture));
        tripleBox._randomBoxCanvas = reveal;

        // Sweet potatoes for gems.
        var potatoes = row(t, 3, "CoinOfferRow", "ui/gems/potato_pile", "gemCoinsTitle", "gemCoinsDesc", texts);
        var coins = offerButton<PurchaseSweetPotato>(potatoes, "CoinOfferButton", null,
            GemOffers.COIN_OFFER_GEMS.ToString(CultureInfo.InvariantCulture));
        coins._particleEmissionTransform = coins._button.transform;

        root.AddComponent<DepthController>().hasBackground = false;
        var screen = root.AddComponent<IAPCanvas>();
        screen.isFullScreen = true;
        screen._adForGem = adForGem;
        screen._adForBox = adForBox;
        screen._tripleBox = tripleBox;
        screen._coins = coins;
        screen._randomBoxCanvas = reveal;
        screen._gemLabel = gemLabel;
        screen._texts.AddRange(texts);
        // The page's own title is a direct child of the page; the rows hold labels also named
        // "Title", but one level deeper. If the page had no such child, this line would throw.
        screen._title = page.transform.Find("Title")!.sceneObject.GetComponent<Label>()!;
        close.sceneObject.AddComponent<FadeAndHideCanvasButton>()._canvas = screen;
        // Activation comes after all the wiring, so whatever it triggers finds every field
        // assigned.
        root.SetActive(true);
        return screen;
    }

    private static Transform row(Transform page, int index, string name, string? icon, string titleKey, string descKey, List<(Label, string)> texts)
    {
        var panel = Ui.Image(page, name, "ui/panel_inner");
        panel.type = Image.Type.Sliced;
        var rt = panel.rectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f);
        // The anchors span the page's width, so -100 means the page's width less 50 on each side,
        // while the height is absolute.
        rt.sizeDelta = new Vector2(-100, ROW_HEIGHT);
        // Each row lies 476 below the one before: index 2 starts at 370 + 2 * 476 = 1322, and the
        // last, index 3, runs from 1798 to 2238. A fifth row or a taller one needs page height
        // beyond that.
        rt.anchoredPosition = new Vector2(0, -(FIRST_ROW + index * (ROW_HEIGHT + ROW_GAP)));
        if (icon != null)
        {
            var img = Ui.Image(panel.transform, "Icon", icon);
            img.preserveAspect = true;
            img.rectTransform.AnchorAt(0f, 0.5f).Pos(40, 0).Size(260, 260);
        }
        var title = Ui.Label(panel.transform, "Title", Localization.Translate(titleKey), 58, Palette.ink);
        title.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(320, -40).Size(400, 90);
        title.alignment = TextAlignment.Left;
        // Translations differ in length, so the text may shrink to the minimum size to fit its
        // fixed box.
        title.enableAutoSizing = true;
        title.fontSizeMin = 30;
        title.fontSizeMax = 58;
        var desc = Ui.Label(panel.transform, "Description", Localization.Translate(descKey), 38, Palette.earthDark);
        desc.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(320, -140).Size(390, 260);
        desc.alignment = TextAlignment.TopLeft;
        desc.enableAutoSizing = true;
        desc.fontSizeMin = 24;
        desc.fontSizeMax = 38;
        // Keeps the key beside its label; a text left out here would stay in the language that was
        // set at build time.
        texts.Add((title, titleKey));
        texts.Add((desc, descKey));
        return panel.transform;
    }

    private static T offerButton<T>(Transform row, string name, string? captionKey, string? price = null) where T : GemOfferButton, new()
    {
        var b = Ui.Button(row, name, GemOfferButton.AVAILABLE);
        b.GetComponent<Image>()!.type = Image.Type.Sliced;
        b.rectTransform.AnchorAt(1f, 0.5f).Pivot(1f, 0.5f).Pos(-40, -30).Size(320, 160);
        // A caption key wins over a price; with neither, the label is empty.
        var label = Ui.Label(b.transform, "Label", captionKey != null ? Localization.Translate(captionKey) : price ?? "", 54, GemOfferButton.BROWN);
        label.rectTransform.Stretch(20, 10);
        label.enableAutoSizing = true;
        label.fontSizeMin = 28;
        label.fontSizeMax = 54;
        if (price != null)
        {
            // A priced button carries a gem on its left, so the label's left edge moves from 20 to
            // 150 to clear it.
            label.rectTransform.offsetMin = new Vector2(150, 10);
            Ui.Image(b.transform, "Gem", "ui/icon_gem").rectTransform.AnchorAt(0f, 0.5f).Pos(50, 0).Size(90, 90);
        }
        // The fields are filled only after the add, so code that runs during AddComponent cannot
        // rely on them; the click is connected last, once they are set.
        var offer = b.sceneObject.AddComponent<T>();
        offer._button = b;
        offer._buttonImage = b.GetComponent<Image>()!;
        offer._buttonLabel = label;
        b.onClick.AddListener(offer.onClick);
        return offer;
    }
}
