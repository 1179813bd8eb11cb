using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.Funnel;

/// <summary>
/// The funnel board in a scene of its own (the command line's <c>--minigame</c> opens it): the funnel's wooden
/// frame, the balls, and a camera that fits the board's width to the screen.
/// </summary>
public sealed class FunnelSceneBuilder : SceneBuilder
{
    public const string SCENE = "FunnelScene";
    public override string sceneName => SCENE;

    public override void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        // The board spans x 0 to 11 and y 0 to -10; the camera looks at its middle.
        cam.transform.localPosition = new Vector3(5.5f, -5.2f, -10);
        var camera = cam.AddComponent<Camera>();
        // Wide enough for the top row with its frame (13.4 units) in the portrait screen.
        camera.orthographicSize = 14.6f;
        camera.backgroundColor = Palette.earthDark;

        var frame = new SceneObject("FunnelFrame");
        frame.transform.localPosition = new Vector3(5.5f, -5.2f, 0);
        var r = frame.AddComponent<SpriteRenderer>();
        r.sprite = Graphics.sprites.TryGet("funnel/board") ?? Sprite.white;
        r.sortingOrder = 0;

        var board = new SceneObject("FunnelBoard");
        var controller = board.AddComponent<MinigameController>();
        var input = board.AddComponent<MinigameInput>();
        input._minigameController = controller;
    }
}
