using Pebblewick.Platform;
using Wuzu.Overlay;

namespace Wuzu.Scenes;

/// <summary>
/// The first-start scene. Until the illustrated intro is built it shows the title picture for a moment and
/// hands over to the main scenes exactly as the intro's end does (which also marks the intro as seen).
/// </summary>
public sealed class IntroSceneBuilder : SceneBuilder
{
    public override string sceneName => SceneFlow.INTRO;

    public override void Build(Scene scene)
    {
        var canvas = Ui.Canvas("IntroCanvas", 0);
        Ui.Image(canvas.transform, "Background", SplashSceneBuilder.BACKGROUND).rectTransform.Stretch();
        canvas.sceneObject.AddComponent<IntroHandOff>();
    }
}

/// <summary>Starts the hand-off to the main scenes when the intro scene starts.</summary>
public sealed class IntroHandOff : Component
{
    protected override void Start()
    {
        // The splash left the screen covered; uncover the intro, then hand over.
        GlobalCanvas.instance.fadeInOut.fadeOut(true);
        SceneFlow.handOffFromIntro();
    }
}
