/*
 * Checks that the static Screen.referenceResolution drives the canvas scaler, the letterbox and
 * the range of script points, by setting 400 x 300 on an 800 x 600 window and reading each one
 * back. Other tests share that value, so it is saved first and restored in the finally block even
 * when an assertion fails.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;
using Wuzu.Look;

namespace Pebblewick.Tests.UI;

public class ReferenceResolutionTests
{
    [Fact]
    public void Canvases_script_points_and_the_window_follow_the_reference_size_the_game_installs()
    {
        var installed = Screen.referenceResolution;
        try
        {
            UIFixture.Boot(800, 600);
            Screen.referenceResolution = new Vector2(400, 300);
            var canvas = UIFixture.MakeCanvas();
            var scaler = canvas.GetComponent<CanvasScaler>()!;
            Assert.Equal(new Vector2(400, 300), scaler.referenceResolution);
            // 800 / 400 and 600 / 300 are both 2, so the result doesn't depend on which axis the
            // scaler follows.
            Assert.Equal(2f, scaler.ComputeScale(Screen.size));
            // A 4:3 window is already the shape, so no bars.
            Assert.Equal(new ViewRect(0, 0, 800, 600), Letterbox.Fit(800, 600));
            // 399 299 is the last whole point inside 400 x 300; an x of 500 lies outside and must
            // be refused.
            Assert.Single(ScriptParser.Parse("tap 399 299"));
            Assert.Throws<ScriptParseException>(() => ScriptParser.Parse("tap 500 10"));
        }
        finally
        {
            Screen.referenceResolution = installed;
        }
        Assert.Equal(GameLook.REFERENCE_RESOLUTION, Screen.referenceResolution);
        // A label or caption made without a colour takes the game's ink and paper.
        var label = Ui.Label(UIFixture.MakeCanvas().transform, "Label", "text", 40);
        Assert.Equal(Palette.ink, label.color);
        var button = Ui.Button(UIFixture.MakeCanvas().transform, "Button", null, caption: "Go");
        Assert.Equal(Palette.paper, button.transform.Find("Label")!.sceneObject.GetComponent<Label>()!.color);
    }
}
