/*
 * Builds and runs the carpenter's corner of the store. The static build makes the whole screen
 * once and leaves its content hidden; the door then leads through openCarpenter and the fade to
 * showCarpenter, which loads the day's listing, fills the slots and lets the carpenter speak. A
 * purchase goes from a slot to confirm, then to buy, which hands the slot's index to
 * WallpaperListing. The listing loaded at opening is shared by the slots and the purchase, so
 * showCarpenter has to run before either can work.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Dialogue;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Room;
using Wuzu.UI;

namespace Wuzu.Expansion;

/// <summary>
/// The carpenter's corner at the back of the store: the carpenter at his bench (tap him for a chat), the button
/// that builds the next room, and the day's three wallpapers. Nothing of it runs while it is closed.
/// </summary>
public sealed class CarpenterCanvas : CanvasBase
{
    public const string NAME = "CarpenterCanvas";
    public static readonly Vector2 SLOT_SIZE = new(360, 600);

    public static CarpenterCanvas? instance { get; private set; }

    public Carpenter _carpenter = null!;
    public ExpandRoomButton _expandRoomButton = null!;
    public WallpaperItem[] _wallpaperItems = Array.Empty<WallpaperItem>();
    public WallpaperConfirmation _confirmation = null!;
    public ExpandRoomWindow _purchaseWindow = null!;
    public RectTransform _content = null!;

    private CarpenterShop _shop = null!;
    private List<WallpaperReference> _pool = new();
    /// <summary>
    /// Null until the corner is first shown, which is why confirm and buy test it. It is replaced
    /// only by the next showCarpenter, so a corner left open past midnight keeps the listing it
    /// opened with.
    /// </summary>
    private WallpaperListingWrapper? _listing;

    public WallpaperListingWrapper? listing => _listing;
    public CarpenterShop shop => _shop;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so destroying an older canvas after a newer one
        // has woken does not drop the newer one.
        if (instance == this) instance = null;
    }

    /// <summary>Enters the carpenter's corner behind the black fade (the store's door does this).</summary>
    public static void openCarpenter()
    {
        var fade = Wuzu.Overlay.GlobalCanvas.instance.fadeInOut;
        // A tap during a running fade, or before the canvas exists, is ignored, so the corner is
        // not entered twice.
        if (fade == null || fade.isShowing || instance == null) return;
        ScreenStack.behindFade(instance.showCarpenter);
    }

    /// <summary>Shows the corner now: today's wallpapers, the room's price, and the carpenter's greeting.</summary>
    public void showCarpenter()
    {
        // Without this, a second call while the corner is open or fading would reassign the slots
        // and start the greeting again.
        if (isShown || isFading) return;
        // The content was switched off by build or by the last hide, and the Carpenter component
        // sits on it, so it is switched on before anything is filled in or spoken.
        _content.sceneObject.SetActive(true);
        _pool = _shop.pool();
        _listing = WallpaperListing.forToday(_pool, Time.now);
        for (int i = 0; i < _wallpaperItems.Length; i++)
        {
            // A pool smaller than the slot count gives a shorter listing: with two wallpapers,
            // slots 0 and 1 get an entry and slot 2 is assigned null for both arguments.
            var entry = i < _listing.data.Length ? _listing.data[i] : null;
            // The slot receives the same entry object the listing holds, so the hasPurchased mark
            // set by a purchase shows in both.
            _wallpaperItems[i].assign(entry, entry == null ? null : _pool.Find(w => w.ID == entry.id));
        }
        _expandRoomButton.refresh();
        showFullScreen();
        _carpenter.greet();
    }

    /// <summary>A slot asks to buy its wallpaper: the confirmation opens.</summary>
    public void confirm(WallpaperItem item)
    {
        if (_listing == null) return;
        _confirmation.open(item);
    }

    /// <summary>The confirmation's yes: the purchase, and the slot's stamp when it went through.</summary>
    public WallpaperPurchase buy(WallpaperItem item)
    {
        if (_listing == null) return WallpaperPurchase.SOLD_OUT;
        // slotIndex must be the item's position in the listing's data, the order in which
        // showCarpenter assigned the entries; otherwise another wallpaper would be bought than the
        // one shown.
        var result = WallpaperListing.buy(_listing, item.slotIndex);
        if (result == WallpaperPurchase.BOUGHT) item.soldOut(true);
        return result;
    }

    public override void hideCanvasImmediate()
    {
        // The windows over the corner close first, then the screen, and the content goes last,
        // which also disables the carpenter. The null checks let this run while build has not yet
        // filled the fields.
        if (_confirmation != null) _confirmation.hideCanvasImmediate();
        if (_purchaseWindow != null) _purchaseWindow.hideCanvasImmediate();
        base.hideCanvasImmediate();
        if (_content != null) _content.sceneObject.SetActive(false);
    }

    /// <summary>Builds the corner, hidden.</summary>
    public static CarpenterCanvas build(Transform? parent = null)
    {
        var shop = CarpenterShop.authored();
        var root = ScreenKit.screenRoot(NAME, parent);
        var (content, close) = ScreenKit.signedRoom(root, "Workshop", "carpenter/workshop", "carpenter/sign", "carpenterTitle", "CarpenterCloseButton");
        var t = (Transform)content;

        var figure = Ui.Image(t, "CarpenterFigure", "carpenter/carpenter", raycastTarget: true);
        figure.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 0f).Pos(-300, -1130).Size(560, 700);
        figure.preserveAspect = true;
        var talk = figure.sceneObject.AddComponent<Button>();
        var bench = Ui.Image(t, "Bench", "carpenter/bench");
        // The figure's lower edge is at −1130 and the bench's top at −1000, so the bench overlaps
        // the bottom 130 units of the carpenter; moving one means moving the other.
        bench.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -1000).Size(1200, 240);
        var bubble = Ui.Image(t, "SpeechBubble", "ui/shop/bubble");
        bubble.type = Image.Type.Sliced;
        bubble.rectTransform.AnchorAt(0.5f, 1f).Pivot(0f, 0f).Pos(-60, -760).Size(640, 420);
        var line = Ui.Label(bubble.transform, "Line", "", 50, Palette.ink, TextAlignment.TopLeft);
        line.rectTransform.Stretch(50, 50);
        // Replaces the lower-left corner set by Stretch, raising the bottom margin to 90 and
        // keeping the left one at 50.
        line.rectTransform.offsetMin = new Vector2(50, 90);
        line.richText = true;

        var screen = root.AddComponent<CarpenterCanvas>();
        var expand = ExpandRoomButton.build(t, shop);
        var heading = Ui.Label(t, "WallpapersHeading", Localization.Translate("carpenterWallpapers"), 60, Palette.paper);
        heading.rectTransform.AnchorAt(0.5f, 1f).Pos(0, -1640).Size(1000, 100);
        var slots = new WallpaperItem[CarpenterShop.SLOT_COUNT];
        // One x position per slot, so a larger SLOT_COUNT needs more entries here or the loop runs
        // past the end. Steps of 390 with slots 360 wide leave gaps of 30.
        float[] xs = { -390, 0, 390 };
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = WallpaperItem.build(t, i, new Vector2(xs[i], -1780), SLOT_SIZE);
            slots[i]._controller = screen;
        }

        var carpenter = content.sceneObject.AddComponent<Carpenter>();
        carpenter._dialogueBubble = bubble.rectTransform;
        carpenter._dialogueLabel = line;
        carpenter._idleDialogues = shop._idleDialogues;
        talk.onClick.AddListener(carpenter.talk);

        root.AddComponent<DepthController>().hasBackground = false;
        screen.isFullScreen = true;
        screen._shop = shop;
        screen._carpenter = carpenter;
        screen._expandRoomButton = expand;
        screen._wallpaperItems = slots;
        screen._content = content;
        screen._confirmation = WallpaperConfirmation.build(screen);
        screen._purchaseWindow = ExpandRoomWindow.build(expand);
        // The window is built from the button, so the button's link back to it can only be set
        // afterwards.
        expand._purchaseWindow = screen._purchaseWindow;
        close.sceneObject.AddComponent<FadeAndHideCanvasButton>()._canvas = screen;
        // The root is activated once the fields are filled, and only the content is switched off:
        // the canvas object itself stays active while the corner is hidden.
        root.SetActive(true);
        content.sceneObject.SetActive(false);
        return screen;
    }
}

/// <summary>The carpenter: a line of his in the bubble when the corner opens, and a chat when tapped.</summary>
public sealed class Carpenter : Component
{
    public const float BUBBLE_DURATION = 0.33f;
    public const float TYPE_DELAY = 0.25f;
    public const float CHARACTERS_PER_SECOND = 17f;
    /// <summary>The chat a tap on the carpenter opens.</summary>
    public const string TALK = "carpenter_talk";

    public RectTransform _dialogueBubble = null!;
    public Label _dialogueLabel = null!;
    public string[] _idleDialogues = Array.Empty<string>();

    private Tween? _typing;

    public string? currentLine { get; private set; }

    public void greet()
    {
        EventsManager.instance?.LogCustomEvent(CustomEvents.CARPENTER_SHOP);
        // With no idle lines there is nothing to pick from, so the bubble and currentLine stay as
        // they were.
        if (_idleDialogues.Length > 0) say(_idleDialogues[Rand.Range(0, _idleDialogues.Length)]);
    }

    public void say(string key)
    {
        // A line still being typed would go on writing into the same label, so it is ended before
        // the new one starts.
        stop();
        // Holds the text key, not the translated line, and keeps it after the typing has finished.
        currentLine = key;
        _dialogueLabel.text = "";
        _dialogueBubble.localScale = new Vector3(0, 0, 1);
        _dialogueBubble.DOScale(1f, BUBBLE_DURATION).SetEase(Ease.OutBack);
        // SetSpeedBased makes the number a speed instead of a duration: a line of 34 characters
        // takes 2 seconds at 17 per second, after the 0.25 second delay.
        _typing = _dialogueLabel.DOText(Localization.Translate(key), CHARACTERS_PER_SECOND, richTextEnabled: true)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .SetDelay(TYPE_DELAY)
            .OnComplete(() => _typing = null);
    }

    /// <summary>A tap on the carpenter: his chat about rooms and wallpaper.</summary>
    public void talk()
    {
        var root = DataAssets.Load<DialogueRoot>(TALK);
        if (root == null)
        {
            // Reported once however often he is tapped; without the chat a tap does nothing else.
            ErrorReport.errorOnce("carpenter-talk", $"The carpenter's chat '{TALK}' is missing.");
            return;
        }
        DialogueCanvas.openDialogue(root, null);
    }

    private void stop()
    {
        _typing?.Kill();
        _typing = null;
        // No handle is kept for the bubble's scaling, so it is ended by its target. The next say
        // resets both text and scale, so a half-finished line leaves nothing behind.
        Tweens.Kill(_dialogueBubble);
    }

    /// <summary>
    /// Hiding the corner switches its content off, which ends the typing and scaling here instead
    /// of letting them run on unseen.
    /// </summary>
    protected override void OnDisable() => stop();
}

/// <summary>The store's door to the carpenter's corner.</summary>
public sealed class CarpenterDoor : ButtonBase
{
    public const string NAME = "CarpenterButton";

    protected override void onClick() => CarpenterCanvas.openCarpenter();

    /// <summary>The door, on the store's wall.</summary>
    public static Button build(Transform store)
    {
        var door = Ui.Button(store, NAME, "carpenter/door");
        door.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 1f).Pos(24, -34).Size(200, 275);
        var label = Ui.Label(door.transform, "Caption", Localization.Translate("carpenterDoor"), 40, Palette.paper);
        label.rectTransform.AnchorAt(0.5f, 0f).Pos(0, 40).Size(190, 60);
        // A long translation shrinks from 40 down to 22 to fit the 190 wide caption, which is kept
        // just inside the 200 wide door.
        label.enableAutoSizing = true;
        label.fontSizeMin = 22;
        label.fontSizeMax = 40;
        // The button gets no listener here; the click is handled by this component's onClick.
        door.sceneObject.AddComponent<CarpenterDoor>();
        return door;
    }
}
