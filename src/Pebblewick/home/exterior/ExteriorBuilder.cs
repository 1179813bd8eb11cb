/*
 * Assembles the outdoor area as a tree of scene objects and returns the ExteriorRoom that holds
 * its parts. The root stays active and carries the room, the spawner and the balloon, while the
 * scenery, doors and characters hang under a scene object that is switched off at once. Pictures
 * are gathered into day and night lists and handed to the room as arrays; spots and characters go
 * into the spawner's lists, which validate then counts. Within the Background layer the sorting
 * orders run from -21 for the sky fill to 5 for the doors, higher in front.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Visitors;

namespace Wuzu.Exterior;

/// <summary>Builds the exterior in the world, hidden until the game goes outside.</summary>
public static class ExteriorBuilder
{
    public const string PICTURES = "exterior/";
    public const string HOUSE_DOOR = "EnterHouse", STORE_DOOR = "EnterStore";
    /// <summary>The flat colours that carry the sky up and the meadow down past their pictures (their outer bands).</summary>
    public static readonly Color SKY_TOP_DAY = Color.FromHex("#9fd3e6"), SKY_TOP_NIGHT = Color.FromHex("#2b2d4a");
    public static readonly Color GROUND_LOW_DAY = Color.FromHex("#6f8f44"), GROUND_LOW_NIGHT = Color.FromHex("#4a5947");

    public static ExteriorRoom build(Transform world)
    {
        var root = new SceneObject(ExteriorRoom.NAME, world);
        var scene = new SceneObject("ExteriorScene", root.transform);
        // Switched off before anything is added beneath it, so the scenery and characters are
        // built inside an inactive parent.
        scene.SetActive(false);
        var room = root.AddComponent<ExteriorRoom>();
        room._scene = scene;
        scene.AddComponent<ExteriorClock>()._room = room;
        var spawner = root.AddComponent<ExteriorFriendSpawner>();
        room._spawner = spawner;

        // Every picture that belongs to one time of day must join its list before the arrays are
        // made below, or the room will not know of it.
        var day = new List<SpriteRenderer>();
        var night = new List<SpriteRenderer>();

        // The sky lags behind the scroll; the meadow, the doors and everyone on the path move with it.
        var skyLayer = new SceneObject("SkyLayer", scene.transform);
        // The component sits on a parent of its own, so the sky pictures and their fills shift
        // together, apart from the ground.
        skyLayer.AddComponent<ExteriorParallex>()._goalPosX = ExteriorLayout.SKY_GOAL_X;
        var skyAt = new Vector2(ExteriorLayout.SKY_CENTRE_X, ExteriorLayout.SKY_BOTTOM);
        // Day and night versions share place and sorting order, so neither is in front by order;
        // the room receives them as separate sets.
        day.Add(picture(skyLayer.transform, "SkyDay", "sky_day", skyAt, "Background", -20));
        night.Add(picture(skyLayer.transform, "SkyNight", "sky_night", skyAt, "Background", -20));
        // The sky picture is taken as 16 units tall. Each fill is centred 10 above that top with a
        // half height of 10, so it covers from skyTop to skyTop + 20, one order behind the
        // picture.
        float skyTop = ExteriorLayout.SKY_BOTTOM + 16f;
        day.Add(fill(skyLayer.transform, "SkyAboveDay", SKY_TOP_DAY, new Vector2(ExteriorLayout.SKY_CENTRE_X, skyTop + 10f), 10f, -21));
        night.Add(fill(skyLayer.transform, "SkyAboveNight", SKY_TOP_NIGHT, new Vector2(ExteriorLayout.SKY_CENTRE_X, skyTop + 10f), 10f, -21));

        // Half the ground's width, converted by ExteriorLayout.x, gives the horizontal centre for
        // the pictures and the fills below them.
        var groundAt = new Vector2(ExteriorLayout.x(ExteriorLayout.GROUND_WIDTH / 2), ExteriorLayout.GROUND_BOTTOM);
        day.Add(picture(scene.transform, "GroundDay", "ground_day", groundAt, "Background", -10));
        night.Add(picture(scene.transform, "GroundNight", "ground_night", groundAt, "Background", -10));
        // Centred 10 below the ground's bottom with a half height of 10, so its upper edge meets
        // the picture and it reaches 20 units down.
        day.Add(fill(scene.transform, "GroundBelowDay", GROUND_LOW_DAY, new Vector2(groundAt.X, ExteriorLayout.GROUND_BOTTOM - 10f), 10f, -11));
        night.Add(fill(scene.transform, "GroundBelowNight", GROUND_LOW_NIGHT, new Vector2(groundAt.X, ExteriorLayout.GROUND_BOTTOM - 10f), 10f, -11));

        room._houseDoor = door<EnterHouse>(scene.transform, HOUSE_DOOR, "house_door", ExteriorLayout.HOUSE_DOOR, 1.9f);
        room._storeDoor = door<EnterStore>(scene.transform, STORE_DOOR, "shop_front", ExteriorLayout.SHOP, 4.6f);
        room._dayPictures = day.ToArray();
        // Records the starting tints, fills included, in the same order as _dayPictures, so one
        // index serves both arrays.
        room._dayColors = day.Select(r => r.color).ToArray();
        room._nightPictures = night.ToArray();

        var spots = new SceneObject("Spots", scene.transform);
        // Each spot is an empty object on the path with its marker as a child; the spawner
        // receives the spot itself, in layout order.
        for (int i = 0; i < ExteriorLayout.SPOTS.Length; i++)
        {
            var spot = new SceneObject("Spot" + i, spots.transform);
            spot.transform.localPosition = new Vector3(ExteriorLayout.SPOTS[i], ExteriorLayout.PATH_Y, 0);
            picture(spot.transform, "Marker", "spot_marker", Vector2.Zero, "Background", 1);
            spawner._spots.Add(spot.transform);
        }
        var pool = new SceneObject("VisitorPool", scene.transform);
        // Every possible visitor is created once and left inactive for the spawner to draw from.
        foreach (var key in VisitorCast.visitingKeys)
        {
            var npc = VisitorCast.create(key, pool.transform);
            npc.sceneObject.SetActive(false);
            spawner._npcs.Add(npc);
        }
        var fixedRoot = new SceneObject("FixedCharacters", scene.transform);
        foreach (var key in VisitorCast.fixedKeys)
        {
            var npc = VisitorCast.create(key, fixedRoot.transform);
            // FirstOrDefault gives a default entry with a null key when the layout does not list
            // this character, so the pattern fails and the character stands on the path 3 units
            // left of the shop. The position is stored before setLocalPosition is called.
            npc._localPosition = ExteriorLayout.FIXED.FirstOrDefault(f => f.key == key) is { key: not null } f ? f.at : new Vector3(ExteriorLayout.SHOP.X - 3f, ExteriorLayout.PATH_Y, 0);
            npc.setLocalPosition();
            if (npc is Otter otter && otter._camp != null)
                otter._camp.transform.localPosition = new Vector3(ExteriorLayout.CAMP_OFFSET_X, 0, 0.01f);
            spawner._fixedNPCs.Add(npc);
        }
        // Runs once spots and visitors are in their lists. The result is not used here: a shortage
        // is reported and building goes on.
        validate(spawner);
        // One of the reward visitors comes by now and then (while an advert is ready); the area looks on every entry.
        var reward = VisitorCast.createRewardVisitors(scene.transform);
        reward.transform.localPosition = ExteriorLayout.REWARD_VISITORS;
        room._rewardVisitors = reward;

        // The balloon hides and shows itself with the game state.
        var balloon = FlyingAdBalloon.install(root.transform, ExteriorLayout.BALLOON_FROM, ExteriorLayout.BALLOON_TO);
        // Only the first SpriteRenderer found under the balloon gets the picture; if there is
        // none, the step is skipped.
        if (balloon.sceneObject.GetComponentInChildren<SpriteRenderer>() is { } r) r.sprite = Graphics.sprites.Get(PICTURES + "balloon");
        room._balloon = balloon;
        return room;
    }

    /// <summary>The exterior needs three characters and three spots to draw from; less is reported at boot.</summary>
    public static bool validate(ExteriorFriendSpawner spawner)
    {
        // Both counts are checked even when the first falls short, so one run reports both
        // shortages.
        bool ok = true;
        if (spawner._npcs.Count < VisitorDraw.VISITORS)
        {
            ErrorReport.error($"The exterior's visiting pool holds {spawner._npcs.Count} characters; it needs at least {VisitorDraw.VISITORS}.");
            ok = false;
        }
        if (spawner._spots.Count < VisitorDraw.VISITORS)
        {
            ErrorReport.error($"The exterior has {spawner._spots.Count} spots for visitors; it needs at least {VisitorDraw.VISITORS}.");
            ok = false;
        }
        return ok;
    }

    /// <summary>
    /// Adds one sprite at a local position with depth 0, so what covers what is decided by the
    /// sorting layer and order.
    /// </summary>
    private static SpriteRenderer picture(Transform parent, string name, string key, Vector2 at, string layer, int order)
    {
        var o = new SceneObject(name, parent) { layer = LAYERS.ROOM };
        o.transform.localPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Graphics.sprites.Get(PICTURES + key);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Stretches one white pixel into a coloured band around the given centre. A half height of 10
    /// gives a vertical scale of 2000, which at 0.01 units a pixel is 20 units; the width of 8000
    /// makes 80 units.
    /// </summary>
    private static SpriteRenderer fill(Transform parent, string name, Color color, Vector2 centre, float halfHeight, int order)
    {
        var o = new SceneObject(name, parent) { layer = LAYERS.ROOM };
        o.transform.localPosition = new Vector3(centre, 0);
        // Sprite.white is one picture pixel (0.01 units); wide enough for any window's letterbox.
        o.transform.localScale = new Vector3(8000f, halfHeight * 2f * 100f, 1f);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.white;
        r.color = color;
        r.sortingLayerName = "Background";
        r.sortingOrder = order;
        return r;
    }

    /// <summary>A door: its picture standing on the path and a collider over it, on a centre that scripts can tap.</summary>
    private static T door<T>(Transform parent, string name, string key, Vector3 feet, float width) where T : ExteriorDoor, new()
    {
        var sprite = Graphics.sprites.Get(PICTURES + key);
        // A sprite without a height counts as 2 units tall, so the collider never ends up flat.
        float height = sprite.worldSize.Y > 0 ? sprite.worldSize.Y : 2f;
        var o = new SceneObject(name, parent) { layer = LAYERS.INTERACTABLE };
        // The door's origin is raised to its middle and the picture lowered by the same half. With
        // feet at -1 and a height of 3 the origin is at 0.5 and the picture's position is back at
        // -1.
        o.transform.localPosition = feet + new Vector3(0, height / 2, 0);
        var pic = picture(o.transform, "Picture", key, new Vector2(0, -height / 2), "Background", 5);
        // The picture helper puts its objects on the ROOM layer, so the layer is changed here to
        // match the door's.
        pic.sceneObject.layer = LAYERS.INTERACTABLE;
        var box = o.AddComponent<BoxCollider2D>();
        // The width comes from the caller and not from the picture, so the area that can be tapped
        // may be narrower or wider than the drawing.
        box.size = new Vector2(width, height);
        return o.AddComponent<T>();
    }
}
