using Pebblewick.Platform;
using Wuzu.Currencies;
using Wuzu.UI;

namespace Wuzu.Scenes;

/// <summary>
/// The main interface's parts as its builder made them, for code in other areas that works with them (the house's
/// edit mode with the edit button, the item flights with the menu button). Nothing is looked up by name.
/// </summary>
public sealed class MainInterface : Component
{
    /// <summary>The loaded main interface, or null.</summary>
    public static MainInterface? current { get; private set; }

    public Parts parts = null!;

    public sealed class Parts
    {
        public Canvas canvas = null!;
        public GraphicRaycaster raycaster = null!;
        public ScreenStack stack = null!;
        public CounterPlace coins;
        public CounterPlace gems;
        public Button settingsButton = null!;
        public Button menuButton = null!;
        public RectTransform menuPanel = null!;
        public Button bagButton = null!;
        public Button shopButton = null!;
        public Button albumButton = null!;
        public Button mailButton = null!;
        public Button friendsButton = null!;
        public Button missionsButton = null!;
        public Wuzu.Missions.DailyMissionController missions = null!;
        public Button exploreButton = null!;
        public Button editButton = null!;
        public MainPopupCanvas popups = null!;
        public Wuzu.Inventory.InventoryCanvas bagScreen = null!;
        public Wuzu.IAP.IAPCanvas gemScreen = null!;
        public SettingsCanvas settingsScreen = null!;
        public Wuzu.Dialogue.DialogueCanvas dialogue = null!;
        public Wuzu.Explore.ExplorationCanvas exploration = null!;
        public Wuzu.Friends.FriendsCanvas friends = null!;
        public Wuzu.Mail.MailCanvas mail = null!;
        public Wuzu.Album.AlbumCanvas album = null!;
        public Wuzu.Album.AlbumPopupCanvas albumPopup = null!;
        public Button cabinetButton = null!;
        public Wuzu.Cabinet.CabinetCanvas cabinet = null!;
        public Wuzu.Shop.ShopCanvas store = null!;
        public Wuzu.Crafting.WorktableCanvas worktable = null!;
        public Canvas topCanvas = null!;
        public ItemParticleManager items = null!;
    }

    /// <summary>Keeps the built parts on the interface's canvas and makes them the current ones.</summary>
    public static MainInterface install(Parts parts)
    {
        var main = parts.canvas.sceneObject.AddComponent<MainInterface>();
        main.parts = parts;
        current = main;
        return main;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    internal static void resetStatics() => current = null;
}
