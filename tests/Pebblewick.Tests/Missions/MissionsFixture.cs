/*
 * Shared ground for tests that need a live mission board: it starts the game on a set clock, loads
 * the main scenes and offers shortcuts to the board, balances and saved record. setSlot gives a
 * test known rows in place of the drawn ones. tap and openBoard work through RawInput and engine
 * frames, so they take game time and go the way a player's press does.
 */
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Missions;
using Wuzu.Recipes;
using Wuzu.Save;
using Wuzu.Scenes;

namespace Pebblewick.Tests.Missions;

/// <summary>The house and its main interface (so the missions board listens) on a manual clock; taps go through the pointer.</summary>
public abstract class MissionsFixture : Pebblewick.Tests.Core.GameFixture
{
    protected const float Dt = 1f / 60f;
    private static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    /// <summary>
    /// beforeScenes runs once the base is set up but before the scenes load, so a test can prepare
    /// state that the board meets at its start. Analytics are cleared last, which leaves out events
    /// logged while loading. The fixed seed makes the drawn set repeatable.
    /// </summary>
    protected MissionsFixture(DateTime? start = null, Action? beforeScenes = null) : base(start ?? new DateTime(2026, 5, 1, 12, 0, 0), MANAGERS, seed: 5)
    {
        beforeScenes?.Invoke();
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        analytics.Clear();
    }

    /// <summary>
    /// Looked up anew on each use, so after a restart and reload it gives the new board and not the
    /// old one.
    /// </summary>
    protected static DailyMissionController board => MainInterface.current!.parts.missions;
    protected static DailyMissionData slot(int i) => board.missions.data[i];
    protected static int gems => CurrencyManager.instance.gems;
    protected static int coins => CurrencyManager.instance.coins;

    /// <summary>
    /// Reads the stored record and not the board's memory, and fails the test when there is none.
    /// </summary>
    protected static DailyMissionWrapper saved()
    {
        Assert.True(SaveSystem.load<DailyMissionWrapper>(FILENAMES.DAILY, out var w), "no DDON record");
        return w;
    }

    /// <summary>Slot <paramref name="i"/> becomes a fresh mission of the kind (the others keep theirs).</summary>
    protected static void setSlot(int i, DailyMissionType kind, int goal, DAILY_REWARD_TYPES reward = DAILY_REWARD_TYPES.SWEETPOTATO, int quantity = 50)
    {
        // A kind held elsewhere moves out of the way first, so no two rows share one.
        var data = board.missions.data;
        // Starts at 1 because slot 0 holds the mission that counts the others and must stay as it
        // is.
        for (int j = 1; j < data.Length; j++)
            if (j != i && data[j].missionType == kind)
            {
                var free = Enumerable.Range(0, DailyMissions.KIND_COUNT).Select(k => (DailyMissionType)k)
                    .First(k => k != kind && data.All(d => d.missionType != k));
                // The row that held the kind is replaced outright: a kind no row uses, goal 9 and
                // no progress. Set up several slots before making progress in them.
                board.setMission(j, new DailyMissionData { missionType = free, goal = 9, rewardType = reward, rewardQuantity = quantity });
            }
        board.setMission(i, new DailyMissionData { missionType = kind, goal = goal, rewardType = reward, rewardQuantity = quantity });
    }

    protected static SceneObject find(string name) =>
        SceneObject.FindGlobalActive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    /// <summary>
    /// One frame sees the button down and a second sees it up. With release: false that second
    /// frame is left to the caller.
    /// </summary>
    protected static void tap(string name, bool release = true)
    {
        RawInput.pointerPosition = RectTransformUtility.ScreenCenter(find(name).rectTransform!);
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        if (release) Engine.Step(Dt);
    }

    protected static void openBoard()
    {
        // The menu button is tapped only while its panel is inactive, so this works whether or not
        // the menu is already open.
        if (!MainInterface.current!.parts.menuPanel.sceneObject.activeSelf) tap("MenuButton");
        tap("DailyMissionButton");
        Engine.Run(0.8f, Dt);
        Assert.True(board.isShown);
    }
}
