/*
 * Renders Wuzu through a headless GameHost and saves PNG files in the folder named by
 * PEBBLEWICK_SHOTS, to be judged by eye. Both tests share one shape: onReady builds the camera and
 * the brains, beforeFrame counts frames to decide when to pose and when to capture, and shouldQuit
 * ends the run. The exit code is checked at the end, so a passing test says little about how the
 * pictures look.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;
using Wuzu;
using Wuzu.Character;
using Wuzu.Furniture;
using Wuzu.Items;

namespace Pebblewick.Tests.WuzuBehaviour;

/// <summary>Runs only when PEBBLEWICK_SHOTS names a folder: pictures of Wuzu's animations and worn items, to look at.</summary>
public sealed class WuzuShotsFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason. An empty variable
    /// counts as unset, so the test bodies can read the folder without a null check.
    /// </summary>
    public WuzuShotsFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PEBBLEWICK_SHOTS"))) Skip = "pictures: set PEBBLEWICK_SHOTS to a folder to take them";
    }
}

public class WuzuShots : WuzuFixture
{
    /// <summary>
    /// Each row needs at least six names, one for each brain, because pose() indexes the row by
    /// brain number. A further row lengthens the run by itself, as the frame limits are worked out
    /// from SHEETS.Length.
    /// </summary>
    private static readonly string[][] SHEETS =
    {
        new[] { "idle", "idle_side", "sit", "read", "play", "wave" },
        new[] { "walk", "sleep", "mine", "fish", "sit_bench", "idle" },
    };

    [WuzuShotsFact]
    public void Wuzu_in_each_animation_with_a_hat_a_face_item_and_a_necklace()
    {
        string dir = Environment.GetEnvironmentVariable("PEBBLEWICK_SHOTS")!;
        Directory.CreateDirectory(dir);
        var brains = new List<WuzuBrain>();
        Camera? cam = null;
        int frame = 0;

        int code = GameHost.Run(new HostOptions
        {
            headless = true,
            dataRoot = folder.root,
            fixedDelta = 1f / 60f,
            onReady = () =>
            {
                var camObject = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
                camObject.transform.localPosition = new Vector3(0, 0.2f, -10);
                cam = camObject.AddComponent<Camera>();
                // Taken as half the view's height, 3 around a centre of 0.2 shows y from -2.8 to
                // 3.2, which holds the three rows that pose() lays out.
                cam.orthographicSize = 3f;
                cam.backgroundColor = Color.FromHex("#b07a4f");
                var world = new SceneObject("World");
                // The game's fits, with the pictured face item's fit given to the test item that wears its picture.
                var content = new WuzuBrainContent { chestHiddenPictures = WuzuBrainContent.load().chestHiddenPictures };
                var faceKey = Environment.GetEnvironmentVariable("WUZU_SHOT_FACE") ?? "items/16001";
                // "items/16001" is cut to 16001 and looked up. The fit is copied under PLAIN_FACE
                // because that is the ID actually worn; a key without a number, or an ID without a
                // fit, adds nothing.
                if (int.TryParse(faceKey.Replace("items/", ""), out int faceId) && WuzuBrainContent.load().fitOf(faceId) is { } fit)
                    content.wornFits.Add(new WornFit { ID = PLAIN_FACE, front = fit.front, side = fit.side, scale = fit.scale });
                for (int i = 0; i < 6; i++) brains.Add(WuzuBrain.install(world.transform, content));
            },
            beforeFrame = () =>
            {
                // Each sheet twice, bare and then wearing a hat and glasses: posed, then pictured 50 frames on.
                int k = frame / 60, at = frame % 60;
                // k and at were taken before this step. Frame 61 gives k 1 and at 1, which poses
                // the second sheet; frame 110 gives at 50, which captures it; frame 121 starts the
                // worn round with k 2.
                frame++;
                if (k >= 2 * SHEETS.Length) return;
                if (at == 1)
                {
                    // True for one frame of the run, at the start of the worn round. The items
                    // then stay on for the remaining sheets, so wear() need not add them to the
                    // bag again.
                    if (k == SHEETS.Length)
                    {
                        // The game's own pictures of a straw hat and round glasses on the test items.
                        Wuzu.Items.ItemCatalogue.getItem(TRAVEL_HAT)!.goSprite = Environment.GetEnvironmentVariable("WUZU_SHOT_HAT") ?? "items/15001";
                        Wuzu.Items.ItemCatalogue.getItem(PLAIN_FACE)!.goSprite = Environment.GetEnvironmentVariable("WUZU_SHOT_FACE") ?? "items/16001";
                        // A game necklace (WUZU_SHOT_NECK, an item ID) entered in the test catalogue: its worn pictures go by ID.
                        int neckId = int.TryParse(Environment.GetEnvironmentVariable("WUZU_SHOT_NECK"), out var n) ? n : 17003;
                        // Entered before wear(), which asks the bag for this ID and asserts that
                        // it was added. Assigning by key replaces an entry that is already there
                        // instead of throwing.
                        Wuzu.Items.ItemCatalogue.instance.itemDict[neckId] = new NecklaceReference { ID = neckId, itemName = "neck", itemType = ItemType.NECKLACE };
                        wear($"hat:15100,face:16101,neck:{neckId}");
                    }
                    pose(brains, SHEETS[k % SHEETS.Length]);
                }
                // With two sheets this writes wuzu-0.png and wuzu-1.png, then wuzu-0-worn.png and
                // wuzu-1-worn.png.
                if (at == 50) ScreenCapture.service.Capture(Path.Combine(dir, $"wuzu-{k % SHEETS.Length}{(k >= SHEETS.Length ? "-worn" : "")}.png"));
            },
            shouldQuit = () => frame >= 2 * SHEETS.Length * 60,
        });
        Assert.Equal(0, code);
    }

    [WuzuShotsFact]
    public void Wuzu_plays_with_pieces_in_the_top_room_one_of_them_flipped()
    {
        string dir = Environment.GetEnvironmentVariable("PEBBLEWICK_SHOTS")!;
        Directory.CreateDirectory(dir);
        var real = ItemCatalogueLoader.loadFolder(ItemCatalogueLoader.defaultDataFolder).catalogue;
        real.setupItemDictionary();
        // Replaces the fixture's small catalogue, which has none of the three furniture IDs used
        // below. This has to happen before onReady looks them up.
        ItemCatalogue.instance = real;
        // Bed and armchair on the ground floor (the armchair flipped), the fireplace upstairs.
        var pieces = new (int id, float x, float y, bool flipped)[] { (11001, 5, 0.5f, false), (11004, 18, 1, true), (11002, 14.5f, 13.5f, false) };
        int frame = 0;
        int code = GameHost.Run(new HostOptions
        {
            headless = true,
            dataRoot = folder.root,
            fixedDelta = 1f / 60f,
            onReady = () =>
            {
                var camObject = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
                camObject.transform.localPosition = new Vector3(0, 0, -10);
                var cam = camObject.AddComponent<Camera>();
                cam.orthographicSize = 7f;
                cam.backgroundColor = Color.FromHex("#4a3324");
                var world = new SceneObject("World");
                var manager = Wuzu.Room.HouseBuilder.build(world.transform, null);
                foreach (var (id, x, y, flipped) in pieces)
                {
                    var reference = (FurnitureReference)ItemCatalogue.getItem(id)!;
                    var piece = manager.spawnFurniture(reference);
                    piece.transform.localEulerAngles = new Vector3(0, flipped ? 180 : 0, 0);
                    manager.currentRoom!.addFurniture(x, y, piece);
                    piece.pooledFurniture?.hideCover();
                    manager.clearSelection();
                    var brain = WuzuBrain.install(world.transform, new WuzuBrainContent());
                    // Pairs each brain with the piece it will play with, for beforeFrame to use
                    // once the scene is running.
                    shotPieces.Add((brain, piece.transform, reference));
                }
            },
            beforeFrame = () =>
            {
                // Counted up first here, so the numbers below start at 1: strategies are applied
                // on the third call and the picture is taken on the 60th, leaving 57 frames for
                // the animations to move on.
                frame++;
                if (frame == 3)
                    foreach (var (brain, at, reference) in shotPieces) brain.applyAnimStrat(reference.getRandomStrategy()!, at);
                if (frame == 60) ScreenCapture.service.Capture(Path.Combine(dir, "wuzu-house.png"));
            },
            shouldQuit = () => frame >= 62,
        });
        Assert.Equal(0, code);
    }

    /// <summary>
    /// Filled in onReady and read in beforeFrame. xUnit makes a new instance of the class for each
    /// test, so the list starts empty.
    /// </summary>
    private readonly List<(WuzuBrain brain, Transform at, FurnitureReference reference)> shotPieces = new();

    // Two columns, three rows, each Wuzu at 0.6 of its size.
    private static void pose(List<WuzuBrain> brains, string[] names)
    {
        for (int i = 0; i < brains.Count; i++)
        {
            // The integer division gives the row and the remainder the column: brain 3 lands at x
            // 0.6 and y 1.6 - 1 * 2 = -0.4, and the rows lie at 1.6, -0.4 and -2.4.
            var s = strategy("Shot" + i, names[i], new Vector3(i % 2 == 0 ? -0.6f : 0.6f, 1.6f - (i / 2) * 2f, 0));
            s.scale = new Vector3(0.6f, 0.6f, 1);
            // No transform is passed, unlike in the house test, so the offset alone keeps the six
            // apart.
            brains[i].applyAnimStrat(s, null);
        }
    }
}
