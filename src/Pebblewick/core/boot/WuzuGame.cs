using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Album;
using Wuzu.Analytics;
using Wuzu.Animation;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Friends;
using Wuzu.Furniture;
using Wuzu.Inventory;
using Wuzu.Items;
using Wuzu.Recipes;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.UI;
using Wuzu.Touch;
using Wuzu.Scenes;
using Wuzu.Character;

namespace Wuzu.Boot;

/// <summary>What a caller wants of the game it boots. The game's own boot takes the defaults; tests pick what they need.</summary>
public sealed class GameOptions
{
    /// <summary>The device's clock unless set (tests pass a manual clock).</summary>
    public IClock? clock { get; init; }

    /// <summary>The content folder; null is the one beside the binaries.</summary>
    public string? contentFolder { get; init; }

    /// <summary>Puts the real services in place (the desktop's); null puts fresh recording doubles in every slot.</summary>
    public Action? services { get; init; }

    /// <summary>
    /// A data folder for the doubles: saves go there and the preference stores are its files, so a restart reads
    /// back only what was written. Null keeps whatever the services chose.
    /// </summary>
    public DataFolder? dataFolder { get; init; }

    /// <summary>False keeps the preferences in memory even with a data folder (they then live through restarts).</summary>
    public bool fileStores { get; init; } = true;

    /// <summary>The item catalogue as the text of one items file; null loads the content's catalogue on first use.</summary>
    public string? catalogue { get; init; }

    /// <summary>The managers to make anew and initialise, always in the boot order; none unless asked.</summary>
    public IReadOnlyCollection<Type> managers { get; init; } = Array.Empty<Type>();

    /// <summary>The seed of the game's random numbers; null leaves them as they are.</summary>
    public int? seed { get; init; }

    /// <summary>The game state to start in; null leaves the game manager untouched (it starts LOADING).</summary>
    public GameState? state { get; init; }
}

/// <summary>
/// The one place that makes, boots and forgets the game: every manager and every piece of static state. The
/// game's boot runs through it, and a test gets a fresh game from it in one call, so the two cannot drift apart.
/// A manager's static <c>instance</c> stays the way to reach it; the host only decides when it is made and forgotten.
/// </summary>
public static class WuzuGame
{
    /// <summary>A manager the boot initialises: how to make a fresh one and how to forget its statics.</summary>
    private sealed record Manager(Type type, Func<InitializableAsset> make, Action forget);

    // The boot order, as the game manager's asset authors it (a test holds the two together). A new manager
    // is added here and to that asset, nowhere else.
    private static readonly Manager[] MANAGERS =
    {
        new(typeof(DayManager), static () => new DayManager(), DayManager.resetStatics),
        new(typeof(CurrencyManager), static () => new CurrencyManager(), CurrencyManager.resetStatics),
        new(typeof(InventoryManager), static () => new InventoryManager(), InventoryManager.resetStatics),
        new(typeof(WuzuData), static () => new WuzuData(), WuzuData.resetStatics),
        new(typeof(RecipeManager), static () => new RecipeManager(), RecipeManager.resetStatics),
        // The authored one: its roster is content, and the friends' characters point at the same references.
        new(typeof(FriendsManager), FriendsManager.authored, FriendsManager.resetStatics),
        // The authored one: its loot table is content.
        new(typeof(Wuzu.Explore.ExplorationManager), Wuzu.Explore.ExplorationManager.authored, Wuzu.Explore.ExplorationManager.resetStatics),
        new(typeof(AlbumManager), AlbumManager.authored, AlbumManager.resetStatics),
        // The authored one: its templates are content. After the friends, who send the mail.
        new(typeof(Wuzu.Mail.MailManager), Wuzu.Mail.MailManager.authored, Wuzu.Mail.MailManager.resetStatics),
    };

    // What a new run over the same data forgets besides the managers: saved state read on first use.
    private static readonly Action[] RUN_STATICS =
    {
        SaveSystem.reset,
        PlayerAct.resetStatics,
        AlbumUnlocks.resetStatics,
    };

    // Statics that belong to the scenes' objects: hooks, events and providers that the objects set up again
    // when they are built.
    private static readonly Action[] WORLD_STATICS =
    {
        RoomManager.resetStatics,
        RoomEditBubble.resetStatics,
        RoomGrid.resetStatics,
        FurniturePools.resetStatics,
        WorkshopInteraction.resetStatics,
        RadioTune.resetStatics,
        Wuzu.Crafting.WorktablePopupCanvas.resetStatics,
        static () => RoomHouse.current = null,
        static () => WallpaperReference.useAction = null,
        UndergroundCanvas.resetForTests,
        ActiveCamera.reset,
        UndergroundNavigationControl.resetRoomProviders,
        ExteriorNavigationControl.resetListeners,
        CaveNavigationControl.resetForTests,
        DepthController.resetForTests,
        MainInterface.resetStatics,
        ItemParticleManager.resetForTests,
        Wuzu.Inventory.InventoryCanvas.resetStatics,
        SettingsCanvas.resetForTests,
        Wuzu.IAP.IAPCanvas.resetForTests,
        Wuzu.Settings.BGMManager.resetForTests,
        Wuzu.Dialogue.DialogueCanvas.resetStatics,
        Wuzu.Visitors.NPCBase.resetStatics,
        Wuzu.Explore.BotaryManager.resetStatics,
        Wuzu.Explore.ExploreButton.resetStatics,
        Wuzu.Friends.FriendsCanvas.resetStatics,
        Wuzu.Mail.MailCanvas.resetStatics,
        Wuzu.Album.AlbumContent.resetScreenStatics,
        Wuzu.Cabinet.CabinetCanvas.resetStatics,
        Wuzu.Shop.ShopStatics.reset,
        Wuzu.Exterior.ExteriorRoom.resetStatics,
        Wuzu.Missions.DailyMissionController.resetStatics,
        Wuzu.Cave.CaveStatics.reset,
        WuzuBrain.resetStatics,
        WuzuWorld.resetStatics,
        SpriteAnimationBatcher.clearBatchJobs,
        ImageAnimationBatcher.clearBatchJobs,
    };

    // Statics of the whole process: what was loaded from the content and what the boot set up.
    private static readonly Action[] PROCESS_STATICS =
    {
        static () => GameManager.instanceIfMade?.resetForTests(),
        GameManager.resetInstance,
        static () => GameManager.isInTutorial = false,
        Quillbyte.PublisherServices.reset,
        ItemCatalogue.reset,
        static () => ItemCatalogue.isRecipeUnlocked = static _ => false,
        DataAssets.Reset,
        LANGUAGES.reset,
        WuzuPoses.reset,
        ErrorReport.resetOnce,
        static () => Cryptography.configure(SaveCipherSettings.fromEnvironment()),
        AdPlatforms.useDesktop,
        AnalyticsPlatforms.useDesktop,
        ContentRoot.Reset,
    };

    private static GameOptions _options = new();

    /// <summary>The manager classes in their boot order.</summary>
    public static IReadOnlyList<Type> managerTypes { get; } = MANAGERS.Select(m => m.type).ToArray();

    /// <summary>
    /// Every static the game keeps back to a fresh process's state, and the engine's scenes, objects, timers and
    /// input with them. Platform settings a test sets for itself (screen size, text engine, sorting layers, the
    /// random seed) are the next boot's business.
    /// </summary>
    public static void reset()
    {
        _options = new GameOptions();
        Engine.Reset();
        forgetRun();
        forgetWorld();
        foreach (var r in PROCESS_STATICS) r();
    }

    /// <summary>
    /// A fresh game: everything reset, then the content folder, the engine on its clock, the services, the data
    /// folder, the catalogue and the asked managers in the boot order.
    /// </summary>
    public static void boot(GameOptions options)
    {
        reset();
        _options = options;
        if (options.contentFolder != null) ContentRoot.Use(options.contentFolder);
        Engine.Boot(options.clock ?? new RealClock());
        if (options.services != null) options.services();
        else
        {
            Services.UseTestDoubles();
            // The shipped cipher, whatever the environment says, so saves read the same on every machine.
            Cryptography.configure(SaveCipherSettings.defaults);
        }
        if (options.dataFolder != null)
        {
            Services.dataFolder = options.dataFolder;
            if (options.fileStores) openStores(options.dataFolder);
        }
        if (options.seed is int seed)
        {
            Rand.Seed(seed);
            RNG.Seed(seed);
        }
        RUNTIME.registerSortingLayers();
        if (options.catalogue != null) useCatalogue(options.catalogue);
        if (options.state is GameState state) GameManager.instance.gameState.Value = state;
        initializeFresh(options.managers);
    }

    /// <summary>
    /// A new run over the same data folder, as after the process was killed: the stores are read back from disk,
    /// the saved state and the managers' statics forgotten, and the asked managers made anew (the boot's when none
    /// are named). With <paramref name="world"/>, the statics of the scenes' objects go too, for a caller that
    /// builds its scene again. The engine, its clock and the catalogue carry on.
    /// </summary>
    public static void restart(IReadOnlyCollection<Type>? managers = null, bool world = false)
    {
        if (_options.dataFolder != null && _options.fileStores) openStores(_options.dataFolder);
        forgetRun();
        if (world) forgetWorld();
        initializeFresh(managers ?? _options.managers);
    }

    /// <summary>
    /// The game's boot, after the executable has composed the services and the clock (<see cref="boot"/>) and
    /// registered the scenes: the hooks before the first scene, the splash scene, then the managers.
    /// </summary>
    public static void start()
    {
        RUNTIME.registerSortingLayers();
        GameManager.beforeFirstSceneLoad();
        readCatalogue();
        SceneManager.LoadScene(GameEntry.FirstScene);
        GameManager.instance.initialize();
        afterManagers();
    }

    /// <summary>
    /// The first half of a boot that shows the title before the content is read: what the title needs (sorting
    /// layers, the frame rate, the language) and the title scene. <see cref="startAfterTitle"/> does the rest.
    /// </summary>
    public static void startTitle()
    {
        RUNTIME.registerSortingLayers();
        GameManager.beforeTitle();
        SplashSceneBuilder.facadesLater = true;
        try { SceneManager.LoadScene(GameEntry.FirstScene); }
        finally { SplashSceneBuilder.facadesLater = false; }
    }

    /// <summary>The rest of <see cref="start"/> after <see cref="startTitle"/>, in the same order.</summary>
    public static void startAfterTitle()
    {
        GameManager.afterTitle();
        readCatalogue();
        // Where the title's scene load installed them in the one-step boot.
        SplashSceneBuilder.installFacades();
        GameManager.instance.initialize();
        afterManagers();
    }

    /// <summary>The catalogue and the books the managers read, checked before any manager starts.</summary>
    private static void readCatalogue()
    {
        GameManager.buildItemCatalogue();
        Wuzu.Dialogue.DialogueBook.validateAtBoot();
        Wuzu.Visitors.VisitorBook.validateAtBoot();
    }

    /// <summary>The publisher's services, then every content check that needs the managers running.</summary>
    private static void afterManagers()
    {
        Quillbyte.PublisherServices.initialize();
        Wuzu.Friends.FriendRoster.validateAtBoot();
        Wuzu.Explore.ExplorationManager.validateAtBoot();
        Wuzu.Album.AlbumContent.validateAtBoot();
        Wuzu.Mail.MailManager.validateAtBoot();
        Wuzu.IAP.GemOffers.validateAtBoot();
        Wuzu.Cave.CaveBuilder.validateAtBoot();
        Wuzu.Expansion.CarpenterShop.validateAtBoot();
    }

    /// <summary>Initialises managers in the given order; one's fault is reported and never stops the others.</summary>
    internal static void initialize(IEnumerable<InitializableAsset?> managers)
    {
        foreach (var asset in managers)
        {
            if (asset == null) continue;
            try { asset.initialize(); }
            catch (Exception e)
            {
                // One manager's fault must not stop the others from loading the player's progress.
                ErrorReport.error($"{asset.GetType().Name} failed to initialise", e.Message);
            }
        }
    }

    /// <summary>
    /// Forgets these managers and makes them anew from what is saved, in the boot order; nothing else changes (a
    /// manager started in the middle of a test).
    /// </summary>
    public static void renew(params Type[] managers)
    {
        foreach (var m in MANAGERS)
            if (managers.Contains(m.type)) m.forget();
        initializeFresh(managers);
    }

    /// <summary>Sets the catalogue from the text of one items file; the result tells what was wrong in it.</summary>
    public static CatalogueLoadResult useCatalogue(string json)
    {
        var result = ItemCatalogueLoader.loadTexts(new[] { ("items.json", json) });
        result.catalogue.setupItemDictionary();
        ItemCatalogue.instance = result.catalogue;
        return result;
    }

    private static void initializeFresh(IReadOnlyCollection<Type> asked)
    {
        if (asked.Count == 0) return;
        foreach (var t in asked)
            if (!managerTypes.Contains(t)) throw new ArgumentException($"{t.Name} is not a manager the boot initialises.");
        initialize(MANAGERS.Where(m => asked.Contains(m.type)).Select(m => m.make()));
    }

    private static void forgetRun()
    {
        foreach (var m in MANAGERS) m.forget();
        foreach (var r in RUN_STATICS) r();
    }

    private static void forgetWorld()
    {
        foreach (var r in WORLD_STATICS) r();
    }

    // The preference stores as files of the data folder: reopening them reads back only what was saved.
    private static void openStores(DataFolder folder)
    {
        Services.securePrefs = new SecurePreferenceStore(folder.securePrefsPath, folder.secureKeyPath);
        Services.plainPrefs = new PlainPreferenceStore(folder.plainPrefsPath);
    }
}
