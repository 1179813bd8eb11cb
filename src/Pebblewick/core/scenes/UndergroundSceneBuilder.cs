using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Character;
using Wuzu.Look;
using Wuzu.Room;
using Wuzu.Touch;

namespace Wuzu.Scenes;

/// <summary>
/// The world: the house cut into the ground (the top room and the farm beside it, the two lower rooms still
/// unbuilt), the grass above, Wuzu, and the house's own screen parts for edit mode. The camera starts on the top
/// room at its widest zoom.
/// </summary>
public sealed class UndergroundSceneBuilder : SceneBuilder
{
    /// <summary>World size of a room (1200 x 1000 px at 100 px a unit).</summary>
    public static readonly Vector2 ROOM_SIZE = HouseBuilder.ROOM_SIZE;
    /// <summary>Centres of the four rooms: top room, farm, below the top room, below that.</summary>
    public static readonly Vector2[] ROOM_CENTRES = HouseBuilder.ROOM_CENTRES;

    // The house's script steps (bag, money) are known as soon as the world can be built.

    public override string sceneName => SceneFlow.UNDERGROUND;

    public override void Build(Scene scene)
    {
        buildCamera();
        var world = new SceneObject("World");
        buildGround(world.transform);
        buildHouse(world.transform);
        Wuzu.Cave.CaveBuilder.build(world.transform);
        Wuzu.Exterior.ExteriorBuilder.build(world.transform);
        // Wuzu's install needs its parts awake, so Wuzu moves in once the world has woken.
        world.AddComponent<WuzuMovesIn>();
    }

    /// <summary>The main camera, on the top room at its widest zoom, with the world's taps and its movement.</summary>
    public static Camera buildCamera()
    {
        var camObject = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        camObject.transform.localPosition = new Vector3(ROOM_CENTRES[0].X, ROOM_CENTRES[0].Y + CONSTANTS.CAM_OFFSET_Y, -10);
        var camera = camObject.AddComponent<Camera>();
        camera.orthographicSize = CONSTANTS.MIN_ORTH_SIZE;
        camera.backgroundColor = Color.FromHex("#4a3324");
        camObject.AddComponent<Physics2DRaycaster>();
        camObject.AddComponent<CameraMovement>();
        return camera;
    }

    /// <summary>The house under <paramref name="world"/>: its rooms and the edit-mode screen parts wired to it.</summary>
    public static (RoomManager house, EditModeScreen.Parts screen) buildHouse(Transform world)
    {
        var screen = EditModeScreen.build();
        return (HouseBuilder.build(world, screen), screen);
    }

    private sealed class WuzuMovesIn : Component
    {
        protected override void Awake() => WuzuBrain.install(transform);
    }

    private static void buildGround(Transform parent)
    {
        var ground = new SceneObject("Ground", parent);
        // Earth tiles behind every room, from well left of the house to well right of the farm.
        var tile = Graphics.sprites.Get("rooms/earth_tile");
        float step = tile.worldSize.X > 0 ? tile.worldSize.X : 2.56f;
        int index = 0;
        for (float y = 5f; y > -28f; y -= step)
            for (float x = -10f; x < 24f; x += step)
                sprite(ground.transform, $"Earth{index++}", tile, new Vector2(x, y), "Background", 0);

        // Open sky over the grass, as far up as the camera can look.
        var sky = sprite(ground.transform, "Sky", Sprite.white, new Vector2(7f, 20f), "Background", -1);
        sky.color = Palette.sky;
        sky.transform.localScale = new Vector3(4000f, 2400f, 1f);

        var grass = Graphics.sprites.Get("rooms/house_exterior_strip");
        float width = grass.worldSize.X > 0 ? grass.worldSize.X : 24f;
        var strips = new List<SpriteRenderer>();
        for (float x = -10f; x < 26f; x += width)
            strips.Add(sprite(ground.transform, "Surface", grass, new Vector2(x + width / 2, 5.2f + grass.worldSize.Y / 2), "Background", 1));

        var clock = ground.AddComponent<SurfaceTimeOfDay>();
        clock._sky = sky;
        clock._grass = strips.ToArray();
    }

    private static SpriteRenderer sprite(Transform parent, string name, Sprite s, Vector2 at, string layer, int order)
    {
        var o = new SceneObject(name, parent);
        o.layer = LAYERS.ROOM;
        o.transform.localPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = s;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }
}
