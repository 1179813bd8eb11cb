using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Currencies;

/// <summary>
/// The coin and gem counters of the main interface, with the particle layer that flies grants into them.
/// <see cref="build"/> makes the whole group under a screen element (the main interface's canvas, say).
/// </summary>
public sealed class CurrencyHud : Component
{
    public const string COUNTER_BG = "ui/counter_bg";
    public const string COIN_ICON = "ui/icon_coin";
    public const string GEM_ICON = "ui/icon_gem";
    public static readonly Vector2 COUNTER_SIZE = new(340, 110);
    public static readonly Vector2 ICON_SIZE = new(120, 120);
    private static readonly Color INK = Color.FromHex("3a2a20");

    public RectTransform coinCounter = null!;
    public RectTransform gemCounter = null!;
    public RectTransform coinIcon = null!;
    public RectTransform gemIcon = null!;
    public CoinTextSetter coinText = null!;
    public GemTextSetter gemText = null!;
    public CoinParticleManager particles = null!;

    /// <summary>
    /// Builds the counters at the top left of <paramref name="parent"/> (coins, then gems beside them) and a particle
    /// layer over the whole parent, drawn above the counters. Returns the group; move its counters as the layout needs.
    /// </summary>
    public static CurrencyHud build(Transform parent)
    {
        var group = SceneObject.CreateUI("CurrencyCounters", parent);
        stretch(group.rectTransform!);
        var coin = counter(group.transform, "CoinCounter", new Vector2(70, -70), COIN_ICON);
        var gem = counter(group.transform, "GemCounter", new Vector2(70 + COUNTER_SIZE.X + 60, -70), GEM_ICON);
        return attach(parent, coin, gem);
    }

    /// <summary>
    /// Makes two existing counter places live: each place's amount label (made when it has none) shows its total,
    /// and particles fly to its icon (or to the place itself). The particle layer is added last under
    /// <paramref name="particleParent"/>, so call this after the rest of that parent is built to keep it on top.
    /// </summary>
    public static CurrencyHud attach(Transform particleParent, CounterPlace coinPlace, CounterPlace gemPlace)
    {
        var root = SceneObject.CreateUI("CurrencyHud", particleParent);
        stretch(root.rectTransform!);
        var hud = root.AddComponent<CurrencyHud>();
        hud.coinCounter = coinPlace.place;
        hud.gemCounter = gemPlace.place;
        hud.coinIcon = coinPlace.icon ?? coinPlace.place;
        hud.gemIcon = gemPlace.icon ?? gemPlace.place;
        hud.coinText = (coinPlace.amount ?? amountLabel(coinPlace.place)).sceneObject.GetOrAddComponent<CoinTextSetter>();
        hud.gemText = (gemPlace.amount ?? amountLabel(gemPlace.place)).sceneObject.GetOrAddComponent<GemTextSetter>();

        hud.particles = root.AddComponent<CoinParticleManager>();
        hud.particles.coinTarget = hud.coinIcon;
        hud.particles.crystalTarget = hud.gemIcon;
        hud.particles.coinSprite = COIN_ICON;
        hud.particles.crystalSprite = GEM_ICON;
        return hud;
    }

    private static Label amountLabel(RectTransform place)
    {
        var labelObject = SceneObject.CreateUI("Amount", place);
        var lr = labelObject.rectTransform!;
        lr.anchorMin = Vector2.Zero;
        lr.anchorMax = Vector2.One;
        lr.offsetMin = new Vector2(ICON_SIZE.X * 0.6f, 8);
        lr.offsetMax = new Vector2(-28, -8);
        var label = labelObject.AddComponent<Label>();
        label.alignment = TextAlignment.Right;
        label.enableAutoSizing = true;
        label.fontSizeMin = 24;
        label.fontSizeMax = 58;
        label.enableWordWrapping = false;
        label.color = INK;
        label.raycastTarget = false;
        return label;
    }

    private static void stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    private static CounterPlace counter(Transform parent, string name, Vector2 topLeft, string icon)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = COUNTER_SIZE;
        rt.anchoredPosition = topLeft;
        var bg = o.AddComponent<Image>();
        bg.sprite = Graphics.sprites.Get(COUNTER_BG);
        bg.type = Image.Type.Sliced;
        bg.raycastTarget = false;

        var iconObject = SceneObject.CreateUI("Icon", o.transform);
        var iconRect = iconObject.rectTransform!;
        iconRect.anchorMin = iconRect.anchorMax = new Vector2(0, 0.5f);
        iconRect.pivot = new Vector2(0.5f, 0.5f);
        iconRect.sizeDelta = ICON_SIZE;
        iconRect.anchoredPosition = new Vector2(10, 4);
        var iconImage = iconObject.AddComponent<Image>();
        iconImage.sprite = Graphics.sprites.Get(icon);
        iconImage.preserveAspect = true;
        iconImage.raycastTarget = false;
        return new CounterPlace(rt, iconRect, null);
    }
}

/// <summary>A counter's place on a screen: the place itself, the icon grants fly to, and the label of its amount.</summary>
public readonly record struct CounterPlace(RectTransform place, RectTransform? icon, Label? amount);
