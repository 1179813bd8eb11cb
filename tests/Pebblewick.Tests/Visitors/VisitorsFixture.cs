using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Currencies;
using Wuzu.Day;
using Wuzu.Dialogue;
using Wuzu.Explore;
using Wuzu.Friends;
using Wuzu.Inventory;
using Wuzu.Recipes;
using Wuzu.Visitors;

namespace Pebblewick.Tests.Visitors;

using Engine = Pebblewick.Platform.Engine;

/// <summary>
/// The house and its main interface with every manager running, on a manual clock and a temporary data folder;
/// characters are made by the real factory under a stand-in stage and talked to as a tap would.
/// </summary>
public abstract class VisitorsFixture : Pebblewick.Tests.Core.GameFixture
{
    protected const float Dt = 1f / 60f;
    private static readonly Type[] MANAGERS = Pebblewick.Tests.Core.GameFixture.HOUSE_MANAGERS;

    protected readonly SceneObject stage;

    protected VisitorsFixture(DateTime start) : base(start, MANAGERS, seed: 11)
    {
        Pebblewick.Tests.ScreenFrame.MainScenes.load();
        stage = new SceneObject("TestStage");
        analytics.Clear();
    }

    protected static FriendsManager friends => FriendsManager.instance;
    protected static CurrencyManager bank => CurrencyManager.instance;
    protected static DialogueMessageController box => DialogueCanvas.instance!.controller;

    protected static void run(float seconds) => Engine.Run(seconds, Dt);

    /// <summary>A character placed as the exterior places one.</summary>
    protected T place<T>(string key) where T : NPCBase
    {
        var npc = (T)VisitorCast.create(key, stage.transform);
        npc.initializeDialogue();
        npc.setLocalPosition();
        return npc;
    }

    /// <summary>A tap on the character; the line it opened (null when none opened).</summary>
    protected static DialogueText? talk(NPCBase npc)
    {
        npc.tapped();
        run(0.1f);
        return DialogueCanvas.instance!.isShown ? box._currentText : null;
    }

    /// <summary>Ends the conversation and waits until the screen has hidden.</summary>
    protected static void close()
    {
        DialogueCanvas.closeDialogue();
        run(0.6f);
    }

    protected static void setCoins(int coins) => Assert.True(bank.modifyCoinBy(coins - bank.coins));

    protected static FriendData meet(int id, int relationship)
    {
        friends.greetFriend(id);
        friends.setRelationship(id, relationship);
        return friends.getUnlockedFriend(id)!;
    }

    protected IEnumerable<string> errors => analytics.errors.Select(e => e.message);
}
