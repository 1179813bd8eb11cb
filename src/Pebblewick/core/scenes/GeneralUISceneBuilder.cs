using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Currencies;
using Wuzu.Inventory;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Scenes;

/// <summary>
/// The main interface over the house: the top bar with the two currency counters, the menu of screens, and
/// the explore and decorate buttons at the bottom; over it the screens it opens (each on its own canvas, stacked
/// as they open), the layer of flying items with its bag icon, and the tap sparkle above everything.
/// Screens still to come are stood in for by placeholders.
/// </summary>
public sealed class GeneralUISceneBuilder : SceneBuilder
{
    public override string sceneName => SceneFlow.GENERAL_UI;

    /// <summary>Names of the currency counters' places (for scripts and tests; code holds the parts).</summary>
    public const string COIN_PLACE = "CoinCounter";
    public const string GEM_PLACE = "GemCounter";

    /// <summary>Sorting order of the main HUD: below every screen, whose orders start at 1.</summary>
    public const int HUD_ORDER = 0;
    /// <summary>The canvas of the flying items: above the screens, or just under one with a backdrop.</summary>
    public const string TOP_CANVAS = "TopCanvas";
    public const int TOP_ORDER = 500;
    /// <summary>The tap sparkle's canvas, above every screen (the black fade still covers it).</summary>
    public const string CLICK_CANVAS = "ClickEffectCanvas";
    public const int CLICK_ORDER = 1000;
    /// <summary>Where the bag icon shows while items fly to it, from the bottom-right corner.</summary>
    public static readonly Vector2 BAG_ICON_POSITION = new(-360, 160);

    public override void Build(Scene scene) => build();

    /// <summary>Builds the main interface and returns its parts (also kept on its <see cref="MainInterface"/>).</summary>
    public static MainInterface.Parts build()
    {
        var canvas = Ui.Canvas("GeneralUI", HUD_ORDER);
        canvas.sceneObject.AddComponent<UndergroundCanvas>();
        var root = canvas.transform;

        var top = Ui.Image(root, "TopBar", "ui/topbar").rectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f);
        top.sizeDelta = new Vector2(0, 200);
        top.anchoredPosition = Vector2.Zero;
        var coins = counterPlace(top, COIN_PLACE, "ui/icon_coin", 40);
        var gems = counterPlace(top, GEM_PLACE, "ui/icon_gem", 400);
        var settings = iconButton(root, "SettingsButton", "ui/icon_settings", new Vector2(1, 1), new Vector2(-100, -100), 120);
        settings.sceneObject.AddComponent<ShowSettings>();

        // The menu opens a column of the game's screens above its button.
        // The farm's buttons and timers go in before the menu, so the open menu draws over them.
        Wuzu.Farm.FarmButtons.build(root);
        Wuzu.Farm.FarmTimerLabels.build(root);
        Wuzu.Cave.CaveScreens.build(root);
        Wuzu.Exterior.ExteriorButtons.build(root);

        var menuPanel = Ui.Rect(root, "MenuPanel").AnchorAt(1f, 0f).Pos(-40, 300).Size(220, 1640);
        var column = menuPanel.sceneObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 20;
        column.childAlignment = TextAnchor.LowerCenter;
        column.childControlWidth = column.childControlHeight = false;
        Button menuEntry(string name, string icon, string caption) => captionedButton(menuPanel, name, icon, caption, 180);
        var bagButton = menuEntry("InventoryButton", "ui/icon_bag", "menuBag");
        var shopButton = menuEntry("ShopButton", "ui/icon_shop", "menuShop");
        var albumButton = menuEntry("AlbumButton", "ui/icon_album", "menuAlbum");
        var mailButton = menuEntry("MailButton", "ui/icon_mail", "menuMail");
        var friendsButton = menuEntry("FriendsButton", "ui/icon_friends", "menuFriends");
        var missionsButton = menuEntry("DailyMissionButton", "ui/icon_missions", "menuMissions");
        var cabinetButton = menuEntry("CabinetButton", "ui/cabinet/icon_cabinet", "menuCabinet");
        cabinetButton.sceneObject.AddComponent<Wuzu.Cabinet.ShowCabinet>();
        bagButton.sceneObject.AddComponent<ShowInventory>();
        shopButton.sceneObject.AddComponent<ShowIAP>();
        menuPanel.sceneObject.SetActive(false);

        var menu = iconButton(root, "MenuButton", Graphics.sprites.TryGet("ui/icon_menu") != null ? "ui/icon_menu" : "ui/icon_bag",
            new Vector2(1, 0), new Vector2(-130, 150), 200);
        menu.onClick.AddListener(() => menuPanel.sceneObject.SetActive(!menuPanel.sceneObject.activeSelf));
        // The menu's dot: on while any badge of a screen inside the menu is (those screens add theirs).
        var badge = Ui.Image(menu.transform, "Badge", "ui/badge");
        badge.rectTransform.AnchorAt(1f, 1f).Pivot(0.5f, 0.5f).Pos(-30, -30).Size(72, 72);
        badge.sceneObject.AddComponent<MenuButtonBadge>();

        var explore = Wuzu.Explore.ExploreButton.build(root);
        Wuzu.Explore.ExploreCompleteToast.build(root);
        var editor = captionedButton(root, "RoomEditorButton", "ui/icon_edit", "menuEdit", 200);
        editor.rectTransform.AnchorAt(0f, 0f).Pos(40, 60);
        // Edit mode has its own controls; the explore button steps aside meanwhile. The edit button stays
        // (it toggles the edit bubble) and shows only in the house view.
        hideInEditMode(explore.sceneObject);
        editor.sceneObject.AddComponent<Wuzu.Room.RoomEditShower>();

        // The trip's bundle lives with the main scene (its button, pop-up and reveal); made here, it also arms the
        // return of a trip under way.
        Wuzu.Explore.BotaryPopupCanvas.buildBundle(root);

        var stack = canvas.sceneObject.AddComponent<ScreenStack>();
        var popups = MainPopupCanvas.build();
        var bagScreen = InventoryCanvas.build();
        var gemScreen = Wuzu.IAP.IAPCanvas.build();
        var settingsScreen = SettingsCanvas.build();
        new SceneObject("BGMManager", canvas.transform).AddComponent<Wuzu.Settings.BGMManager>();
        var dialogue = Wuzu.Dialogue.DialogueCanvas.build();
        Wuzu.Farm.FarmPopupCanvas.build();
        var exploration = Wuzu.Explore.ExplorationCanvas.build();
        var friends = Wuzu.Friends.FriendsCanvas.build(friendsButton, menu);
        var missions = Wuzu.Missions.DailyMissionController.build(missionsButton, menu);
        // The mailbox, its pop-ups, and the mail button's dot (one of the menu's).
        var mail = Wuzu.Mail.MailCanvas.build(mailButton, menu);
        // The album, its enlarged picture above it, and the album button's dot (one of the menu's).
        var album = Wuzu.Album.AlbumCanvas.build();
        var albumPopup = Wuzu.Album.AlbumPopupCanvas.build();
        var worktable = Wuzu.Crafting.WorktableScreens.build();
        albumButton.sceneObject.AddComponent<Wuzu.Album.ShowAlbum>();
        var albumBadge = Ui.Image(albumButton.transform, "AlbumBadge", "ui/badge");
        albumBadge.rectTransform.AnchorAt(1f, 1f).Pivot(0.5f, 0.5f).Pos(-20, -20).Size(60, 60);
        badge.GetComponent<MenuButtonBadge>()!.addDependantBadge(albumBadge.sceneObject.AddComponent<Wuzu.Album.AlbumBadge>());

        var cabinet = Wuzu.Cabinet.CabinetCanvas.build();
        var store = Wuzu.Shop.ShopCanvas.build();
        // The carpenter's corner, entered through the store's door.
        Wuzu.Expansion.CarpenterCanvas.build();

        var topCanvas = Ui.Canvas(TOP_CANVAS, TOP_ORDER);
        // Flights and the bag icon never take a tap meant for what is below.
        topCanvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        topCanvas.sceneObject.AddComponent<AlwaysOnTopCanvas>()._alwaysOnTopOrder = TOP_ORDER;
        var items = ItemParticleManager.build(topCanvas.transform, BAG_ICON_POSITION, menu.rectTransform);

        var click = Ui.Canvas(CLICK_CANVAS, CLICK_ORDER);
        click.GetComponent<GraphicRaycaster>()!.enabled = false;
        ClickEffect.build(click.transform);

        var parts = new MainInterface.Parts
        {
            canvas = canvas,
            raycaster = canvas.GetComponent<GraphicRaycaster>()!,
            stack = stack,
            coins = coins,
            gems = gems,
            settingsButton = settings,
            menuButton = menu,
            menuPanel = menuPanel,
            bagButton = bagButton,
            shopButton = shopButton,
            albumButton = albumButton,
            mailButton = mailButton,
            friendsButton = friendsButton,
            missionsButton = missionsButton,
            exploreButton = explore,
            editButton = editor,
            popups = popups,
            bagScreen = bagScreen,
            gemScreen = gemScreen,
            settingsScreen = settingsScreen,
            dialogue = dialogue,
            exploration = exploration,
            friends = friends,
            missions = missions,
            mail = mail,
            album = album,
            albumPopup = albumPopup,
            cabinetButton = cabinetButton,
            cabinet = cabinet,
            store = store,
            worktable = worktable,
            topCanvas = topCanvas,
            items = items,
        };
        MainInterface.install(parts);
        return parts;
    }

    private static void hideInEditMode(SceneObject o)
    {
        var nav = o.AddComponent<NavigationController>();
        nav._hideOnState = GameState.ROOM_PLACEMENT;
        nav._activeOnState = false;
    }

    private static CounterPlace counterPlace(RectTransform bar, string name, string icon, float x)
    {
        var place = Ui.Image(bar, name, "ui/counter_bg").rectTransform.AnchorAt(0f, 0.5f).Pos(x + 40, -10).Size(320, 100);
        var iconRect = Ui.Image(place, "Icon", icon).rectTransform.AnchorAt(0f, 0.5f).Pos(-40, 0).Size(120, 120);
        var amount = Ui.Label(place, "Amount", "0", 56, Palette.ink, TextAlignment.Right);
        amount.rectTransform.Stretch(30, 6);
        amount.rectTransform.offsetMin = new Vector2(90, 6);
        return new CounterPlace(place, iconRect, amount);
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
        caption.sceneObject.AddComponent<Wuzu.Settings.TranslatedLabel>().key = captionKey;
        return b;
    }
}
