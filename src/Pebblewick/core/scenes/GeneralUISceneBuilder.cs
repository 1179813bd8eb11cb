using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu;

/// <summary>
/// The main interface over the house: the top bar with the two currency counters, the menu of screens, and
/// the explore and decorate buttons at the bottom. The screens behind the buttons arrive with their own parts.
/// </summary>
public sealed class GeneralUISceneBuilder : SceneBuilder
{
    public override string sceneName => SceneFlow.GENERAL_UI;

    /// <summary>Where the currency counters sit; the currency HUD fills these.</summary>
    public const string COIN_PLACE = "CoinCounter";
    public const string GEM_PLACE = "GemCounter";

    public override void Build(Scene scene)
    {
        var canvas = Ui.Canvas("GeneralUI", 10);
        canvas.sceneObject.AddComponent<UndergroundCanvas>();
        var root = canvas.transform;

        var top = Ui.Image(root, "TopBar", "ui/topbar").rectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f);
        top.sizeDelta = new Vector2(0, 200);
        top.anchoredPosition = Vector2.Zero;
        counterPlace(top, COIN_PLACE, "ui/icon_coin", 40);
        counterPlace(top, GEM_PLACE, "ui/icon_gem", 400);
        iconButton(root, "SettingsButton", "ui/icon_settings", new Vector2(1, 1), new Vector2(-100, -100), 120);

        // The menu opens a column of the game's screens above its button.
        var menuPanel = Ui.Rect(root, "MenuPanel").AnchorAt(1f, 0f).Pos(-40, 300).Size(220, 1240);
        var column = menuPanel.sceneObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 20;
        column.childAlignment = TextAnchor.LowerCenter;
        column.childControlWidth = column.childControlHeight = false;
        foreach (var (name, icon, caption) in new[]
        {
            ("InventoryButton", "ui/icon_bag", "menuBag"),
            ("ShopButton", "ui/icon_shop", "menuShop"),
            ("AlbumButton", "ui/icon_album", "menuAlbum"),
            ("MailButton", "ui/icon_mail", "menuMail"),
            ("FriendsButton", "ui/icon_friends", "menuFriends"),
            ("DailyMissionButton", "ui/icon_missions", "menuMissions"),
        })
            captionedButton(menuPanel, name, icon, caption, 180);
        menuPanel.sceneObject.SetActive(false);

        var menu = iconButton(root, "MenuButton", Graphics.sprites.TryGet("ui/icon_menu") != null ? "ui/icon_menu" : "ui/icon_bag",
            new Vector2(1, 0), new Vector2(-130, 150), 200);
        menu.onClick.AddListener(() => menuPanel.sceneObject.SetActive(!menuPanel.sceneObject.activeSelf));

        captionedButton(root, "ExploreButton", "ui/icon_explore", "menuExplore", 240).rectTransform.AnchorAt(0.5f, 0f).Pos(0, 60);
        captionedButton(root, "RoomEditorButton", "ui/icon_edit", "menuEdit", 200).rectTransform.AnchorAt(0f, 0f).Pos(40, 60);
    }

    private static void counterPlace(RectTransform bar, string name, string icon, float x)
    {
        var place = Ui.Image(bar, name, "ui/counter_bg").rectTransform.AnchorAt(0f, 0.5f).Pos(x + 40, -10).Size(320, 100);
        Ui.Image(place, "Icon", icon).rectTransform.AnchorAt(0f, 0.5f).Pos(-40, 0).Size(120, 120);
        var amount = Ui.Label(place, "Amount", "0", 56, Palette.ink, TextAlignment.Right);
        amount.rectTransform.Stretch(30, 6);
        amount.rectTransform.offsetMin = new Vector2(90, 6);
    }

    private static Button iconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size)
    {
        var b = Ui.Button(parent, name, icon);
        b.rectTransform.Anchor(anchor, anchor).Pivot(0.5f, 0.5f).Pos(pos.X, pos.Y).Size(size, size);
        return b;
    }

    private static Button captionedButton(Transform parent, string name, string icon, string captionKey, float size)
    {
        var b = Ui.Button(parent, name, icon);
        b.rectTransform.Size(size, size);
        // The backing goes in first so the caption draws over it.
        var backing = Ui.Image(b.transform, "CaptionBacking", "ui/counter_bg", Palette.earthDark);
        backing.rectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 1f).Pos(0, 14).Size(24, size * 0.3f);
        var caption = Ui.Label(backing.transform, "Caption", Localization.Translate(captionKey), size * 0.19f, Palette.paper);
        caption.rectTransform.Stretch(8, 2);
        caption.enableAutoSizing = true;
        caption.fontSizeMin = 12;
        caption.fontSizeMax = size * 0.19f;
        return b;
    }
}
