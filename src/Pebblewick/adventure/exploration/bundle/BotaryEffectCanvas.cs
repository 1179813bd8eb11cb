/*
 * Builds the reveal's screen in code and wires its parts to the shower that animates them. build
 * creates the pictures, labels and buttons under one root, adds the shower and this canvas to that
 * same root, and links the two to each other before it activates the root. A tap anywhere goes
 * through a transparent button to proceedNext, while the skip button and the back key both end in
 * skipAll. The caller gets the shower back and runs the reveal through it, so this class holds no
 * reveal state of its own.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Explore;

/// <summary>The full-screen canvas of the bundle's reveal. It stays above the bundle pop-up, which opens beneath it.</summary>
public sealed class BotaryEffectCanvas : CanvasBase
{
    public const string NAME = "BotaryEffectCanvas";
    /// <summary>Above every pop-up's depth, below the flying items.</summary>
    public const int SORT_ORDER = 400;

    /// <summary>
    /// Set by build as soon as the canvas is added. close uses it without a null check, so a canvas
    /// made any other way must set it too.
    /// </summary>
    public BotaryEffectShower _shower = null!;

    /// <summary>The back key skips, as the skip button does.</summary>
    public override void close() => _shower.skipAll();

    /// <summary>
    /// The order matters: parts first, then the shower with its fields filled, then the canvas, and
    /// activation last, so code that runs on waking finds its references in place.
    /// </summary>
    public static BotaryEffectShower build()
    {
        var root = ScreenKit.screenRoot(NAME, null, SORT_ORDER);
        var t = root.transform;
        // The pattern's own paper, so an edge the tilted strips miss never shows as a dark wedge.
        var back = Ui.Image(t, "Background", color: Palette.paperDark);
        back.rectTransform.Stretch();
        // A little larger than the screen so the tilted strips reach its corners.
        var patternHolder = Ui.Rect(t, "Pattern").AnchorAt(0.5f, 0.5f).Size(10, 10).Scale(1.6f);
        var pattern = patternHolder.sceneObject.AddComponent<BotaryBGPattern>();
        pattern.build(Screen.referenceResolution.X, Screen.referenceResolution.Y);
        var superBg = Ui.Image(t, "SuperBackground", "ui/bundle/super_bg").rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 200).Size(1242, 900);

        // Every tap on the screen moves the reveal on.
        var tapArea = Ui.Button(t, "BotaryEffectTapArea", null);
        // Zero alpha hides the button's image but keeps the image itself, so the whole screen
        // still takes taps.
        tapArea.GetComponent<Image>()!.color = Color.clear;
        tapArea.rectTransform.Stretch();

        // Places a picture at the middle of the screen. y is the offset above the centre, for
        // example 640 for the ribbon.
        RectTransform img(string name, string key, float w, float h, float y = 0) =>
            Ui.Image(t, name, key).rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, y).Size(w, h);
        var glow = img("BundleGlow", "ui/bundle/glow", 760, 760);
        var bundle = img("Bundle", "ui/bundle/bundle", 460, 460);
        var particles = Ui.Rect(t, "BundleSparkles").AnchorAt(0.5f, 0.5f).Size(10, 10);
        Ui.Image(particles, "Sparkle", "ui/bundle/confetti_2").rectTransform.AnchorAt(0.5f, 0.5f).Pos(160, 200).Size(48, 48);
        var burst = img("Burst", "ui/bundle/burst", 800, 800);

        // Everything that shows a find hangs under this one object, so the shower can hide or show
        // picture, card, name and count together.
        var display = Ui.Rect(t, "ItemDisplay").AnchorAt(0.5f, 0.5f).Size(600, 900);
        // Glow, picture and card share the rest position (0, -11). The shower writes the same -11
        // when it resets a picture or lands a flipped card, so a change here must be made there as
        // well.
        var itemGlow = Ui.Image(display, "ItemGlow", "ui/bundle/item_glow").rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -11).Size(520, 520);
        var item = Ui.Image(display, "ItemImage");
        item.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -11).Size(300, 300);
        var card = Ui.Image(display, "Card", "items/recipe");
        card.preserveAspect = true;
        card.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -11).Size(300, 360);
        var cardPattern = Ui.Image(card.transform, "CardPattern", "ui/bundle/pattern", Palette.paper);
        cardPattern.rectTransform.Stretch(30, 30);
        Ui.Image(card.transform, "ProductBackground", "ui/counter_bg", Palette.paper).rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 20).Size(200, 200);
        var product = Ui.Image(card.transform, "RecipeProduct");
        product.preserveAspect = true;
        product.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 20).Size(170, 170);
        // The shadow sits 4 units right of the name and 4 below it (-340 against -336). It is a
        // separate label, so its text has to be set along with the name's.
        var shadow = Ui.Label(display, "ItemNameShadow", "", 70, Palette.ink);
        shadow.rectTransform.AnchorAt(0.5f, 0.5f).Pos(4, -340).Size(900, 200);
        var name = Ui.Label(display, "ItemName", "", 70, Palette.paper);
        name.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -336).Size(900, 200);
        // The count is a child of its badge, so scaling the badge scales the number with it.
        var countBadge = Ui.Image(display, "CountBadge", "ui/counter_bg", Palette.brick).rectTransform.AnchorAt(0.5f, 0.5f).Pos(150, 110).Size(130, 90);
        var count = Ui.Label(countBadge, "Count", "", 56, Palette.paper);
        count.rectTransform.Stretch(6, 4);

        var ribbon = img("Ribbon", "ui/bundle/ribbon", 980, 220, 640);
        var horns = new List<RectTransform>();
        RectTransform horn(string n, string key, float x, bool mirrored)
        {
            var h = Ui.Image(ribbon, n, key).rectTransform.AnchorAt(0.5f, 0.5f).Pos(x, 60).Size(300, 300);
            h.pivot = new Vector2(0.5f, 0.5f);
            // A half turn about the vertical axis mirrors the horn, so one sprite serves both
            // sides. Mirroring by a negative scale would be lost, because showRibbon sets the
            // horns' scale to zero and grows it to one.
            if (mirrored) h.localEulerAngles = new Vector3(0, 180, 0);
            return h;
        }
        var outer = new[] { horn("HornOuterL", "ui/bundle/horn_outer", -480, false), horn("HornOuterR", "ui/bundle/horn_outer", 480, true) };
        var inner = new[] { horn("HornInnerL", "ui/bundle/horn_inner", -360, false), horn("HornInnerR", "ui/bundle/horn_inner", 360, true) };
        var label = Ui.Label(ribbon, "SuccessLabel", "", 80, Palette.paper);
        label.rectTransform.Stretch(140, 30);
        label.enableAutoSizing = true;
        label.fontSizeMin = 30;
        label.fontSizeMax = 80;
        // Anchor and pivot are both at the bottom edge, so the figure grows upwards from there.
        // showRibbon starts it from this same height of 50.
        var superWuzu = Ui.Image(t, "SuperWuzu", "ui/bundle/wuzu_super").rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 50).Size(420, 460);

        // Makes a point from which pieces fly. size is a piece's width and distance the farthest
        // it travels; the keys are used in turn as the emitter's pool grows.
        BurstParticles emitter(string n, string[] keys, float size, float distance)
        {
            var o = Ui.Rect(t, n).AnchorAt(0.5f, 0.5f).Size(10, 10);
            var p = o.sceneObject.AddComponent<BurstParticles>();
            p._spriteKeys = keys;
            p._size = size;
            p._distance = distance;
            return p;
        }
        var dust = new[] { emitter("Dust", new[] { "ui/bundle/dust" }, 160, 420) };
        // Both sides use the same four sprites but start at different ones: the first piece on the
        // left is confetti_1 and on the right confetti_3.
        var confetti = new[]
        {
            emitter("ConfettiLeft", new[] { "ui/bundle/confetti_1", "ui/bundle/confetti_2", "ui/bundle/confetti_3", "ui/bundle/confetti_4" }, 48, 700),
            emitter("ConfettiRight", new[] { "ui/bundle/confetti_3", "ui/bundle/confetti_4", "ui/bundle/confetti_1", "ui/bundle/confetti_2" }, 48, 700),
        };
        confetti[0].rectTransform.Pos(-400, 640);
        confetti[1].rectTransform.Pos(400, 640);

        // Made after the full-screen tap area, which it overlaps, so that it lies above it and
        // receives its own taps.
        var skip = Ui.Button(t, "BotarySkipButton", "ui/bundle/skip");
        skip.rectTransform.AnchorAt(1f, 1f).Pos(-140, -300).Size(160, 120);

        var shower = root.AddComponent<BotaryEffectShower>();
        shower._bundle = bundle;
        shower._bundleGlow = glow;
        shower._particleObject = particles.sceneObject;
        shower._skipButton = skip;
        shower._dust = dust;
        shower._burst = burst;
        shower._ribbon = ribbon;
        shower._ribbonLabel = label;
        shower._outerHorns = outer;
        shower._innerHorns = inner;
        shower._confetti = confetti;
        shower._superBackground = superBg;
        shower._superWuzu = superWuzu;
        shower._itemDisplay = display;
        shower._itemImage = item;
        shower._itemName = name;
        shower._itemNameShadow = shadow;
        shower._itemCount = count;
        shower._countBadge = countBadge;
        shower._itemGlow = itemGlow;
        shower._cardImage = card;
        shower._cardPattern = cardPattern;
        shower._recipeProduct = product;
        // Neither button is disabled while the bundle shakes; proceedNext and skipAll check for
        // themselves whether a tap counts.
        tapArea.onClick.AddListener(shower.proceedNext);
        skip.onClick.AddListener(shower.skipAll);

        // The canvas needs the shower for the back key, and the shower needs the canvas to show
        // and hide the screen, so each gets a reference to the other.
        var canvas = root.AddComponent<BotaryEffectCanvas>();
        canvas._shower = shower;
        shower._canvas = canvas;
        root.SetActive(true);
        return shower;
    }
}
