using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Save;

namespace Pebblewick.Tests.Exploration;

using Services = Pebblewick.Platform.Services;

/// <summary>
/// A fresh game on a manual clock and a temporary data folder with the day cycle, the bag, Wuzu, the recipe book
/// and the trips running, and the bundle keeper of the main scene; a restart reads back only what was saved.
/// </summary>
public abstract class TripFixture : Pebblewick.Tests.Core.GameFixture
{
    protected static readonly Type[] MANAGERS =
        { typeof(DayManager), typeof(InventoryManager), typeof(WuzuData), typeof(RecipeManager), typeof(ExplorationManager), typeof(Wuzu.Album.AlbumManager) };

    protected TripFixture(DateTime? start = null) : base(start ?? new DateTime(2026, 5, 1, 20, 0, 0), MANAGERS) { }

    protected static ExplorationManager trips => ExplorationManager.instance;
    protected static ExplorationData trip => ExplorationManager.instance.explorationData;

    /// <summary>The main scene's bundle keeper, made now (it arms the return of a trip under way).</summary>
    protected static BotaryManager makeBundle() => new SceneObject("BotaryManager").AddComponent<BotaryManager>();

    protected static ExplorationData? savedTrip() =>
        SaveSystem.load<ExplorationData>(FILENAMES.EXPLORE_SAVE, out var d) ? d : null;

    protected static ExpoWrapper? savedBundle() =>
        SaveSystem.load<ExpoWrapper>(FILENAMES.EXPO_RESULT_SAVE, out var w) ? w : null;

    /// <summary>Whole seconds pass on the wall clock and the day cycle's every-second event, one at a time.</summary>
    protected void passSeconds(int seconds)
    {
        for (int i = 0; i < seconds; i++)
        {
            clock.AdvanceSeconds(1);
            Engine.Step(1f);
        }
    }
}
