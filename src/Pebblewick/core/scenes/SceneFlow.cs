using System.Collections;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Overlay;
using Wuzu.Save;

namespace Wuzu.Scenes;

/// <summary>The fixed scene names and the loads that bring the main scenes in.</summary>
public static class SceneFlow
{
    public const string SPLASH = "SplashScene";
    public const string INTRO = "IntroScene";
    public const string UNDERGROUND = "UndergroundScene";
    public const string GENERAL_UI = "GeneralUI";

    /// <summary>From the splash: load both main scenes, then drop the splash and uncover.</summary>
    public static Routine loadMainFromSplash() => Routines.Start(fromSplash());

    /// <summary>From the intro, when it ends: the same load, then the intro is marked as seen.</summary>
    public static Routine handOffFromIntro() => Routines.Start(fromIntro());

    private static IEnumerator fromSplash()
    {
        yield return loadMainScenes();
        yield return new WaitForSeconds(0.2f);
        var op = SceneManager.UnloadSceneAsync(SPLASH);
        if (op != null) yield return op;
        releaseTitlePictures();
        GameManager.releaseUnusedMemory();
        yield return uncoverWhenCovered();
        Wuzu.Tutorial.TutorialController.spawn();
    }

    private static IEnumerator fromIntro()
    {
        yield return new WaitForSeconds(1.5f);
        GlobalCanvas.instance.fadeInOut.fadeIn(null, 255, true);
        var intro = SceneManager.GetSceneByName(INTRO);
        yield return loadMainScenes();
        yield return new WaitForSeconds(0.1f);
        var op = intro != null ? SceneManager.UnloadSceneAsync(intro) : null;
        if (op != null) yield return op;
        releaseTitlePictures();
        GameManager.releaseUnusedMemory();
        yield return uncoverWhenCovered();
        PlainPrefs.SetInt(KEYS.INTRO, 1);
        PlainPrefs.Save();
        // The walkthrough starts when the house is first shown after the intro.
        Wuzu.Tutorial.TutorialController.spawn();
    }

    // The title's full-screen background is the biggest picture of all and is never shown again in the house.
    private static void releaseTitlePictures() => Graphics.sprites.Release(SplashSceneBuilder.BACKGROUND);

    /// <summary>
    /// Uncovers once the cover has finished coming in. Our scenes load in a few frames, faster than the fade,
    /// and an uncover asked for during the fade would be dropped and leave the screen black.
    /// </summary>
    private static IEnumerator uncoverWhenCovered()
    {
        var fade = GlobalCanvas.instance.fadeInOut;
        while (fade.isFading) yield return null;
        fade.fadeOut();
    }

    /// <summary>Both main scenes load with activation held; the state becomes UNDERGROUND before either activates.</summary>
    private static IEnumerator loadMainScenes()
    {
        var world = SceneManager.LoadSceneAsync(UNDERGROUND, LoadSceneMode.Additive);
        world.allowSceneActivation = false;
        while (world.progress < 0.9f) yield return null;
        var ui = SceneManager.LoadSceneAsync(GENERAL_UI, LoadSceneMode.Additive);
        ui.allowSceneActivation = false;
        while (ui.progress < 0.9f) yield return null;
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        world.allowSceneActivation = true;
        ui.allowSceneActivation = true;
        while (!world.isDone) yield return null;
        while (!ui.isDone) yield return null;
        var worldScene = SceneManager.GetSceneByName(UNDERGROUND);
        if (worldScene != null) SceneManager.SetActiveScene(worldScene);
    }
}
